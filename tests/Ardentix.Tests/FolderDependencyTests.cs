/*
 * Scans the app's C# sources with regular expressions into a graph of which top-level folder names
 * which other, then checks layering rules on that graph. ReadEdges runs once, when a test first
 * touches the lazy Edges, and makes two passes: one learns the folder and types of each namespace,
 * the next records the references. The tests ask Named for a folder's targets and use Describe to
 * show a file behind each offence. Because an empty graph would satisfy the rules, one test checks
 * that known links are found.
 */
using System.Text.RegularExpressions;

namespace Ardentix.Tests;

/// <summary>
/// The app's folders depend one way: lower folders never name higher ones. Read from the sources
/// (namespace = folder is a build error otherwise), so a constant taken from another folder counts
/// as much as a call into it.
/// </summary>
public sealed partial class FolderDependencyTests
{
    /// <summary>
    /// Compared by exact directory name; a new view folder has to be added here before the model
    /// folder rule notices it.
    /// </summary>
    private static readonly string[] Views = ["graph", "screens", "diagnostics", "leaderboard", "deviceinfo", "settings", "history", "ui"];

    /// <summary>
    /// The result is shared by the tests, and so is a failure: Lazy keeps the exception from
    /// ReadEdges and throws it again at each access.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Edges = new(ReadEdges);

    [Theory]
    [InlineData("platform", "")]
    [InlineData("sensors", "platform")]
    [InlineData("database", "platform")]
    [InlineData("desktop", "platform")]
    [InlineData("ui", "desktop,platform")]
    public void BottomFoldersNameNothingAboveThem(string folder, string allowed)
    {
        // An empty allowed list splits into one empty name. That permits nothing, because
        // ReadEdges never records the root as a target.
        string[] named = Named(folder).Where(f => !allowed.Split(',').Contains(f)).ToArray();
        Assert.True(named.Length == 0, $"{folder}/ names {Describe(folder, named)}");
    }

    [Theory]
    [InlineData("runs")]
    [InlineData("telemetry")]
    [InlineData("sensors")]
    [InlineData("platform")]
    public void ModelFoldersNameNoViewShellOrCommandLine(string folder)
    {
        string[] named = Named(folder).Where(f => Views.Contains(f) || f is "shell" or "cli").ToArray();
        Assert.True(named.Length == 0, $"{folder}/ names {Describe(folder, named)}");
    }

    [Fact]
    public void OnlyTheEntryPointAndShellNameTheCommandLineOrTheShell()
    {
        var offences = new List<string>();
        // The root, keyed by the empty name, holds the entry point and may name both; cli and
        // shell are exempt too.
        foreach (string folder in Edges.Value.Keys.Where(f => f is not ("" or "cli" or "shell")))
        {
            if (Named(folder).Contains("cli"))
                offences.Add($"{folder}/ names {Describe(folder, ["cli"])}");
            if (Named(folder).Contains("shell"))
                offences.Add($"{folder}/ names {Describe(folder, ["shell"])}");
        }
        Assert.True(offences.Count == 0, string.Join("\n", offences));
    }

    [Fact]
    public void FoldersFormNoCycle()
    {
        // A depth-first walk over the folders; a folder met again while it is still on the path closes a cycle.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? cycle = null;
        void Visit(string folder)
        {
            state[folder] = 1;
            path.Add(folder);
            foreach (string next in Named(folder))
            {
                if (cycle is not null)
                    return;
                // With the path a, b, c and c naming b, the part from b onward is copied and b is
                // added again, giving b, c, b.
                if (state.GetValueOrDefault(next) == 1)
                    cycle = [.. path.Skip(path.IndexOf(next)), next];
                else if (state.GetValueOrDefault(next) == 0)
                    Visit(next);
            }
            // Leaving the path and marking the folder finished keeps one reached by two routes
            // from being taken for a cycle.
            path.RemoveAt(path.Count - 1);
            state[folder] = 2;
        }
        // Sorting keeps the starting order independent of the file system, and starting from each
        // unvisited folder also covers those nobody names.
        foreach (string folder in Edges.Value.Keys.Order())
        {
            if (state.GetValueOrDefault(folder) == 0)
                Visit(folder);
        }
        // Each hop shows the file that names the next folder; the last entry repeats the first and
        // has no next, so it is printed bare.
        Assert.True(cycle is null, cycle is null ? "" : "folder cycle: " + string.Join(" -> ", cycle.Select((f, i) =>
            i + 1 < cycle.Count ? $"{f}/ ({Edges.Value[f][cycle[i + 1]]})" : f + "/")));
    }

