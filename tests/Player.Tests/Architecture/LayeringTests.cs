/*
 * Reads the .cs files as text and checks their folders and namespaces with SourceGraph and two
 * regular expressions, without loading the assemblies under test. RepositoryRoot finds the tree
 * from the test's output folder, SourceFiles lists the files and UsedNamespaces draws the names
 * out of them. The rules collect their violations in a list, so a failing Assert.Empty names the
 * offenders.
 */
using System.Text.RegularExpressions;
using TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace Player.Tests.Architecture;

/// <summary>
/// The direction of dependencies, read from the sources: the engine layers know nothing of the kit, and the folder
/// graph of the kit is written to the test output so that a change to it can be measured.
/// </summary>
public sealed class LayeringTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static fields are initialised in textual order, so RepositoryRoot runs before the regular
    /// expressions below exist and must not use them.
    /// </summary>
    static readonly string Src = Path.Combine(RepositoryRoot(), "src");

    [Fact]
    public void FolderGraphOfTheKitIsMeasured()
    {
        var graph = SourceGraph.Read(Path.Combine(Src, "Player"));
        output.WriteLine(graph.Describe());
        // No shape is demanded of the graph; this only guards against having read an empty folder.
        Assert.NotEmpty(graph.Folders);
    }

    [Fact]
    public void TheSceneFileLibraryUsesNoOtherFolderOfTheKit()
    {
        var graph = SourceGraph.Read(Path.Combine(Src, "Player"));
        var reachesOut = graph.Edges
            .Where(e => InLibrary(e.Key))
            .SelectMany(e => e.Value.Where(to => !InLibrary(to)).Select(to => e.Key + " -> " + to))
            .ToList();
        Assert.Empty(reachesOut);

        // The second check looks at the namespaces themselves. The dot added to the prefix makes
        // "Qelvane.X" count as the kit but not "QelvaneX".
        var kitNamespaces = new[] { "Qelvane", "Halvern.Cloud" };
        var usesKit = SourceFiles(Path.Combine(Src, "Player", "scenefile"))
            .Where(f => UsedNamespaces(f).Any(n => kitNamespaces.Any(k => n == k || n.StartsWith(k + "."))))
            .ToList();
        Assert.Empty(usesKit);
    }

    /// <summary>
    /// The slash belongs to the prefix: "scenefile/a" is inside the library, "scenefile2" is not.
    /// </summary>
    static bool InLibrary(string folder) => folder == "scenefile" || folder.StartsWith("scenefile/");

    [Fact]
    public void EachFolderOfTheKitHoldsOneNamespace()
    {
        var root = Path.Combine(Src, "Player");
        // Files are grouped by their immediate folder, so a subfolder may have a namespace of its
        // own.
        var mixed = SourceFiles(root)
            .GroupBy(f => Path.GetRelativePath(root, Path.GetDirectoryName(f)!))
            .Select(g => (folder: g.Key, namespaces: g.SelectMany(f => NamespaceLine.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct().ToList()))
            .Where(x => x.namespaces.Count > 1)
            .Select(x => x.folder + ": " + string.Join(", ", x.namespaces))
            .ToList();
        Assert.Empty(mixed);
    }

    [Fact]
    public void TheKitsTestsSitInTheNamespaceOfTheirFolder()
    {
        var root = Path.Combine(RepositoryRoot(), "tests", "Player.Tests");
        // A file without a namespace line gives an empty match and is skipped, and
        // com.halvern.qelvanekit is exempt. For the rest the folder path gives the expected name:
        // Api/StartupTests.cs must declare Player.Tests.Api, and a file directly in the root
        // Player.Tests.
        var astray = SourceFiles(root)
            .Select(f => (file: Path.GetRelativePath(root, f), ns: NamespaceLine.Match(File.ReadAllText(f)).Groups[1].Value))
            .Where(x => x.ns.Length > 0 && x.ns != "com.halvern.qelvanekit")
            .Where(x => x.ns != string.Join('.', new[] { "Player.Tests" }.Concat(Path.GetDirectoryName(x.file)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))))
            .Select(x => x.file + ": " + x.ns)
            .ToList();
        Assert.Empty(astray);
    }

    [Theory]
    [InlineData("Engine")]
    [InlineData("Engine.Raylib")]
    public void EngineLayersDoNotReferenceTheKit(string project)
    {
        var root = Path.Combine(Src, project);
        var csproj = File.ReadAllText(Path.Combine(root, project + ".csproj"));
        // The project file is checked as well, since a reference can exist before any source uses
        // it.
        Assert.DoesNotContain("Player.csproj", csproj);
        Assert.DoesNotContain("Desktop.csproj", csproj);

        var kitNamespaces = KitNamespaces();
        var offenders = SourceFiles(root)
            .Where(f => UsedNamespaces(f).Any(kitNamespaces.Contains))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
    }

    static readonly Regex NamespaceLine = new(@"^namespace\s+([\w.]+)", RegexOptions.Multiline);
    /// <summary>
    /// The semicolon must follow the name directly, which leaves out aliases such as "using A = B;"
    /// and using declarations of variables.
    /// </summary>
    static readonly Regex UsingLine = new(@"^(?:global\s+)?using\s+(?:static\s+)?([\w.]+)\s*;", RegexOptions.Multiline);

    static HashSet<string> KitNamespaces() =>
        SourceFiles(Path.Combine(Src, "Player"))
            .SelectMany(f => NamespaceLine.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet();

    /// <summary>
    /// The file's own namespace counts too, so an engine file that declares itself part of the kit
    /// is also found.
    /// </summary>
    static IEnumerable<string> UsedNamespaces(string file)
    {
        var code = File.ReadAllText(file);
        return UsingLine.Matches(code).Concat(NamespaceLine.Matches(code)).Select(m => m.Groups[1].Value);
    }

    /// <summary>
    /// Leaves out bin and obj directly under the root, where sources generated by the build would
    /// otherwise be read as well.
    /// </summary>
    internal static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)[0].Equals("bin")
                        && !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)[0].Equals("obj"));

    /// <summary>
    /// Climbs from the output folder to the first folder that holds the solution file. Above the
    /// topmost folder Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QelvaneDesktop.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
