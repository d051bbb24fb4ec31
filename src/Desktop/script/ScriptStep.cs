/*
 * One record type per kind of script line, made by ScriptParser and told apart by type in
 * ScriptRunner, whose switch passes over a kind it has no case for.
 */
namespace Qelvane.Desktop;

/// <summary>One line of a script file, parsed.</summary>
public abstract record ScriptStep(int Line)
{
    public sealed record Command(int Line, string Name, string? Parameter) : ScriptStep(Line);
    /// <summary>
    /// The parser lets through zero or more frames; at 0 the runner goes straight on.
    /// </summary>
    public sealed record Wait(int Line, int Frames) : ScriptStep(Line);
    public sealed record WaitFor(int Line, string Call, float Seconds) : ScriptStep(Line);
    public sealed record Quit(int Line) : ScriptStep(Line);
    public sealed record Screenshot(int Line, string File) : ScriptStep(Line);
    public sealed record Click(int Line, float X, float Y) : ScriptStep(Line);
    public sealed record Drag(int Line, float X1, float Y1, float X2, float Y2, int Frames) : ScriptStep(Line);
    public sealed record Wheel(int Line, float Delta) : ScriptStep(Line);
    public sealed record Key(int Line, string Name) : ScriptStep(Line);
}
