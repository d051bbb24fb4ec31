using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "gui" view's overlay: an immediate-mode button over the left half of the red cube in the middle, a
/// magenta label at the upper right, and a yellow screen text of two lines whose lower-left corner sits 24 pixels
/// above the bottom-left corner of the screen.
/// </summary>
public sealed class OverlayPainter : Behaviour
{
    public static readonly Rect ButtonRect = new(480, 300, 160, 120);
    public static readonly Rect LabelRect = new(900, 60, 300, 60);
    public static readonly Color LabelColour = new(1f, 0f, 1f, 1f);
    public static readonly Color TextColour = new(1f, 1f, 0f, 1f);

    public static void Build(World world)
    {
        new Node("Overlay Painter").AddComponent<OverlayPainter>();
        var node = new Node("Watch Text");
        var text = node.AddComponent<ScreenText>();
        text.Text = "WATCH\nLINES";
        text.FontSize = 40;
        text.Color = TextColour;
        text.Anchor = TextAnchor.LowerLeft;
        node.Transform.Position = new Vector3(0, 24f / world.Screen.Height, 0);
        world.Screen.SizeChanged += (_, h) => node.Transform.Position = new Vector3(0, 24f / h, 0);
    }

    protected override void OnGUI()
    {
        Gui.Button(ButtonRect, "PRESS");
        Color previous = Gui.TextColor;
        Gui.TextColor = LabelColour;
        Gui.FontSize = 40;
        Gui.Label(LabelRect, "LABEL");
        Gui.TextColor = previous;
        Gui.FontSize = Gui.DefaultFontSize;
    }
}
