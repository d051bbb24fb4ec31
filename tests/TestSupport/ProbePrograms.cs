namespace TestSupport;

/// <summary>Where the probe programs that test projects run as child processes are built.</summary>
public static class ProbePrograms
{
    /// <summary>
    /// The dll of the probe project <paramref name="project"/> under tests/, built with the same configuration and
    /// framework as the calling test project.
    /// </summary>
    public static string Dll(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, project, "bin", configuration, framework, project + ".dll");
    }
}
