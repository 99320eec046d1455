/*
 * Reads the game's sources as text and fails when a file uses a namespace that the table does not
 * grant to its own. GameSources yields each file with its namespace and with what UsedNamespaces
 * finds in it: imports, bare type names and fully qualified names. Type and member names come from
 * reflection over the built game assembly, so the sources on disk and that assembly have to match.
 * Further tests check the table for cycles, the scanner on small snippets, the assembly references
 * and the length of files.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Marlevo.Flow;

namespace Marlevo.Game.Tests;

/// <summary>Pins which of the game's namespaces may use which, so that a new cycle fails here rather than in a
/// review. A file uses a namespace when it imports it or names one of its types.</summary>
public sealed partial class ArchitectureTests
{
    // Each namespace with the game namespaces it may use; anything not listed is forbidden. The engine is
    // open to all of them and is a separate assembly that cannot see the game.
    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Marlevo.Shared"] = [],
        ["Marlevo.Presentation"] = ["Marlevo.Shared"],
        ["Marlevo.Settings"] = ["Marlevo.Shared"],
        ["Marlevo.Services"] = ["Marlevo.Shared"],
        ["Marlevo.World"] = ["Marlevo.Shared", "Marlevo.Presentation"],
        ["Marlevo.Plane"] = ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Settings"],
        ["Marlevo.Opponents"] = ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Settings"],
        ["Marlevo.Flow"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services",
             "Marlevo.Settings"],
        ["Marlevo.Replays"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services", "Marlevo.Flow",
             "Marlevo.Settings"],
        ["Marlevo.Presentation.Hud"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services", "Marlevo.Flow",
             "Marlevo.Settings", "Marlevo.Replays"],
        ["Marlevo.Presentation.Sounds"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services", "Marlevo.Flow",
             "Marlevo.Settings"],
        ["Marlevo.Presentation.Menus"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services", "Marlevo.Flow",
             "Marlevo.Settings", "Marlevo.Replays", "Marlevo.Presentation.Hud"],
        ["Marlevo.Content.Models"] = ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents"],
        ["Marlevo.Content"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services",
             "Marlevo.Flow", "Marlevo.Replays", "Marlevo.Presentation.Hud", "Marlevo.Presentation.Sounds", "Marlevo.Content.Models", "Marlevo.Settings",
             "Marlevo.Presentation.Menus"],
        ["Marlevo.Automation"] =
            ["Marlevo.Shared", "Marlevo.Presentation", "Marlevo.World", "Marlevo.Plane", "Marlevo.Opponents", "Marlevo.Services",
             "Marlevo.Flow", "Marlevo.Replays", "Marlevo.Presentation.Hud", "Marlevo.Presentation.Sounds", "Marlevo.Content.Models", "Marlevo.Content",
             "Marlevo.Settings", "Marlevo.Presentation.Menus"],
    };

    [Fact]
    public void Every_game_namespace_uses_only_the_layers_below_it()
    {
        // Collected over all files before the assert, so that one run lists every violation.
        var violations = new List<string>();
        foreach (var (file, ns, used) in GameSources())
        {
            if (!Allowed.TryGetValue(ns, out var allowed))
            {
                // A new namespace fails until it gets a row in the table, even if it uses nothing.
                violations.Add($"{file}: namespace {ns} has no place in the layer table");
                continue;
            }
            foreach (var u in used)
                if (u != ns && !allowed.Contains(u)) violations.Add($"{file}: {ns} uses {u}");
        }
        Assert.True(violations.Count == 0, string.Join("\n", violations));
    }

    [Fact]
    public void The_layer_table_has_no_cycle()
    {
        var state = new Dictionary<string, int>();
        // Depth-first walk along the table's entries: 1 marks a namespace on the path being
        // walked, 2 one that is finished. Meeting a 1 again means that the path has closed on
        // itself, as in A to B to A. Namespaces on a failed path stay at 1, so others that merely
        // lead into the cycle are reported as well.
        bool Visit(string n)
        {
            if (state.TryGetValue(n, out int s)) return s == 2;
            state[n] = 1;
            // A granted namespace without a row of its own counts as using nothing.
            foreach (var m in Allowed.GetValueOrDefault(n, [])) if (!Visit(m)) return false;
            state[n] = 2;
            return true;
        }
        Assert.All(Allowed.Keys, n => Assert.True(Visit(n), $"cycle through {n}"));
    }

    [Fact]
    public void The_scanner_sees_a_use_by_import_and_by_type_name()
    {
        // The snippets are checked against the real type map, so they rely on GameManager being a
        // top-level type of Marlevo.Flow and of no other game namespace.
        var types = TypesByName();
        Assert.Contains("Marlevo.Flow", UsedNamespaces("using Marlevo.Flow;\nnamespace Marlevo.World;", types));
        Assert.Contains("Marlevo.Flow", UsedNamespaces("namespace Marlevo.World;\nclass A { void F() { var g = GameManager.Instance; } }", types));
        // Here GameManager follows a dot and is skipped as a bare name; only the search for
        // qualified names can find this use.
        Assert.Contains("Marlevo.Flow", UsedNamespaces("namespace Marlevo.World;\nclass A { object g = Marlevo.Flow.GameManager.Instance; }", types));
        // Comments, strings and members that share a type's name do not count.
        Assert.DoesNotContain("Marlevo.Flow", UsedNamespaces("namespace Marlevo.World;\n// GameManager\nclass A { string s = \"GameManager\"; }", types));
        Assert.DoesNotContain("Marlevo.Flow", UsedNamespaces("namespace Marlevo.World;\nclass A { void F(B b) { b.GameManager(); } }", types));
    }

    [Fact]
    public void Only_the_desktop_host_references_the_native_renderer()
    {
        // Looks at the references recorded in the built assemblies, not at the project files.
        foreach (var asm in new[] { typeof(GameManager).Assembly, typeof(Engine.Runtime).Assembly })
            Assert.DoesNotContain(asm.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.Ordinal));
    }

    /// <summary>Long files are split by job; one that stays long says why in its first line.</summary>
    [Fact]
    public void Files_of_the_game_and_the_host_over_400_lines_say_why_at_the_top()
    {
        var root = RepoRoot();
        var unexplained = new List<string>();
        foreach (var project in new[] { "Marlevo.Game", "Marlevo.Desktop" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                var lines = File.ReadAllLines(file);
                // Exactly 400 lines still pass. The length is tested first, so an empty file never
                // reaches lines[0].
                if (lines.Length > 400 && !lines[0].StartsWith("// Long file:", StringComparison.Ordinal))
                    unexplained.Add($"{Path.GetRelativePath(root, file)} ({lines.Length} lines)");
            }
        Assert.True(unexplained.Count == 0, "split these or give the reason in a first line \"// Long file: ...\":\n" + string.Join("\n", unexplained));
    }

    /// <summary>
    /// Runs lazily, one file at a time, while the type map is built once and serves all of them.
    /// </summary>
    static IEnumerable<(string file, string ns, HashSet<string> used)> GameSources()
    {
        var root = Path.Combine(RepoRoot(), "src", "Marlevo.Game");
        var types = TypesByName();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.StartsWith("obj", StringComparison.Ordinal) || rel.StartsWith("bin", StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(file);
            var ns = NamespaceOf(text);
            // A file that declares no namespace, for instance one with only global usings, has no
            // row to be held to.
            if (ns == null) continue;
            yield return (rel, ns, UsedNamespaces(text, types));
        }
    }

    /// <summary>Top-level type names of the game by namespace; names declared in two namespaces are left out,
    /// since a bare name cannot say which one it means.</summary>
    static Dictionary<string, string> TypesByName()
    {
        var byName = new Dictionary<string, string>();
        var ambiguous = new HashSet<string>();
        foreach (var t in typeof(GameManager).Assembly.GetTypes())
        {
            // Nested types are left out because source code outside their owner reaches them
            // through the owner's name.
            if (t.IsNested || t.Namespace == null || t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() != null) continue;
            // Reflection adds the number of type parameters to a generic name: Pool`1 is written
            // Pool in source.
            var name = t.Name.Split('`')[0];
            if (name.StartsWith('<')) continue;
            // The same name twice in one namespace, such as Pool and Pool`1, is not ambiguous. An
            // ambiguous name keeps its first entry until the loop is over; if it were removed at
            // once, a third declaration would enter it again as though it were unique.
            if (byName.TryGetValue(name, out var other) && other != t.Namespace) ambiguous.Add(name);
            else byName[name] = t.Namespace;
        }
        foreach (var a in ambiguous) byName.Remove(a);
        return byName;
    }

    /// <summary>
    /// Gathers uses in three passes: import lines, bare type names, then qualified names. The
    /// result may hold the file's own namespace if the file imports it; the caller disregards that.
    /// </summary>
    static HashSet<string> UsedNamespaces(string text, Dictionary<string, string> types)
    {
        var used = new HashSet<string>();
        foreach (Match m in UsingRegex().Matches(text))
            if (!m.Groups[1].Value.StartsWith("Marlevo.Engine", StringComparison.Ordinal)) used.Add(m.Groups[1].Value);
        // Each comment or string becomes a space rather than nothing, so that the words on either
        // side of it do not run together.
        var code = CommentsAndStrings().Replace(text, " ");
        var own = NamespaceOf(text);
        // The exemption is as wide as the namespace: a member of any of its types shields that
        // name in all of its files.
        var ownMembers = own == null ? [] : MemberNames(own);
        foreach (Match m in Word().Matches(code))
        {
            // After a dot a name is a member; a member of the file's own namespace may share a type's name.
            if (m.Index > 0 && code[m.Index - 1] == '.') continue;
            if (types.TryGetValue(m.Value, out var ns) && ns != own && !ownMembers.Contains(m.Value)) used.Add(ns);
        }
        // Fully qualified names outside the using and namespace lines: the longest known namespace they start with.
        foreach (Match m in Qualified().Matches(UsingRegex().Replace(NamespaceRegex().Replace(code, " "), " ")))
        {
            string name = m.Value, best = "";
            // Marlevo.Presentation.Hud.Panel starts with both Marlevo.Presentation and
            // Marlevo.Presentation.Hud, and the longer one must win or the use is charged to the
            // wrong layer. The added dot keeps a namespace from matching another that merely
            // begins with the same letters. Engine names match no key and so drop out.
            foreach (var ns in Allowed.Keys)
                if (name.StartsWith(ns + ".", StringComparison.Ordinal) && ns.Length > best.Length) best = ns;
            if (best.Length > 0 && best != own) used.Add(best);
        }
        return used;
    }

    /// <summary>
    /// Includes private and static members and those of nested types, which report the same
    /// namespace; inherited members are left out.
    /// </summary>
    static HashSet<string> MemberNames(string ns) =>
        typeof(GameManager).Assembly.GetTypes()
            .Where(t => t.Namespace == ns)
            .SelectMany(t => t.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Select(m => m.Name)
            .ToHashSet();

    /// <summary>
    /// The first namespace line decides for the whole file; null if there is none.
    /// </summary>
    static string? NamespaceOf(string text) => NamespaceRegex().Match(text) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Marlevo.slnx, so these
    /// tests must run from inside a checkout.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Marlevo.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// An alias such as "using G = Marlevo.Flow.GameManager;" does not match here; it stays in the
    /// text and is found as a qualified name.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(Marlevo(?:\.\w+)+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingRegex();
    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceRegex();
    /// <summary>
    /// The leftmost match wins, so slashes inside a string go with the string and quotes inside a
    /// comment go with the comment. The verbatim form stands before the plain one because a
    /// backslash escapes nothing in it and a quote is doubled instead. Singleline lets a block
    /// comment run over several lines.
    /// </summary>
    [GeneratedRegex("//[^\\n]*|/\\*.*?\\*/|@\"(?:[^\"]|\"\")*\"|\\$?\"(?:[^\"\\\\\\n]|\\\\.)*\"|'(?:[^'\\\\\\n]|\\\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();
    [GeneratedRegex(@"\bMarlevo(?:\.\w+)+")]
    private static partial Regex Qualified();
    /// <summary>
    /// Only words with a capital first letter are candidates, so keywords and lower-case locals are
    /// never looked up.
    /// </summary>
    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Word();
}
