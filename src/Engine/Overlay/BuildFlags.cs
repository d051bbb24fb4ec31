namespace Engine;

/// <summary>
/// Flags of the build the engine runs in. Development aids check <see cref="DevelopmentBuild"/> and take themselves
/// away in other builds. Debug builds of the engine start with it on, release builds with it off.
/// </summary>
public static class BuildFlags
{
#if DEBUG
    private const bool Default = true;
#else
    private const bool Default = false;
#endif

    public static bool DevelopmentBuild { get; set; } = Default;

    static BuildFlags() => ClassState.Register(Reset);

    /// <summary>Back to the value the build started with.</summary>
    public static void Reset() => DevelopmentBuild = Default;
}
