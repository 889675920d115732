/*
 * Parses the repository's own C# files with Roslyn and checks them against limits on size, naming
 * and wording. SourceFiles finds the repository root above the test binaries and loads the files
 * once into a list that the rules share. The rules filter that list, often through Bodies or
 * StringTexts, into lines describing offenders, and None fails with those lines as its message. A
 * last test runs the two tree walkers on a small fixture, since a walker that found nothing would
 * let its rules pass unnoticed.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Frosting.House.Tests;

/// <summary>The shape the code base keeps so a newcomer can read any room of it: short files, short methods, a thin
/// window that knows no game object by name, and the specified lower-case names fenced into the files that hold them.
/// Each rule lists every offender, so a failure says exactly where to look.</summary>
public class HouseRulesTests
{
    /// <summary>
    /// Inclusive, like the method limit: a file of exactly 400 lines passes.
    /// </summary>
    private const int MaxFileLines = 400;
    private const int MaxMethodLines = 60;
    /// <summary>
    /// Exclusive, unlike the two limits above: 119 lines is the most that passes.
    /// </summary>
    private const int MaxProgramLines = 120;
    // Spelled in pieces, so this file does not itself read as one that turns the naming rules off.
    private static readonly string NamingRule = "IDE" + "1006", LowerCaseTypes = "CS" + "8981";
    /// <summary>
    /// A file that steps outside the naming rules must contain this phrase. It is split as well, so
    /// this file does not count as carrying it.
    /// </summary>
    private static readonly string ContractNote = "names are the game's " + "contract";

    [Fact]
    public void No_source_file_is_over_400_lines()
    {
        var over = SourceFiles.All
            .Select(f => (f.Path, Lines: LineCount(f.Text)))
            .Where(f => f.Lines > MaxFileLines)
            .Select(f => $"{f.Path}: {f.Lines} lines");
        None(over);
    }

    [Fact]
    public void No_method_is_over_60_lines()
    {
        var over = SourceFiles.All.SelectMany(f => Bodies(f.Tree.GetRoot())
            .Select(b => (f.Path, b.Name, b.Lines))
            .Where(b => b.Lines > MaxMethodLines)
            .Select(b => $"{b.Path}: {b.Name} is {b.Lines} lines"));
        None(over);
    }

    [Fact]
    public void The_window_program_only_parses_and_hands_over()
    {
        // Single throws when the file is moved or renamed, so the rule cannot pass by finding
        // nothing.
        var program = SourceFiles.All.Single(f => f.Path == "src/Frosting.Desktop/Program.cs");
        var lines = LineCount(program.Text);
        Assert.True(lines < MaxProgramLines, $"Program.cs has {lines} lines");
    }

    [Theory]
    [InlineData("clone")]
    [InlineData("GameManager")]
    public void The_window_never_names_a_game_object(string name)
    {
        // Looks only at text inside strings, so identifiers and comments may use the name. Case
        // counts, and a longer word containing the name is reported too.
        var named = SourceFiles.All
            .Where(f => f.Path.StartsWith("src/Frosting.Desktop/", StringComparison.Ordinal))
            .SelectMany(f => StringTexts(f.Tree.GetRoot())
                .Where(t => t.Text.Contains(name, StringComparison.Ordinal))
                .Select(t => $"{f.Path}:{t.Line}: \"{t.Text}\""));
        None(named);
    }

    [Fact]
    public void Naming_rules_are_on_and_only_the_contract_files_step_outside_them()
    {
        var config = File.ReadAllText(Path.Combine(SourceFiles.Root, ".editorconfig"));
        Assert.DoesNotContain(NamingRule + ".severity = none", config, StringComparison.Ordinal);
        // A project file that mentions the warning code would switch it off for a whole project,
        // so none may; exceptions are made file by file, as checked below.
        var projects = Directory.EnumerateFiles(SourceFiles.Root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !SourceFiles.IsBuildOutput(p))
            .Where(p => File.ReadAllText(p).Contains(LowerCaseTypes, StringComparison.Ordinal));
        None(projects);

        var unexplained = SourceFiles.All
            .Where(f => f.Text.Contains("#pragma warning disable " + NamingRule, StringComparison.Ordinal)
                        || f.Text.Contains(LowerCaseTypes, StringComparison.Ordinal))
            .Where(f => !f.Text.Contains(ContractNote, StringComparison.Ordinal))
            .Select(f => f.Path);
        None(unexplained);
    }

    [Fact]
    public void The_rules_see_what_they_are_meant_to_see()
    {
        // A small fixture: a long method, a long lambda-free accessor and a window string are all found.
        var tree = CSharpSyntaxTree.ParseText(
            "class A {\n void Long() {\n" + string.Concat(Enumerable.Repeat("  int x = 1;\n", 70)) + " }\n" +
            " int P { get {\n" + string.Concat(Enumerable.Repeat("  var y = 2;\n", 65)) + "  return 1; } }\n" +
            " string S = $\"a {1} clone\";\n}\n");
        // Long spans its opening line, 70 statements and the closing brace, 72 lines. The getter
        // spans 1 + 65 + 1 = 67, which is over the limit of 60.
        var bodies = Bodies(tree.GetRoot()).ToList();
        Assert.Contains(bodies, b => b.Name == "Long" && b.Lines == 72);
        Assert.Contains(bodies, b => b.Name == "P.get" && b.Lines > MaxMethodLines);
        // The interpolated string yields two texts, "a " and " clone"; the second one matches.
        Assert.Contains(StringTexts(tree.GetRoot()), t => t.Text.Contains("clone", StringComparison.Ordinal));
        // With an empty list the rules that look for offenders would all pass, so loading is
        // checked here.
        Assert.NotEmpty(SourceFiles.All);
        Assert.Contains(SourceFiles.All, f => f.Path.StartsWith("tests/", StringComparison.Ordinal));
    }

    /// <summary>
    /// A last line without a newline still counts: "a\nb" and "a\nb\n" are both 2 lines. An empty
    /// text gives 1.
    /// </summary>
    private static int LineCount(string text) => text.Count(c => c == '\n') + (text.EndsWith('\n') ? 0 : 1);

    private static void None(IEnumerable<string> offenders)
    {
        // Lists the offenders once, so a lazy query is not run a second time to build the message.
        var list = offenders.ToList();
        Assert.True(list.Count == 0, string.Join('\n', list));
    }

    /// <summary>
    /// Yields methods, constructors, local functions, operators and accessors. A local function is
    /// measured by itself and also as part of the method around it; lambdas and properties written
    /// with =&gt; have no entry of their own. Accessors of anything but a plain property, such as
    /// an indexer, go under "this".
    /// </summary>
    private static IEnumerable<(string Name, int Lines)> Bodies(SyntaxNode root)
    {
        foreach (var node in root.DescendantNodes())
        {
            string? name = node switch
            {
                MethodDeclarationSyntax m => m.Identifier.Text,
                ConstructorDeclarationSyntax c => c.Identifier.Text + "()",
                LocalFunctionStatementSyntax l => l.Identifier.Text,
                OperatorDeclarationSyntax o => "operator " + o.OperatorToken.Text,
                AccessorDeclarationSyntax a when a.Parent?.Parent is BasePropertyDeclarationSyntax p =>
                    (p is PropertyDeclarationSyntax pd ? pd.Identifier.Text : "this") + "." + a.Keyword.Text,
                _ => null,
            };
            if (name is null) continue;
            // The span leaves out comments above the member but includes its attributes. Both ends
            // are inclusive, hence the + 1: a member on a single line gives 1, not 0.
            var span = node.GetLocation().GetLineSpan();
            yield return (name, span.EndLinePosition.Line - span.StartLinePosition.Line + 1);
        }
    }

    /// <summary>
    /// Gives the text with escapes resolved. Each literal part of an interpolated string comes
    /// separately, so a name broken up by a hole is not seen as one text.
    /// </summary>
    private static IEnumerable<(string Text, int Line)> StringTexts(SyntaxNode root)
    {
        foreach (var node in root.DescendantNodes())
        {
            string? text = node switch
            {
                LiteralExpressionSyntax l when l.IsKind(SyntaxKind.StringLiteralExpression) => l.Token.ValueText,
                InterpolatedStringTextSyntax i => i.TextToken.ValueText,
                _ => null,
            };
            // Roslyn counts lines from 0 and editors from 1.
            if (text is not null) yield return (text, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1);
        }
    }
}

/// <summary>Every C# file of the repository's own code, parsed once.</summary>
internal static class SourceFiles
{
    private static readonly string[] Rooms = ["src", "tests", "tools", "bench"];

    public static string Root { get; } = FindRoot();

    /// <summary>
    /// Static initialisers run from top to bottom, and Load uses Rooms and Root, so both must stay
    /// declared above this property.
    /// </summary>
    public static IReadOnlyList<(string Path, string Text, SyntaxTree Tree)> All { get; } = Load();

    public static bool IsBuildOutput(string path)
    {
        // Compares whole path segments, so a folder called "binary" is not taken for build output.
        var parts = path.Split(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar);
        return parts.Contains("bin") || parts.Contains("obj");
    }

    /// <summary>
    /// Rooms that do not exist are skipped. Paths become relative with forward slashes, so the
    /// rules can compare them with texts such as "src/Frosting.Desktop/" on any platform, and the
    /// ordinal sort keeps reports in a stable order.
    /// </summary>
    private static List<(string, string, SyntaxTree)> Load() =>
        Rooms.Select(r => System.IO.Path.Combine(Root, r))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories))
            .Select(p => System.IO.Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Where(p => !IsBuildOutput(p))
            .Order(StringComparer.Ordinal)
            .Select(p =>
            {
                var text = File.ReadAllText(System.IO.Path.Combine(Root, p));
                return (p, text, CSharpSyntaxTree.ParseText(text, path: p));
            })
            .ToList();

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries and stops at the nearest one that holds the
        // solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Frosting.slnx"))) return dir.FullName;
        // Thrown while the static class initialises, so tests see it wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("the repository root (Frosting.slnx) is not above " + AppContext.BaseDirectory);
    }
}
