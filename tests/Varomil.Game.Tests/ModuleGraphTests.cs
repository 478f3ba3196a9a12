/*
 * Compares the game's C# sources with docs/game-modules.md by reading both as plain text, without
 * a compiler. ReadFiles loads and strips the sources once into the shared Files list. TypeOwners
 * maps top-level types to modules, TypeNames judges from neighbouring tokens which words are
 * types, and ActualGraph joins the two into edges. DocumentedGraph reads a graph of the same shape
 * from the document, and the tests compare the two and search the drawn one for a cycle. Strip has
 * to run before the patterns, which would otherwise match inside comments and texts.
 */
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

    /// <summary>
    /// Read on first use and then shared by the tests. Lazy also keeps an exception, so one file
    /// without a namespace fails every test that needs the list, with the same message.
    /// </summary>
    private static readonly Lazy<List<SourceFile>> Files = new(ReadFiles);

    [Fact]
    public void EveryNamespaceFollowsItsFolderAndTheRootStaysInItsOwn()
    {
        // && binds tighter than ||: a module that differs from its folder is wrong by itself, and
        // a root class piece is also wrong outside "game". A file directly under the source root
        // has the folder "" and so fails.
        var wrong = Files.Value.Where(f => f.Module != f.Folder || f.RootPiece && f.Folder != "game")
            .Select(f => $"{f.Path}: module {f.Module}").ToList();
        Assert.True(wrong.Count == 0, "files outside their module's folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void EveryFolderIsDescribedAndEveryDescribedFolderExists()
    {
        var folders = Directory.GetDirectories(GameSource).Select(System.IO.Path.GetFileName).OfType<string>()
            .Where(d => d is not ("bin" or "obj")).Order(StringComparer.Ordinal).ToList();
        // Both lists are sorted the same way and compared item by item, so a folder with two table
        // rows fails just as a missing one does.
        var described = TableRow().Matches(File.ReadAllText(Doc)).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(folders, described);
    }

    [Fact]
    public void TheModulesReferenceEachOtherAsDocumented()
    {
        Dictionary<string, SortedSet<string>> actual = ActualGraph();
        Dictionary<string, SortedSet<string>> documented = DocumentedGraph();
        var diffs = new List<string>();
        // The union covers modules known to only one side. A missing entry counts as an empty set
        // below, so a module that uses no other needs no line in the drawing.
        foreach (string m in actual.Keys.Union(documented.Keys).Order(StringComparer.Ordinal))
        {
            var a = actual.GetValueOrDefault(m) ?? [];
            var d = documented.GetValueOrDefault(m) ?? [];
            // Why looks at type names only, so an edge that comes from a using directive alone is
            // reported with empty parentheses.
            foreach (string x in a.Except(d)) diffs.Add($"{m} -> {x} is in the code, not in the drawing ({Why(m, x)})");
            foreach (string x in d.Except(a)) diffs.Add($"{m} -> {x} is drawn but the code does not use it");
        }
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    [Fact]
    public void TheDrawnGraphHasNoCycle()
    {
        // Searches the drawing, not the code; the comparison test is what carries the result over
        // to the code.
        Dictionary<string, SortedSet<string>> graph = DocumentedGraph();
        // Depth-first search marks: 0 or absent is not visited, 1 is on the current path, 2 is
        // finished. Only an edge to a module marked 1 closes a cycle; one marked 2 was already
        // searched without finding any.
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
                // The path may begin before the cycle, so its lead-in is cut off. With a -> b -> c
                // -> b the path is a, b, c and the message reads "b -> c -> b".
                if (state.GetValueOrDefault(n) == 1) cycle = string.Join(" -> ", path.SkipWhile(p => p != n).Append(n));
                else if (state.GetValueOrDefault(n) == 0) Visit(n);
                // Leaves path and state as they are, because the first cycle found ends the whole
                // search.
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
        // Each fragment is one case. RunState survives because it stands in an interpolation hole,
        // while the Sfx after it is dropped; X follows a dot; "int Litter" is a member name, but
        // List<Litter> names the type; the last Enemy and Coin are only assigned or passed.
        string code = Strip("var a = new Enemy(); // Art here\n string s = \"Sfx\"; /* Arabic */ $\"{Score(RunState.X)} Sfx\"; public Clip? Coin { get; } int Litter; Block b; List<Litter> l; Enemy = Make(); Load(Coin, nameof(Enemy));");
        var names = TypeNames(code).ToList();
        Assert.Equal(["Enemy", "RunState", "Clip", "Block", "List", "Litter"], names);
    }

    /// <summary>For every module, the other modules whose types its files name.</summary>
    private static Dictionary<string, SortedSet<string>> ActualGraph()
    {
        Dictionary<string, string> owner = TypeOwners();
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (SourceFile f in Files.Value)
        {
            // The entry is made before any edge is found, so a module that uses no other still
            // appears as a key.
            var to = graph.TryGetValue(f.Module, out var set) ? set : graph[f.Module] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (string name in TypeNames(f.Code))
                if (owner.TryGetValue(name, out string? m) && m != f.Module) to.Add(m);
            // A using directive, also a static or an alias one, names a module too.
            foreach (Match u in GameUsing().Matches(f.Code))
                if (u.Groups[1].Value.ToLowerInvariant() is string m && m != f.Module) to.Add(m);
        }
        return graph;
    }

    private static string Why(string from, string to)
    {
        // Runs only for an edge missing from the drawing, so building the owner map again costs
        // nothing on a passing run.
        Dictionary<string, string> owner = TypeOwners();
        var seen = Files.Value.Where(f => f.Module == from)
            .SelectMany(f => TypeNames(f.Code).Where(n => owner.GetValueOrDefault(n) == to).Select(n => $"{System.IO.Path.GetFileName(f.Path)} names {n}"))
            .Distinct().Take(4);
        return string.Join(", ", seen);
    }

    /// <summary>Top-level types by name, with the module declaring them (the root class belongs to the root module).</summary>
    private static Dictionary<string, string> TypeOwners()
    {
        // A name declared in several files keeps the module of the last one in path order, which
        // changes nothing for a partial type whose files share a module.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (SourceFile f in Files.Value)
            foreach (Match m in TopLevelType().Matches(f.Code))
                owner[m.Groups[1].Value] = f.Module;
        return owner;
    }

    /// <summary>
    /// Names in type positions: a capitalised word that declares something of its type ("Enemy e",
    /// "Enemy? e", "Enemy[] all", "Enemy Spawn("), is reached into ("Enemy.Kind"), made ("new Enemy"),
    /// tested ("is Enemy"), a type argument ("List&lt;Enemy&gt;") or a base type. A bare word read or
    /// assigned ("Coin = ...", "nameof(Coin)") is a member named like a type, not a type.
    /// </summary>
    private static IEnumerable<string> TypeNames(string code)
    {
        // Repeated names are returned each time; the callers collect them into sets or apply
        // Distinct.
        foreach (Match m in Word().Matches(code))
        {
            int end = m.Index + m.Length;
            string before = PreviousToken(code, m.Index);
            // Either side is enough evidence. The token before settles "new Enemy" and "<Enemy";
            // the base list check covers later bases, which follow a comma; TypeAfter settles the
            // rest from what follows.
            if (before is "new" or "is" or "as" or "<" or ":" or "typeof" || InBaseList(code, m.Index) || TypeAfter(code, end))
                yield return m.Value;
        }
    }

    /// <summary>True when what follows a word makes it a type: a name it declares, a member reached through it, or the end of type arguments.</summary>
    private static bool TypeAfter(string code, int i)
    {
        // Nullable and array marks, and type arguments, belong to the type.
        while (i < code.Length && (code[i] == '?' || code[i] == '[' && i + 1 < code.Length && code[i + 1] == ']'))
            i += code[i] == '?' ? 1 : 2;
        if (i < code.Length && code[i] == '<')
        {
            // Finds the bracket that closes the first one. In "Dictionary<int, List<Enemy>> d" the
            // depth goes 1, 2, 1, 0 and i stops after the second closing bracket. A character that
            // cannot stand in a plain argument list, as in "A < b;", shows a comparison instead.
            int depth = 0;
            for (; i < code.Length; i++)
            {
                if (code[i] == '<') depth++;
                else if (code[i] == '>' && --depth == 0) { i++; break; }
                else if (code[i] is ';' or '{' or '(' or ')') return false;
            }
        }
        // No space has been skipped yet, so "Litter>" ends a type argument while "A > b" does not
        // match here.
        if (i < code.Length && (code[i] == '.' || code[i] == '>' || code[i] == ',' && IsGenericArgument(code, i))) return true;
        int j = i;
        while (j < code.Length && code[j] == ' ') j++;
        // A declared name needs at least one space before it, which rules out a call such as
        // "Score(". Only spaces are skipped, so the name must be on the same line.
        if (j == i || j >= code.Length) return false;
        if (!(char.IsLetter(code[j]) || code[j] == '_')) return false;
        int k = j;
        while (k < code.Length && (char.IsLetterOrDigit(code[k]) || code[k] == '_')) k++;
        // A keyword after the word means an expression, as in "Coin is null". An indexer such as
        // "Enemy this[int i]" does declare something, so "this" is let through.
        return !Keywords.Contains(code[j..k]) || code[j..k] is "this" or "get";
    }

    /// <summary>True for a comma inside type arguments ("Dictionary&lt;Enemy, int&gt;").</summary>
    private static bool IsGenericArgument(string code, int comma)
    {
        int depth = 0;
        for (int i = comma - 1; i >= 0; i--)
        {
            char c = code[i];
            // Walking left, a closing bracket opens a nested list that has to be passed over. For
            // the comma after Enemy in "Map<List<A>, Enemy, int>" the depth goes to 1 and back to
            // 0 before the outer bracket answers true.
            if (c == '>') depth++;
            else if (c == '<') { if (depth == 0) return true; depth--; }
            else if (c is ';' or '{' or '}' or '(' or ')' or '=') return false;
        }
        return false;
    }

    /// <summary>True for a word in the base list of a type declaration's line.</summary>
    private static bool InBaseList(string code, int at)
    {
        // On the first line LastIndexOf gives -1, so the line starts at 0. Math.Max keeps the
        // search start valid for a word at position 0.
        int start = code.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        string line = code[start..at];
        // The text ends before the word, so the declared name itself, which precedes the colon,
        // does not count. In "class A : B, C" both B and C do.
        return TypeDeclaration().IsMatch(line) && line.Contains(':');
    }

    /// <summary>
    /// Used by TypeAfter alone: one of these after a capitalised word is not a name that the word
    /// declares.
    /// </summary>
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "new", "is", "as", "in", "out", "ref", "return", "case", "typeof", "nameof", "default", "using", "public", "private",
        "internal", "protected", "static", "readonly", "const", "override", "virtual", "abstract", "sealed", "partial",
        "params", "this", "await", "yield", "throw", "where", "else", "class", "struct", "interface", "enum", "record",
        "namespace", "event", "implicit", "explicit", "operator", "required", "init", "get", "set", "when", "not", "and", "or",
        "switch", "with",
    };

    /// <summary>The token just before a position: a word, or a single other character; empty at the start.</summary>
    private static string PreviousToken(string code, int at)
    {
        // Line breaks are skipped too. Of an operator only the last character comes back, so the
        // arrow in "=> Coin" gives ">", which TypeNames does not take as a sign of a type.
        int i = at - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        if (i < 0) return "";
        if (!char.IsLetterOrDigit(code[i]) && code[i] != '_') return code[i].ToString();
        int end = i + 1;
        while (i >= 0 && (char.IsLetterOrDigit(code[i]) || code[i] == '_')) i--;
        return code[(i + 1)..end];
    }

    private static List<SourceFile> ReadFiles()
    {
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(GameSource, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes make the prefix tests and the folder cut below work on every
            // platform.
            string rel = Path.GetRelativePath(GameSource, path).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(path);
            string code = Strip(text);
            Match ns = Namespace().Match(code);
            // Runs inside the Lazy factory, so the failure surfaces in whichever test asks for
            // Files.
            Assert.True(ns.Success, rel + " declares no namespace");
            // "Varomil.Game.Ui" becomes "ui" and the bare root namespace becomes "game". The slice
            // relies on every other namespace starting with "Varomil.Game.". A deeper one keeps
            // its dots, while the folder is only the first path segment.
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
            // Stops at the line break without consuming it, so the patterns anchored to a line
            // start still work on the next line.
            if (text.AsSpan(i).StartsWith("//")) { while (i < text.Length && text[i] != '\n') i++; continue; }
            if (text.AsSpan(i).StartsWith("/*")) { int e = text.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? text.Length : e + 2; continue; }
            // An escape takes two characters, so the quote in '\'' does not end the literal.
            // Reading literals whole also keeps '"' from opening a string.
            if (text[i] == '\'') { i++; while (i < text.Length && text[i] != '\'') i += text[i] == '\\' ? 2 : 1; i++; b.Append("' '"); continue; }
            if (text[i] == '"' || (text[i] is '$' or '@' && i + 1 < text.Length && text[i + 1] is '"' or '$' or '@'))
            {
                // Steps over the prefix to the opening quote; the prefix decides how escapes and
                // braces are read below.
                int start = i;
                while (text[i] != '"') i++;
                bool verbatim = text.AsSpan(start, i - start).Contains('@');
                bool interpolated = text.AsSpan(start, i - start).Contains('$');
                i++;
                // The spaces left in place of a string keep the words on its two sides from
                // joining.
                b.Append(' ');
                while (i < text.Length)
                {
                    char c = text[i];
                    if (!verbatim && c == '\\') { i += 2; continue; }
                    if (interpolated && c == '{')
                    {
                        // A doubled brace is a literal brace, not a hole.
                        if (i + 1 < text.Length && text[i + 1] == '{') { i += 2; continue; }
                        int depth = 1, j = i + 1;
                        while (j < text.Length && depth > 0) { if (text[j] == '{') depth++; else if (text[j] == '}') depth--; j++; }
                        // j stands just past the closing brace, so the hole ends at j - 1. It is
                        // code and may hold strings of its own, hence the recursion.
                        b.Append(' ').Append(Strip(text[(i + 1)..(j - 1)])).Append(' ');
                        i = j;
                        continue;
                    }
                    if (c == '"')
                    {
                        // In a verbatim string a doubled quote is text and does not end it.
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
        // Reads to the closing fence, or to the end of the document if there is none.
        return lines.Skip(start + 1).TakeWhile(l => l.Trim() != "```").Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }

    /// <summary>The drawn graph: lines "module -> other other ..." (a module with no line uses no other).</summary>
    private static Dictionary<string, SortedSet<string>> DocumentedGraph()
    {
        var graph = new Dictionary<string, SortedSet<string>>();
        foreach (string line in DocumentedBlock("modules"))
        {
            string[] parts = line.Split("->", StringSplitOptions.TrimEntries);
            // "a -> b c" gives a the set b, c, and a line without an arrow gives an empty set. A
            // second line for the same module replaces the first. Names are taken as written, so
            // they must be lower case like those from the code.
            graph[parts[0]] = new SortedSet<string>(parts.Length > 1 ? parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [], StringComparer.Ordinal);
        }
        return graph;
    }

    [GeneratedRegex(@"^\| `(\w+)/` \|", RegexOptions.Multiline)]
    private static partial Regex TableRow();

    /// <summary>
    /// Matches only the file-scoped form that ends in a semicolon.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    /// <summary>
    /// The match starts at the line's first character, so an indented nested type has no owner. For
    /// "record struct A" the captured name is A.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|sealed|static|abstract|partial|readonly|ref|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    /// <summary>
    /// Captures only the segment after "Varomil.Game.", so an alias for a type in Actors yields
    /// "Actors".
    /// </summary>
    [GeneratedRegex(@"^using\s+(?:static\s+)?(?:\w+\s*=\s*)?Varomil\.Game\.(\w+)", RegexOptions.Multiline)]
    private static partial Regex GameUsing();

    [GeneratedRegex(@"\b(?:class|struct|interface|record)\s+\w+")]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// A word after a dot is skipped: "Enemy.Kind" gives Enemy alone, and a fully qualified name
    /// gives only its first part.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])[A-Z]\w*")]
    private static partial Regex Word();
}
