namespace Engine;

/// <summary>A line of plain text in a value-log view (a title, for example).</summary>
public class ValueLogText : Behaviour
{
    public string Text { get; set; } = "";
}
