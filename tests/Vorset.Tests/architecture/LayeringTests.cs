/*
 * Scans the C# sources under src/Vorset and turns them into SourceFile records, which the tests
 * compare with the order of the Layers table. A file's text first passes through CodeOnly, which
 * blanks comments and literals, and then through the regular expressions that pick out its
 * namespace and the Vorset names it uses. Violations judges those names one file at a time, while
 * FolderGraph gathers them into edges between layers. The theories feed small made-up sources and
 * records to the same helpers, so the scanner and the verdict are tested without relying on what
 * the library currently contains. Nothing is cached: a test that needs the sources reads them
 * again.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Vorset.Tests.Architecture;

/// <summary>
/// The library's folders are layers: each folder holds one namespace and imports only folders below it.
/// The sources are read as text, so a file that breaks the order is named even when it still compiles.
/// </summary>
public sealed partial class LayeringTests
{
    /// <summary>The library's folders from the bottom up, with the namespace each one holds.</summary>
    private static readonly (string folder, string ns)[] Layers =
    [
        ("rules", "Vorset.Rules"),
        ("content", "Vorset.Content"),
        ("platform", "Vorset.Platform"),
        ("render", "Vorset.Render"),
        ("grid", "Vorset.Grid"),
        ("flow", "Vorset.Flow"),
        ("map", "Vorset.Map"),
        ("solution", "Vorset.Solution"),
        ("ui", "Vorset.UI"),
        ("services", "Vorset.Services"),
        ("startup", "Vorset.Startup"),
    ];

    /// <summary>Upward imports that are known and put up with for now: none.</summary>
    private static readonly (string from, string to)[] Allowed = [];

    /// <summary>An allowance for the checks of the verdict itself.</summary>
    private static readonly (string from, string to)[] SampleAllowance = [("Vorset.Grid", "Vorset.Flow")];

    /// <summary>
    /// The path is relative to the library root with forward slashes, and folder is its first
    /// segment, or empty for a file directly in the root. A null ns means no namespace declaration
    /// was found.
    /// </summary>
    private sealed record SourceFile(string path, string folder, string? ns, IReadOnlyCollection<string> imports);

    [Fact]
    public void Every_folder_holds_its_own_namespace()
    {
        var files = LibrarySources();
        Assert.NotEmpty(files);
        // Fails a file whose folder is not in Layers, one without a namespace, and one whose
        // namespace lies outside the folder's own. A deeper namespace passes:
        // Vorset.Platform.Shapes may live in platform/.
        var wrong = files.Where(f => FolderNamespace(f.folder) is not { } ns || f.ns is null || !InNamespace(f.ns, ns))
            .Select(f => $"{f.path}: namespace {f.ns ?? "(none)"} in folder {f.folder}/"
                         + (FolderNamespace(f.folder) is { } want ? $", expected {want}" : ", which is not a layer"))
            .ToList();
        Assert.True(wrong.Count == 0, "Files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Imports_only_point_downwards()
    {
        var files = LibrarySources();
        // The graph serves the sanity check below; the verdict itself comes from Violations, which
        // can name the file and the exact import.
        var graph = FolderGraph(files);
        // The scan must see the library's ordinary imports, or an empty result would pass for a clean one.
        Assert.Contains("Vorset.Platform", graph["Vorset.Grid"].Keys);
        var upward = Violations(files, Allowed);
        Assert.True(upward.Count == 0, "Imports that point upward or to unknown namespaces:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_allowance_is_still_needed()
    {
        var graph = FolderGraph(LibrarySources());
        // An allowance is looked up by the graph's keys, so both of its ends must be full layer
        // namespaces such as Vorset.Flow. A folder name or a type name would be reported as stale.
        var stale = Allowed.Where(a => !graph.TryGetValue(a.from, out var to) || !to.ContainsKey(a.to))
            .Select(a => $"{a.from} -> {a.to}").ToList();
        Assert.True(stale.Count == 0, "Allowances no file needs any more, remove them:\n" + string.Join("\n", stale));
    }

    // ---- the scanner itself ---------------------------------------------------------------------

    public static TheoryData<string, string[]> ImportCases => new()
    {
        { "using Vorset.Flow;", ["Vorset.Flow"] },
        { "global using Vorset.Flow;", ["Vorset.Flow"] },
        { "using static Vorset.Flow.LevelLayout;", ["Vorset.Flow.LevelLayout"] },
        { "using Layout = Vorset.Flow.LevelLayout;", ["Vorset.Flow.LevelLayout"] },
        { "class A { Vorset.UI.ColorModeButton? b; }", ["Vorset.UI.ColorModeButton"] },
        { "class A { global::Vorset.UI.ColorModeButton? b; }", ["Vorset.UI.ColorModeButton"] },
        { "void F(Flow.LevelManager lm) => UI.Functions.Remap(lm.Grid.X);", ["Vorset.Flow.LevelManager", "Vorset.UI.Functions.Remap"] },
        { "var n = MoveRules.Count + Elsewhere.Flow.X;", [] },
        { "namespace Vorset.Render.Demo;", [] },
        { "// using Vorset.Flow;\n/* Vorset.UI.X */\n/// <see cref=\"Vorset.UI.X\"/>", [] },
        { "var s = \"Vorset.UI.X\"; var t = @\"Vorset.UI.\"\"X\"; var c = '\"'; var u = Vorset.Startup.GameScene.SortingLayerOrder;", ["Vorset.Startup.GameScene.SortingLayerOrder"] },
        { "var s = \"\"\"\n  Vorset.UI.X\n  \"\"\";", [] },
        { "using System.Text; var v = Vorset2.UI.X;", [] },
    };

    /// <summary>
    /// Both sides are sorted because Imports returns a set, whose order is not fixed, while
    /// Assert.Equal compares sequences in order.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImportCases))]
    public void Imports_are_read_from_directives_and_qualified_names(string source, string[] expected) =>
        Assert.Equal(expected.Order(StringComparer.Ordinal), Imports(source).Order(StringComparer.Ordinal));

    public static TheoryData<string, string, string, int> VerdictCases => new()
    {
        // folder, namespace, imported, violations
        { "grid", "Vorset.Grid", "Vorset.Platform", 0 },
        { "grid", "Vorset.Grid", "Vorset.Platform.Shapes", 0 },
        { "grid", "Vorset.Grid", "Vorset.Grid", 0 },
        { "grid", "Vorset.Grid", "Vorset.Flow.LevelManager", 0 },   // the allowance
        { "grid", "Vorset.Grid", "Vorset.UI", 1 },                  // the allowance names flow only
        { "render", "Vorset.Render", "Vorset.Flow", 1 },            // nor does it cover other folders
        { "rules", "Vorset.Rules", "Vorset.Content", 1 },
        { "platform", "Vorset.Platform", "Vorset.Startup", 1 },
        { "startup", "Vorset.Startup", "Vorset.Rules", 0 },
        { "flow", "Vorset.Flow", "Vorset.Elsewhere", 1 },           // not a layer
    };

    [Theory]
    [MemberData(nameof(VerdictCases))]
    public void Upward_imports_are_named_and_the_allowance_covers_its_one_edge(string folder, string ns, string imported, int count)
    {
        // The path need not exist, since Violations works on the record alone. It finds the file's
        // layer from the folder, not from ns.
        var file = new SourceFile($"{folder}/A.cs", folder, ns, [imported]);
        var found = Violations([file], SampleAllowance);
        Assert.Equal(count, found.Count);
        Assert.All(found, v => Assert.StartsWith($"{folder}/A.cs", v));
    }

    // ---- reading the sources --------------------------------------------------------------------

    private static List<SourceFile> LibrarySources()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Vorset");
        var files = new List<SourceFile>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            // For example, grid/cells/A.cs gives grid, and A.cs in the root gives an empty folder,
            // which the namespace check reports as not a layer.
            string folder = relative.Contains('/') ? relative[..relative.IndexOf('/')] : "";
            // Build output can hold generated C# files, which would otherwise be reported as lying
            // in a folder that is not a layer.
            if (folder is "bin" or "obj")
                continue;
            string text = File.ReadAllText(path);
            // Matching on the blanked text keeps a namespace line inside a comment or string from
            // being taken for the file's own. The first declaration counts.
            var ns = NamespaceDeclaration().Match(CodeOnly(text));
            files.Add(new SourceFile(relative, folder, ns.Success ? ns.Groups[1].Value : null, Imports(text)));
        }
        return files;
    }

    private static string RepositoryRoot()
    {
        // Tests run from their build output folder, so the search climbs from there until a folder
        // holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorset.sln")))
                return dir.FullName;
        throw new InvalidOperationException("no Vorset.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Every Vorset namespace or qualified name the source uses, outside comments and strings.</summary>
    private static HashSet<string> Imports(string source)
    {
        string code = CodeOnly(source);
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in UsingDirective().Matches(code))
            found.Add(m.Groups[1].Value);
        // Namespace declarations are cut out so that a file's own namespace is not counted as an
        // import: "namespace Vorset.Render.Demo;" yields nothing.
        string withoutDeclarations = NamespaceDeclaration().Replace(UsingDirective().Replace(code, ""), "");
        foreach (Match m in QualifiedName().Matches(withoutDeclarations))
            found.Add(m.Value.StartsWith("global::", StringComparison.Ordinal) ? m.Value["global::".Length..] : m.Value);
        // Inside any Vorset namespace a sibling can be named from the parent: Flow.LevelManager.
        foreach (Match m in SiblingQualifiedName().Matches(withoutDeclarations))
            if (Layers.Any(l => l.ns == "Vorset." + m.Groups[1].Value))
                found.Add("Vorset." + m.Value);
        return found;
    }

    /// <summary>The source with comments, strings and character literals blanked out (line breaks kept).</summary>
    private static string CodeOnly(string s)
    {
        // Each character is either copied or replaced by one blank, so the result is as long as
        // the source. Blank moves the shared index i itself, and the kept line breaks let the
        // line-anchored patterns still find their line starts.
        var b = new StringBuilder(s.Length);
        int i = 0;
        void Blank(int end)
        {
            for (; i < end && i < s.Length; i++)
                b.Append(s[i] == '\n' ? '\n' : ' ');
        }
        while (i < s.Length)
        {
            // The order of the branches matters: triple quotes must be tried before a single
            // quote, which would read the first two as an empty string. Ends past the text, as
            // after an unclosed block comment, are harmless because Blank stops at the last
            // character.
            if (s[i] == '/' && At(s, i + 1, '/'))
                Blank(IndexOrEnd(s, "\n", i));
            else if (s[i] == '/' && At(s, i + 1, '*'))
                Blank(IndexOrEnd(s, "*/", i + 2) + 2);
            else if (s.AsSpan(i).StartsWith("\"\"\""))
                Blank(IndexOrEnd(s, "\"\"\"", i + 3) + 3);
            else if (s[i] == '@' && At(s, i + 1, '"') || s[i] == '$' && At(s, i + 1, '@') && At(s, i + 2, '"')
                     || s[i] == '@' && At(s, i + 1, '$') && At(s, i + 2, '"'))
            {
                // Starts just after the opening quote. A doubled quote is an escaped one and is
                // stepped over as a pair: in @"a""b" the scan passes a, the pair and b, then stops
                // at the last quote.
                int j = s.IndexOf('"', i) + 1;
                while (j < s.Length && !(s[j] == '"' && !At(s, j + 1, '"')))
                    j += s[j] == '"' ? 2 : 1;
                Blank(j + 1);
            }
            else if (s[i] is '"' or '\'')
            {
                char quote = s[i];
                int j = i + 1;
                // A backslash skips the character after it, so an escaped quote does not end the
                // literal. Stopping at a line break keeps an unpaired quote from blanking the
                // lines that follow.
                while (j < s.Length && s[j] != quote && s[j] != '\n')
                    j += s[j] == '\\' ? 2 : 1;
                Blank(j + 1);
            }
            else
                b.Append(s[i++]);
        }
        return b.ToString();
    }

    /// <summary>
    /// False past the end of the text, so callers can look ahead without checking the length.
    /// </summary>
    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;

    private static int IndexOrEnd(string s, string what, int from)
    {
        // IndexOf throws for a start beyond the length, hence the clamp. When nothing is found the
        // end of the text is returned, so an unclosed comment runs to the end.
        int k = s.IndexOf(what, Math.Min(from, s.Length), StringComparison.Ordinal);
        return k < 0 ? s.Length : k;
    }

    /// <summary>
    /// Group 1 is the imported name without static, alias or global prefix. The closing semicolon
    /// is required, so an alias of a generic type does not match here and stays in the text for
    /// QualifiedName to find.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?(Vorset(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// The lookbehind refuses a start inside a longer name, and the dot required after Vorset keeps
    /// Vorset2.UI.X out.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.:])(?:global::)?Vorset(?:\.\w+)+")]
    private static partial Regex QualifiedName();

    /// <summary>
    /// Takes a whole dotted chain with its first word in group 1, which Imports compares with the
    /// layers. In Elsewhere.Flow.X that word is Elsewhere, so Flow is not mistaken for a layer.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.:])([A-Z]\w*)(?:\.[A-Z]\w*)+")]
    private static partial Regex SiblingQualifiedName();

    // ---- the verdict ----------------------------------------------------------------------------

    private static string? FolderNamespace(string folder) =>
        Layers.Where(l => l.folder == folder).Select(l => l.ns).FirstOrDefault();

    /// <summary>
    /// The added dot makes the match end on a whole segment: Vorset.Grid.Cells is in Vorset.Grid,
    /// but Vorset.GridTools is not.
    /// </summary>
    private static bool InNamespace(string name, string ns) =>
        name == ns || name.StartsWith(ns + ".", StringComparison.Ordinal);

    /// <summary>The layer an imported name belongs to: its namespace, or the namespace it starts with.</summary>
    private static int LayerOf(string name)
    {
        // The index doubles as the layer's height, 0 being the lowest, so two results can be
        // compared directly. -1 marks a name in no layer.
        for (int k = 0; k < Layers.Length; k++)
            if (InNamespace(name, Layers[k].ns))
                return k;
        return -1;
    }

    /// <summary>For each folder namespace, the namespaces it imports and the files that import them.</summary>
    private static Dictionary<string, Dictionary<string, List<string>>> FolderGraph(IEnumerable<SourceFile> files)
    {
        // All layers get an entry up front, even those without imports, so indexing the graph by a
        // layer's namespace cannot fail.
        var graph = Layers.ToDictionary(l => l.ns, _ => new Dictionary<string, List<string>>());
        foreach (var f in files)
        {
            if (FolderNamespace(f.folder) is not { } from)
                continue;
            foreach (var name in f.imports)
            {
                int to = LayerOf(name);
                // A name in no layer stands as its own target. A known one is reduced to its
                // layer, so Vorset.Flow.LevelManager counts towards Vorset.Flow.
                string target = to >= 0 ? Layers[to].ns : name;
                if (target == from)
                    continue;
                if (!graph[from].TryGetValue(target, out var list))
                    graph[from][target] = list = [];
                // Runs once per imported name, so a file using two names from one layer is listed
                // twice.
                list.Add(f.path);
            }
        }
        return graph;
    }

    private static List<string> Violations(IEnumerable<SourceFile> files, (string from, string to)[] allowed)
    {
        var found = new List<string>();
        // Files and imports are sorted so that the failure message keeps the same order from run
        // to run.
        foreach (var f in files.OrderBy(f => f.path, StringComparer.Ordinal))
        {
            int own = Array.FindIndex(Layers, l => l.folder == f.folder);
            if (own < 0)
                continue; // named by the namespace check
            foreach (var name in f.imports.Order(StringComparer.Ordinal))
            {
                // With grid at 4, an import of platform (2) passes and one of flow (5) is reported
                // unless the pair Vorset.Grid, Vorset.Flow is allowed. An allowance cannot excuse
                // a name in no layer, which is tested first.
                int to = LayerOf(name);
                if (to < 0)
                    found.Add($"{f.path}: imports {name}, which is in no layer");
                else if (to > own && !allowed.Contains((Layers[own].ns, Layers[to].ns)))
                    found.Add($"{f.path}: {Layers[own].ns} imports {name}, which sits above it");
            }
        }
        return found;
    }
}
