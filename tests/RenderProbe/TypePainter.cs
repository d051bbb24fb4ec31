using System.Numerics;
using Engine;

namespace RenderProbe;

/// <summary>
/// The "type" view's overlay: a white sentence wrapped inside <see cref="WrapRect"/> (a label), a box with a centred
/// caption, and three yellow screen texts at the upper left, the centre and the lower right of the screen, one of
/// them with accented letters.
/// </summary>
public sealed class TypePainter : Behaviour
{
    public static readonly Rect WrapRect = new(40, 120, 260, 400);
    public static readonly Rect BoxRect = new(900, 500, 300, 120);
    public const string Sentence = "A sentence long enough to wrap at the edge of its narrow rectangle, word by word.";

    public static void Build(World world)
    {
        new Node("Type Painter").AddComponent<TypePainter>();
        Text("Upper left", TextAnchor.UpperLeft, new Vector3(0, 1, 0), 24);
        Text("Centre: café, Übergröße, ±½", TextAnchor.MiddleCenter, new Vector3(0.5f, 0.5f, 0), 32);
        Text("Lower right", TextAnchor.LowerRight, new Vector3(1, 0, 0), 18);
    }

    private static void Text(string s, TextAnchor anchor, Vector3 at, int size)
    {
        var node = new Node("Text " + s);
        var text = node.AddComponent<ScreenText>();
        text.Text = s;
        text.FontSize = size;
        text.Anchor = anchor;
        text.Color = new Color(1f, 1f, 0f, 1f);
        node.Transform.Position = at;
    }

    protected override void OnGUI()
    {
        Gui.FontSize = 28;
        Gui.Label(WrapRect, Sentence);
        Gui.Box(BoxRect, "Boxed");
        Gui.FontSize = Gui.DefaultFontSize;
    }
}