    [Fact]
    public void TheScanSeesTheKnownLinks()
    {
        // Guards the scan itself: a reader that found nothing would pass every rule above.
        Assert.Contains("platform", Named("desktop"));
        Assert.Contains("graph", Named("load"));
        Assert.Contains("cli", Named(""));
        // A folder counts once it holds a source file, even if it names no other. The bound is a
        // minimum, so adding folders does not break it.
        Assert.True(Edges.Value.Count >= 15, "folders read: " + string.Join(", ", Edges.Value.Keys));
    }

    /// <summary>
    /// A folder that was not read yields an empty sequence, not an exception.
    /// </summary>
    private static IEnumerable<string> Named(string folder) =>
        Edges.Value.TryGetValue(folder, out var named) ? named.Keys : [];

    /// <summary>
    /// Each name passed in must already be a target of the folder, or the lookup throws.
    /// </summary>
    private static string Describe(string folder, IEnumerable<string> named) =>
        string.Join(", ", named.Select(n => $"{n}/ (in {Edges.Value[folder][n]})"));

    /// <summary>For each folder of the app ("" for its root), the folders it names, each with the first file that does.</summary>
    private static Dictionary<string, Dictionary<string, string>> ReadEdges()
    {
        // The project folder is taken to be three levels above the built app, and the check for
        // the project file stops the scan if that layout changes.
        string root = Path.GetFullPath(Path.Combine(BuiltApp.Folder, "..", "..", ".."));
        Assert.True(File.Exists(Path.Combine(root, "Ardentix.csproj")), "the app's sources are not at " + root);
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var typesOf = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string dir in Directory.GetDirectories(root).Where(d => Path.GetFileName(d) is not ("bin" or "obj")))
        {
            foreach (string file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string text = File.ReadAllText(file);
                Match ns = NamespaceLine().Match(text);
                if (!ns.Success)
                    continue;
                // Only the first segment after Ardentix is the key, and files in nested
                // directories count towards their top-level folder.
                folderOf[ns.Groups[1].Value] = Path.GetFileName(dir);
                var types = typesOf.TryGetValue(ns.Groups[1].Value, out var t) ? t : typesOf[ns.Groups[1].Value] = [];
                // The pattern allows no indentation, so with file-scoped namespaces it collects
                // top-level types and leaves nested ones out.
                types.UnionWith(TypeDeclaration().Matches(text).Select(m => m.Groups[1].Value));
            }
        }
        var edges = new Dictionary<string, Dictionary<string, string>>();
        // This pass needs the first one complete, as a file may name a folder that is read later.
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            // The first path segment is the folder, so graph/Sub/A.cs belongs to graph, and a file
            // directly in the root gets the empty name.
            string from = relative.Contains(Path.DirectorySeparatorChar, StringComparison.Ordinal) ? relative.Split(Path.DirectorySeparatorChar)[0] : "";
            var named = edges.TryGetValue(from, out var n) ? n : edges[from] = [];
            // Names in comments and string literals are removed first, as they are no dependency.
            string code = CommentsAndStrings().Replace(File.ReadAllText(file), "");
            foreach (Match m in Qualified().Matches(code))
            {
                // References inside the same folder are no edge, and TryAdd keeps the first file
                // found for each target.
                if (folderOf.TryGetValue(m.Groups[1].Value, out string? to) && to != from)
                    named.TryAdd(to, relative);
            }
            // Inside Ardentix.X a sibling namespace can be named without the prefix (Runs.Stability);
            // only a type of that namespace after the dot counts, so a property named Load is not the folder.
            foreach (Match m in Relative().Matches(code))
            {
                // The typesOf lookup cannot miss here, because the first pass fills both
                // dictionaries under the same keys.
                if (folderOf.TryGetValue(m.Groups[1].Value, out string? to) && to != from && typesOf[m.Groups[1].Value].Contains(m.Groups[2].Value))
                    named.TryAdd(to, relative);
            }
        }
        return edges;
    }

    [GeneratedRegex(@"^namespace Ardentix\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The leftmost match wins, so two slashes inside a string are consumed with the string and do
    /// not start a comment. Singleline lets a block comment span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex(@"\bArdentix\.(\w+)")]
    private static partial Regex Qualified();

    /// <summary>
    /// The lookbehind refuses a name that follows a dot, so Runs in Ardentix.Runs.Stability is left
    /// to the Qualified pattern.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])([A-Z]\w*)\.([A-Z]\w*)")]
    private static partial Regex Relative();

    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();
}
