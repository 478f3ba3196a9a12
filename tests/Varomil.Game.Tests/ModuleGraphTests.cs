using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Varomil.Game.Tests;

/// <summary>
/// The game's folders as modules, read from the source tree: each file's namespace follows its
/// folder, and the types each module's files name make exactly the graph drawn in
/// docs/game-modules.md, which has no cycle.
/// </summary>
public partial class ModuleGraphTests
{
    private static string GameSource => Path.Combine(UiKitResources.RepoRoot, "src", "Varomil.Game");
    private static string Doc => Path.Combine(UiKitResources.RepoRoot, "docs", "game-modules.md");

    /// <summary>One source file: its folder, its module (from its namespace) and its code without comments and strings.</summary>
    private sealed record SourceFile(string Path, string Folder, string Module, string Code, bool RootPiece);

    private static readonly Lazy<List<SourceFile>> Files = new(ReadFiles);

    [Fact]
    public void EveryNamespaceFollowsItsFolder()
    {
        var wrong = Files.Value.Where(f => !f.RootPiece && f.Module != f.Folder).Select(f => $"{f.Path}: module {f.Module}").ToList();
        Assert.True(wrong.Count == 0, "namespaces not following their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void TheRootsPiecesOutsideItsFolderAreTheDocumentedOnes()
    {
        var actual = Files.Value.Where(f => f.RootPiece && f.Folder != "game").Select(f => f.Path).Order(StringComparer.Ordinal).ToList();
        var documented = DocumentedBlock("root-pieces").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(documented, actual);
    }

    [Fact]
    public void TheModulesReferenceEachOtherAsDocumented()
    {
        Dictionary<string, SortedSet<string>> actual = ActualGraph();
        Dictionary<string, SortedSet<string>> documented = DocumentedGraph();
        var diffs = new List<string>();
        foreach (string m in actual.Keys.Union(documented.Keys).Order(StringComparer.Ordinal))
        {
            var a = actual.GetValueOrDefault(m) ?? [];
            var d = documented.GetValueOrDefault(m) ?? [];
            foreach (string x in a.Except(d)) diffs.Add($"{m} -> {x} is in the code, not in the drawing ({Why(m, x)})");
            foreach (string x in d.Except(a)) diffs.Add($"{m} -> {x} is drawn but the code does not use it");
        }
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    [Fact]
    public void TheDrawnGraphHasNoCycle()
    {
        Dictionary<string, SortedSet<string>> graph = DocumentedGraph();
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        string? cycle = null;
        void Visit(string m)
        {
            if (cycle != null) return;
            state[m] = 1;
            path.Add(m);
            foreach (string n in graph.GetValueOrDefault(m) ?? [])
            {
                if (state.GetValueOrDefault(n) == 1) cycle = string.Join(" -> ", path.SkipWhile(p => p != n).Append(n));
                else if (state.GetValueOrDefault(n) == 0) Visit(n);
                if (cycle != null) return;
            }
            path.RemoveAt(path.Count - 1);
            state[m] = 2;
        }
        foreach (string m in graph.Keys.Order(StringComparer.Ordinal))
            if (state.GetValueOrDefault(m) == 0) Visit(m);
        Assert.True(cycle == null, "cycle: " + cycle);
    }

    [Fact]
    public void TheReaderSeesTypesNotWordsInCommentsOrTexts()
    {
        string code = Strip("var a = new Enemy(); // Art here\n string s = \"Sfx\"; /* Arabic */ $\"{Score(RunState.X)} Sfx\"");
        Assert.Contains("Enemy", code);
        Assert.Contains("RunState", code);
        Assert.DoesNotContain("Art", code);
        Assert.DoesNotContain("Sfx", code);
        Assert.DoesNotContain("Arabic", code);
    }

    /// <summary>For every module, the other modules whose types its files name.</summary>
    private static Dictionary<string, SortedSet<string>> ActualGraph()
    {
        Dictionary<string, string> owner = TypeOwners();
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (SourceFile f in Files.Value)
        {
            var to = graph.TryGetValue(f.Module, out var set) ? set : graph[f.Module] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (string name in TypeNames(f.Code))
                if (owner.TryGetValue(name, out string? m) && m != f.Module) to.Add(m);
        }
        return graph;
    }

    private static string Why(string from, string to)
    {
        Dictionary<string, string> owner = TypeOwners();
        var seen = Files.Value.Where(f => f.Module == from)
            .SelectMany(f => TypeNames(f.Code).Where(n => owner.GetValueOrDefault(n) == to).Select(n => $"{System.IO.Path.GetFileName(f.Path)} names {n}"))
            .Distinct().Take(4);
        return string.Join(", ", seen);
    }

    /// <summary>Top-level types by name, with the module declaring them (the root class belongs to the root module).</summary>
    private static Dictionary<string, string> TypeOwners()
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (SourceFile f in Files.Value)
            foreach (Match m in TopLevelType().Matches(f.Code))
                owner[m.Groups[1].Value] = f.Module;
        return owner;
    }

    /// <summary>Names in type positions: every capitalised word not called as a method (constructors count).</summary>
    private static IEnumerable<string> TypeNames(string code)
    {
        foreach (Match m in Word().Matches(code))
        {
            int end = m.Index + m.Length;
            bool called = end < code.Length && code[end] == '(';
            bool constructed = m.Index >= 4 && code.AsSpan(m.Index - 4, 4).SequenceEqual("new ");
            if (!called || constructed) yield return m.Value;
        }
    }

    private static List<SourceFile> ReadFiles()
    {
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(GameSource, path).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(path);
            string code = Strip(text);
            Match ns = Namespace().Match(code);
            Assert.True(ns.Success, rel + " declares no namespace");
            string module = ns.Groups[1].Value == "Varomil.Game" ? "game" : ns.Groups[1].Value["Varomil.Game.".Length..].ToLowerInvariant();
            string folder = rel.Contains('/') ? rel[..rel.IndexOf('/')] : "";
            files.Add(new SourceFile(rel, folder, module, code, code.Contains("partial class PlatformerGame", StringComparison.Ordinal)));
        }
        return files;
    }

    /// <summary>Code without comments, string and character literals (interpolation holes kept).</summary>
    private static string Strip(string text)
    {
        var b = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            if (text.AsSpan(i).StartsWith("//")) { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (text.AsSpan(i).StartsWith("/*")) { int e = text.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? text.Length : e + 2; continue; }
            if (text[i] == '\'') { i++; while (i < text.Length && text[i] != '\'') i += text[i] == '\\' ? 2 : 1; i++; b.Append("' '"); continue; }
            if (text[i] == '"' || (text[i] is '$' or '@' && i + 1 < text.Length && text[i + 1] is '"' or '$' or '@'))
            {
                int start = i;
                while (text[i] != '"') i++;
                bool verbatim = text.AsSpan(start, i - start).Contains('@');
                bool interpolated = text.AsSpan(start, i - start).Contains('$');
                i++;
                b.Append(' ');
                while (i < text.Length)
                {
                    char c = text[i];
                    if (!verbatim && c == '\\') { i += 2; continue; }
                    if (interpolated && c == '{')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '{') { i += 2; continue; }
                        int depth = 1, j = i + 1;
                        while (j < text.Length && depth > 0) { if (text[j] == '{') depth++; else if (text[j] == '}') depth--; j++; }
                        b.Append(' ').Append(Strip(text[(i + 1)..(j - 1)])).Append(' ');
                        i = j;
                        continue;
                    }
                    if (c == '"')
                    {
                        if (verbatim && i + 1 < text.Length && text[i + 1] == '"') { i += 2; continue; }
                        i++;
                        break;
                    }
                    i++;
                }
                b.Append(' ');
                continue;
            }
            b.Append(text[i]);
            i++;
        }
        return b.ToString();
    }

    /// <summary>The lines of a fenced block of the document, "```name" to "```".</summary>
    private static List<string> DocumentedBlock(string name)
    {
        string[] lines = File.ReadAllLines(Doc);
        int start = Array.FindIndex(lines, l => l.Trim() == "```" + name);
        Assert.True(start >= 0, $"docs/game-modules.md has no ```{name} block");
        return lines.Skip(start + 1).TakeWhile(l => l.Trim() != "```").Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }

    /// <summary>The drawn graph: lines "module -> other other ..." (a module with no line uses no other).</summary>
    private static Dictionary<string, SortedSet<string>> DocumentedGraph()
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (string line in DocumentedBlock("modules"))
        {
            string[] parts = line.Split("->", StringSplitOptions.TrimEntries);
            graph[parts[0]] = new SortedSet<string>(parts.Length > 1 ? parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [], StringComparer.Ordinal);
        }
        return graph;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|partial|readonly|ref|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"(?<![\w.])[A-Z]\w*")]
    private static partial Regex Word();
}
