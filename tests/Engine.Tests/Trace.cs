namespace Engine.Tests;

/// <summary>Shared call trace the test behaviours write to ("name:hook").</summary>
public static class Trace
{
    public static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    public static string Joined => string.Join(" ", Lines);
}
