namespace Engine;

/// <summary>
/// The one list of class-level (static) state that a process may need to put back as it was at start: a host that
/// restarts the player in the same process, and tests that give every case a fresh player. A class registers the reset
/// of its own static fields from its static constructor, beside those fields, so nobody keeps a list of classes by hand
/// and a class never touched is never reset (its fields still hold their initial values).
/// </summary>
public static class ClassState
{
    static readonly Lock Gate = new();
    static readonly List<Action> Resets = [];

    /// <summary>Enters a reset once; the same method registered again is ignored.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
            if (!Resets.Contains(reset)) Resets.Add(reset);
    }

    /// <summary>
    /// Runs every registered reset in the order the classes were first used. Classes first used during the run are
    /// fresh already and are not reset again.
    /// </summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = [.. Resets];
        foreach (var reset in resets) reset();
    }
}
