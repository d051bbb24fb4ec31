using System.Text;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// Which source folders of a project use which, read from the sources alone: a folder uses another when one of its
/// files names a top-level type declared there, or holds a partial part of a type whose home is there. A type's home
/// is the folder of the file named after it. Names in comments and string literals do not count. Extension methods
/// called without naming their class are not seen; the figures are a floor, not a proof.
/// </summary>
public sealed class SourceGraph
{
    static readonly Regex TopLevelType = new(
        @"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*(?<partial>partial\s+)?(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?<name>[A-Za-z_]\w*)",
        RegexOptions.Multiline);
    static readonly Regex TopLevelDelegate = new(
        @"^(?:(?:public|internal)\s+)*delegate\s+[\w<>\[\],.? ]+?\s+(?<name>[A-Za-z_]\w*)\s*[<(]", RegexOptions.Multiline);
    static readonly Regex Identifier = new(@"[A-Za-z_]\w*");

    /// <summary>Folder (relative to the root, '/'-separated) to the folders it uses.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Edges { get; }

    /// <summary>Every folder that holds a source file.</summary>
    public IReadOnlyCollection<string> Folders { get; }

    SourceGraph(Dictionary<string, SortedSet<string>> edges)
    {
        Edges = edges;
        Folders = edges.Keys;
    }

    /// <summary>Reads every .cs file under <paramref name="root"/> (build output left out).</summary>
    public static SourceGraph Read(string root)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Select(f => (path: f, folder: FolderOf(root, f), code: StripCommentsAndStrings(File.ReadAllText(f))))
            .ToList();

        var declaredIn = new Dictionary<string, HashSet<string>>();
        var home = new Dictionary<string, string>();
        foreach (var (path, folder, code) in files)
        {
            foreach (var name in DeclaredTypes(code).Select(d => d.name))
            {
                if (!declaredIn.TryGetValue(name, out var set)) declaredIn[name] = set = [];
                set.Add(folder);
                if (Path.GetFileNameWithoutExtension(path) == name) home[name] = folder;
            }
        }
        foreach (var (name, set) in declaredIn)
            if (!home.ContainsKey(name)) home[name] = set.Order(StringComparer.Ordinal).First();

        var edges = files.Select(f => f.folder).Distinct().ToDictionary(f => f, _ => new SortedSet<string>(StringComparer.Ordinal));
        foreach (var (_, folder, code) in files)
        {
            foreach (var (name, partial) in DeclaredTypes(code))
                if (partial && home[name] != folder) edges[folder].Add(home[name]);
            foreach (Match m in Identifier.Matches(code))
                if (home.TryGetValue(m.Value, out var target) && target != folder
                    && !declaredIn[m.Value].Contains(folder))
                    edges[folder].Add(target);
        }
        return new SourceGraph(edges);
    }

    /// <summary>The number of folder-to-folder edges.</summary>
    public int EdgeCount => Edges.Values.Sum(s => s.Count);

    /// <summary>Groups of two or more folders that all reach each other, largest first.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var groups = new List<IReadOnlyList<string>>();
        int next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Edges[v])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var v in Edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return groups.OrderByDescending(g => g.Count).ToList();
    }

    /// <summary>A short text: edge count, cycle sizes and the edges themselves.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        var cycles = Cycles();
        text.AppendLine($"folders {Folders.Count}, edges {EdgeCount}, cycles {cycles.Count} " +
                        $"(sizes {string.Join(", ", cycles.Select(c => c.Count))})");
        foreach (var c in cycles) text.AppendLine("cycle: " + string.Join(" ", c));
        foreach (var (from, to) in Edges.OrderBy(e => e.Key, StringComparer.Ordinal))
            foreach (var t in to) text.AppendLine($"{from} -> {t}");
        return text.ToString();
    }

    static bool IsBuildOutput(string relative)
    {
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    static string FolderOf(string root, string file)
    {
        var dir = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
        return dir == "." ? "" : dir.Replace(Path.DirectorySeparatorChar, '/');
    }

    static IEnumerable<(string name, bool partial)> DeclaredTypes(string code)
    {
        foreach (Match m in TopLevelType.Matches(code))
            yield return (m.Groups["name"].Value, m.Value.Contains("partial"));
        foreach (Match m in TopLevelDelegate.Matches(code))
            yield return (m.Groups["name"].Value, false);
    }

    /// <summary>Blanks comments, string and char literals, keeping line starts so that column-0 matches still work.</summary>
    internal static string StripCommentsAndStrings(string code)
    {
        var s = new StringBuilder(code.Length);
        int i = 0;
        while (i < code.Length)
        {
            char c = code[i];
            if (c == '/' && i + 1 < code.Length && code[i + 1] == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < code.Length && code[i + 1] == '*')
            {
                i += 2;
                while (i + 1 < code.Length && !(code[i] == '*' && code[i + 1] == '/')) { if (code[i] == '\n') s.Append('\n'); i++; }
                i += 2;
            }
            else if (c == '"' && i + 2 < code.Length && code[i + 1] == '"' && code[i + 2] == '"')
            {
                i += 3;
                while (i + 2 < code.Length && !(code[i] == '"' && code[i + 1] == '"' && code[i + 2] == '"')) { if (code[i] == '\n') s.Append('\n'); i++; }
                i += 3;
                s.Append("\"\"");
            }
            else if (c == '@' && i + 1 < code.Length && code[i + 1] == '"')
            {
                i += 2;
                while (i < code.Length)
                {
                    if (code[i] == '"' && i + 1 < code.Length && code[i + 1] == '"') { i += 2; continue; }
                    if (code[i] == '"') { i++; break; }
                    if (code[i] == '\n') s.Append('\n');
                    i++;
                }
                s.Append("\"\"");
            }
            else if (c == '"' || c == '\'')
            {
                // Interpolated holes keep their code: a type named inside {...} is a real use.
                bool interpolated = c == '"' && i > 0 && code[i - 1] == '$';
                i++;
                while (i < code.Length && code[i] != c && code[i] != '\n')
                {
                    if (code[i] == '\\') { i += 2; continue; }
                    if (interpolated && code[i] == '{')
                    {
                        if (i + 1 < code.Length && code[i + 1] == '{') { i += 2; continue; }
                        int depth = 1; i++;
                        s.Append(' ');
                        while (i < code.Length && depth > 0 && code[i] != '\n')
                        {
                            if (code[i] == '{') depth++;
                            else if (code[i] == '}') depth--;
                            if (depth > 0) s.Append(code[i]);
                            i++;
                        }
                        s.Append(' ');
                        continue;
                    }
                    i++;
                }
                i++;
                s.Append("\"\"");
            }
            else
            {
                s.Append(c);
                i++;
            }
        }
        return s.ToString();
    }
}
