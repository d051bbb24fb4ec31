using System.Numerics;

namespace Engine;

/// <summary>
/// A panel of lines drawn over the screen in the GUI pass: the text elements and member views of its active child
/// nodes, in child order, on a box at <see cref="Position"/> (pixels from the top-left corner).
/// </summary>
public class ValueLogView : Behaviour
{
    public Vector2 Position { get; set; } = new(8, 8);
    public float Width { get; set; } = 320f;
    public int FontSize { get; set; } = 14;
    public float Padding { get; set; } = 4f;
    public bool Visible { get; set; } = true;

    public float LineHeight => FontSize + 4f;

    /// <summary>What the panel shows now, top to bottom.</summary>
    public List<string> Lines()
    {
        var lines = new List<string>();
        AddOwnLines(lines);
        foreach (var child in Transform.Children)
        {
            Node n = child.Node;
            if (!n.ActiveInHierarchy) continue;
            if (n.GetComponent<ValueLogText>() is { Enabled: true } text) lines.Add(text.Text);
            else if (n.GetComponent<ValueLogMemberView>() is { Enabled: true } member) lines.Add(member.Line);
        }
        return lines;
    }

    /// <summary>Lines of the panel itself, above those of its children.</summary>
    protected virtual void AddOwnLines(List<string> lines) { }

    protected internal override void OnGUI()
    {
        if (!Visible) return;
        List<string> lines = Lines();
        if (lines.Count == 0) return;
        float height = lines.Count * LineHeight + 2 * Padding;
        int size = Gui.FontSize;
        try
        {
            Gui.FontSize = FontSize;
            Gui.Box(new Rect(Position.X, Position.Y, Width, height), "");
            for (int i = 0; i < lines.Count; i++)
                Gui.Label(new Rect(Position.X + Padding, Position.Y + Padding + i * LineHeight, Width - 2 * Padding, LineHeight), lines[i]);
        }
        finally
        {
            Gui.FontSize = size;
        }
    }
}
