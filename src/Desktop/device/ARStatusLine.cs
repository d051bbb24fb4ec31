using Engine;

namespace Qelvane.Desktop;

/// <summary>
/// What a phone's AR view shows the user while it cannot track: a line at the top of the window with the simulated
/// session's status and the reason, in the life-size context that runs on the session, until tracking is back.
/// </summary>
public sealed class ARStatusLine : Behaviour
{
    ScreenText? _text;

    protected override void Awake()
    {
        _text = Node.GetComponent<ScreenText>() ?? Node.AddComponent<ScreenText>();
        // The node's position is the anchor's place in the view (x right, y up, 0 to 1): the middle of the top edge.
        Transform.Position = new System.Numerics.Vector3(0.5f, 1f, 0f);
        _text.Anchor = TextAnchor.UpperCenter;
        _text.PixelOffset = new System.Numerics.Vector2(0f, -12f);
        _text.FontSize = 18;
        _text.Color = new Color(1f, 0.85f, 0.3f, 1f);
    }

    protected override void Update()
    {
        if (_text == null) return;
        _text.Text = Line(QelApi.context, ARSimulation.status, ARSimulation.lostTrackingReason);
    }

    /// <summary>The line for the context and session state; empty while tracking or outside the life-size context.</summary>
    public static string Line(QelApi.Context context, ARSessionStatus status, ARLostTrackingReason reason)
    {
        if (context != QelApi.Context.Lifesize || status == ARSessionStatus.Tracking) return "";
        return status == ARSessionStatus.LostTracking && reason != ARLostTrackingReason.None
            ? "AR tracking lost: " + reason
            : "AR session: " + status;
    }
}
