namespace Engine;

/// <summary>A value-log view with a title line, shown and hidden by a key (none: always shown).</summary>
public class ValueLogPanel : ValueLogView
{
    public string Title { get; set; } = "";
    public KeyCode Trigger { get; set; } = KeyCode.None;

    public void Initialize(string? title, KeyCode trigger)
    {
        Title = title ?? "";
        Trigger = trigger;
    }

    protected override void AddOwnLines(List<string> lines)
    {
        if (Title.Length > 0) lines.Add(Title);
    }

    protected internal override void Update()
    {
        if (Trigger != KeyCode.None && Node.World.Input.GetKeyDown(Trigger)) Visible = !Visible;
    }
}
