/*
 * Draws a settings readout in OnGUI and offers methods that change the on-table camera. Alignment
 * is set directly on the shared camera and is dropped when there is none, whereas the life-size
 * switch is sent as a host command.
 */
using System.Globalization;
using Engine;
using ruvamo.debug;

namespace Qelvane;

/// <summary>A developer panel for the on-table camera: alignment and life-size buttons and a readout of its settings.</summary>
public class HVImageTrackerDebugController : Behaviour
{
    /// <summary>
    /// It starts with a line break, so each readout entry gets its own line and the text opens with
    /// an empty one.
    /// </summary>
    const string k_Indent = "\n            ";

    public RMFPSHud? FpsHud;

    public void AlignLeft() => Align(MarkerAlignment.LEFT);
    public void AlignRight() => Align(MarkerAlignment.RIGHT);
    public void AlignCenter() => Align(MarkerAlignment.CENTER);

    static void Align(MarkerAlignment alignment)
    {
        var camera = HVImageTrackerOnTableCamera.shared;
        if (camera != null) camera.CurrentAlignment = alignment;
    }

    public void SetLifesize() => QelHostCommands.Send("setLifesizeForOnTable", null);

    public void SetOnTable() => QelHostCommands.Send("unsetLifesizeForOnTable", null);

    /// <summary>The five lines of the readout.</summary>
    public string ReadoutText()
    {
        // The invariant culture keeps a point as the decimal separator whatever the device's
        // language.
        var c = CultureInfo.InvariantCulture;
        return k_Indent + "OnTableScale=" + QelApi.OnTableScale.ToString(c) +
            k_Indent + "ProjectionMarkerSize=" + QelApi.ProjectionMarkerSize.ToString(c) +
            k_Indent + "LifesizeScale=" + QelApi.LifesizeScale.ToString(c) +
            k_Indent + "LifesizeEnabled=" + (QelApi.LifesizeEnabled ? "True" : "False") +
            k_Indent + "FPS=" + (Exists(FpsHud) ? FpsHud!.FPS : "");
    }

    protected override void OnGUI() => Gui.Label(new Rect(100f, 100f, 200f, 500f), ReadoutText());
}
