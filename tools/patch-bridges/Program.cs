using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

// Writes the bridge checks the patch generator asks for. It builds the project, reads the
// generator's build errors (a class that is not partial, a member without its bridge check, a
// constructor without its bridge call), puts in each what the error names, and builds again
// until none is left. Running it again on a project that builds changes nothing.
//
//   dotnet run --project tools/patch-bridges -- [PROJECT.csproj]   (default: src/Game/Game.csproj)
//   dotnet run --project tools/patch-bridges -- --log BUILD-OUTPUT  (fix from a saved build log once)

string project = "src/Game/Game.csproj";
string log = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--log" && i + 1 < args.Length) log = args[++i];
    else project = args[i];
}

if (log != null)
{
    int n = Fixer.Apply(Fixer.Parse(File.ReadAllText(log)));
    Console.WriteLine($"patch-bridges: {n} fixes");
    return 0;
}

for (int round = 1; round <= 6; round++)
{
    string output = Build(project);
    var found = Fixer.Parse(output);
    var others = output.Split('\n').Where(l => l.Contains(": error ") && !Fixer.IsOurs(l)).Distinct().ToList();
    if (found.Count == 0)
    {
        foreach (var l in others.Take(40)) Console.WriteLine(l.Trim());
        Console.WriteLine(others.Count == 0 ? "patch-bridges: every member checks its bridge" : $"patch-bridges: {others.Count} other build errors");
        return others.Count == 0 ? 0 : 1;
    }
    int fixes = Fixer.Apply(found);
    Console.WriteLine($"patch-bridges: round {round}: {fixes} fixes");
    if (fixes == 0)
    {
        foreach (var f in found.Take(40)) Console.WriteLine("  not fixed: " + f.Line);
        return 1;
    }
}
Console.WriteLine("patch-bridges: still errors after six rounds");
return 1;

static string Build(string project)
{
    var psi = new ProcessStartInfo("dotnet", $"build \"{project}\" -c Release -nologo -v q -m:4 -p:TreatWarningsAsErrors=false")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
    psi.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return output + err.Result;
}

sealed record Finding(string File, int Row, int Column, string Id, string Text, string Line);

static class Fixer
{
    static readonly Regex Error = new(@"^(?<file>.+?)\((?<row>\d+),(?<col>\d+)\): error (?<id>VP00[123]): (?<msg>.*?)(\s+\[[^\]]*\])?\s*$");

    public static bool IsOurs(string line) => Error.IsMatch(line.Trim());

    public static List<Finding> Parse(string output)
    {
        var list = new List<Finding>();
        var seen = new HashSet<string>();
        foreach (var raw in output.Split('\n'))
        {
            var m = Error.Match(raw.Trim());
            if (!m.Success) continue;
            string file = m.Groups["file"].Value, id = m.Groups["id"].Value, msg = m.Groups["msg"].Value;
            if (file.Contains("/obj/") || !seen.Add(file + m.Groups["row"].Value + "," + m.Groups["col"].Value + id)) continue;
            string text = id switch
            {
                "VP002" => After(msg, "begins with its bridge check: "),
                "VP003" => After(msg, "must end with its bridge call: "),
                _ => "",
            };
            list.Add(new Finding(file, int.Parse(m.Groups["row"].Value), int.Parse(m.Groups["col"].Value), id, text, raw.Trim()));
        }
        return list;
    }

    static string After(string msg, string marker)
    {
        int i = msg.IndexOf(marker, StringComparison.Ordinal);
        return i < 0 ? "" : msg.Substring(i + marker.Length).Trim();
    }

    public static int Apply(List<Finding> findings)
    {
        int count = 0;
        foreach (var group in findings.GroupBy(f => f.File))
        {
            string source = File.ReadAllText(group.Key);
            var tree = CSharpSyntaxTree.ParseText(source, path: group.Key);
            var text = tree.GetText();
            var root = tree.GetRoot();
            var edits = new List<(int Start, int End, string Text)>();
            foreach (var f in group)
            {
                int pos = text.Lines[f.Row - 1].Start + f.Column - 1;
                var token = root.FindToken(pos);
                var edit = f.Id switch
                {
                    "VP001" => Partial(token),
                    "VP002" => Check(token, f.Text, text),
                    _ => CtorCall(token, f.Text, text),
                };
                if (edit == null) { Console.WriteLine("  cannot place: " + f.Line); continue; }
                if (edits.Any(e => e.Start == edit.Value.Start && e.End == edit.Value.End && e.Text == edit.Value.Text)) continue;
                edits.Add(edit.Value);
            }
            if (edits.Count == 0) continue;
            var sb = new StringBuilder(source);
            foreach (var e in edits.OrderByDescending(e => e.Start).ThenByDescending(e => e.End))
            {
                sb.Remove(e.Start, e.End - e.Start);
                sb.Insert(e.Start, e.Text);
            }
            File.WriteAllText(group.Key, sb.ToString());
            count += edits.Count;
        }
        return count;
    }

    static (int Start, int End, string Text)? Partial(SyntaxToken token)
    {
        var type = token.Parent?.AncestorsAndSelf().OfType<TypeDeclarationSyntax>().FirstOrDefault();
        if (type == null) return null;
        if (type.Modifiers.Any(SyntaxKind.PartialKeyword)) return null;
        return (type.Keyword.SpanStart, type.Keyword.SpanStart, "partial ");
    }

    static SyntaxNode Member(SyntaxToken token) =>
        token.Parent?.AncestorsAndSelf().FirstOrDefault(n =>
            n is AccessorDeclarationSyntax || n is BaseMethodDeclarationSyntax
            || n is PropertyDeclarationSyntax || n is IndexerDeclarationSyntax);

    static string Indent(SourceText text, int position, string more = "")
    {
        var line = text.Lines.GetLineFromPosition(position);
        var s = text.ToString(line.Span);
        return s.Substring(0, s.Length - s.TrimStart().Length) + more;
    }

    static int Row(SourceText text, int position) => text.Lines.GetLineFromPosition(position).LineNumber;

    static string Result(ExpressionSyntax e, bool returns) =>
        e is ThrowExpressionSyntax t ? "throw " + t.Expression + ";" : returns ? "return " + e + ";" : e + ";";

    static (int Start, int End, string Text)? Check(SyntaxToken token, string check, SourceText text)
    {
        if (check.Length == 0) return null;
        var member = Member(token);
        if (member == null) return null;
        bool returns = check.Contains("out var __r");
        BlockSyntax block;
        ArrowExpressionClauseSyntax arrow;
        SyntaxToken semicolon;
        switch (member)
        {
            case AccessorDeclarationSyntax a: block = a.Body; arrow = a.ExpressionBody; semicolon = a.SemicolonToken; break;
            case BaseMethodDeclarationSyntax b: block = b.Body; arrow = b.ExpressionBody; semicolon = b.SemicolonToken; break;
            case PropertyDeclarationSyntax p when p.ExpressionBody != null:
                return Expand(p.ExpressionBody, p.SemicolonToken, text, check, Result(p.ExpressionBody.Expression, true), getter: true);
            case IndexerDeclarationSyntax ix when ix.ExpressionBody != null:
                return Expand(ix.ExpressionBody, ix.SemicolonToken, text, check, Result(ix.ExpressionBody.Expression, true), getter: true);
            default: return null;
        }
        if (block != null && member is MethodDeclarationSyntax routine && IsIterator(block))
            return Routine(routine, block, text, check);
        if (block != null)
        {
            var first = block.Statements.FirstOrDefault();
            if (first != null && first.ToString().StartsWith(check, StringComparison.Ordinal)) return null;
            bool multiLine = Row(text, block.OpenBraceToken.SpanStart) != Row(text, block.CloseBraceToken.SpanStart)
                && (first == null || Row(text, first.SpanStart) != Row(text, block.OpenBraceToken.SpanStart));
            if (!multiLine) return (block.OpenBraceToken.Span.End, block.OpenBraceToken.Span.End, " " + check);
            var next = text.Lines[Row(text, block.OpenBraceToken.SpanStart) + 1].Start;
            return (next, next, Indent(text, block.OpenBraceToken.SpanStart, "    ") + check + Environment.NewLine);
        }
        if (arrow != null) return Expand(arrow, semicolon, text, check, Result(arrow.Expression, returns));
        return null;
    }

    static bool IsIterator(BlockSyntax block) =>
        block.DescendantNodes(n => !(n is LambdaExpressionSyntax || n is LocalFunctionStatementSyntax || n is AnonymousMethodExpressionSyntax))
            .OfType<YieldStatementSyntax>().Any();

    // A step routine cannot return before it is first stepped, so its body moves into a local
    // function the method returns after the check.
    static (int Start, int End, string Text)? Routine(MethodDeclarationSyntax method, BlockSyntax block, SourceText text, string check)
    {
        string nl = Environment.NewLine;
        string indent = Indent(text, block.OpenBraceToken.SpanStart);
        string inner = indent + "    ";
        var lines = text.ToString(TextSpan.FromBounds(block.OpenBraceToken.Span.End, block.CloseBraceToken.SpanStart)).Split('\n');
        var kept = lines.Select(l => l.TrimEnd('\r')).Select(l => l.Trim().Length == 0 ? "" : "    " + l).ToList();
        while (kept.Count > 0 && kept[0].Length == 0) kept.RemoveAt(0); // the rest of the brace's line
        while (kept.Count > 0 && kept[^1].Length == 0) kept.RemoveAt(kept.Count - 1);
        var body = new StringBuilder();
        foreach (var line in kept) body.Append(line).Append(nl);
        string routine = method.ReturnType.ToString().Trim();
        string replacement = "{" + nl + inner + check + nl + inner + "return __Routine();" + nl + nl
            + inner + routine + " __Routine()" + nl + inner + "{" + nl + body + inner + "}" + nl + indent + "}";
        return (block.OpenBraceToken.SpanStart, block.CloseBraceToken.Span.End, replacement);
    }

    // "=> expression;" becomes a block: on one line when it was one line, else laid out over lines
    // with the expression's own line breaks kept.
    static (int Start, int End, string Text)? Expand(ArrowExpressionClauseSyntax arrow, SyntaxToken semicolon, SourceText text,
        string check, string body, bool getter = false)
    {
        if (Row(text, arrow.SpanStart) == Row(text, semicolon.Span.End))
            return (arrow.SpanStart, semicolon.Span.End, getter ? "{ get { " + check + " " + body + " } }" : "{ " + check + " " + body + " }");
        int start = arrow.ArrowToken.GetPreviousToken().Span.End;
        string nl = Environment.NewLine;
        string indent = Indent(text, arrow.Parent!.SpanStart);
        string inner = indent + "    " + (getter ? "    " : "");
        string block = nl + inner.Substring(4) + "{" + nl + inner + check + nl + inner + body + nl + inner.Substring(4) + "}";
        return (start, semicolon.Span.End, getter ? nl + indent + "{" + nl + indent + "    get" + block + nl + indent + "}" : block);
    }

    static (int Start, int End, string Text)? CtorCall(SyntaxToken token, string call, SourceText text)
    {
        if (call.Length == 0) return null;
        var ctor = token.Parent?.AncestorsAndSelf().OfType<ConstructorDeclarationSyntax>().FirstOrDefault();
        if (ctor == null) return null;
        if (ctor.ExpressionBody != null)
            return (ctor.ExpressionBody.SpanStart, ctor.SemicolonToken.Span.End, "{ " + ctor.ExpressionBody.Expression + "; " + call + " }");
        var block = ctor.Body;
        if (block == null) return null;
        var last = block.Statements.LastOrDefault();
        if (last != null && last.ToString() == call) return null;
        bool multiLine = Row(text, block.OpenBraceToken.SpanStart) != Row(text, block.CloseBraceToken.SpanStart);
        if (!multiLine) return (block.CloseBraceToken.SpanStart, block.CloseBraceToken.SpanStart, call + " ");
        var at = text.Lines.GetLineFromPosition(block.CloseBraceToken.SpanStart).Start;
        return (at, at, Indent(text, block.CloseBraceToken.SpanStart, "    ") + call + Environment.NewLine);
    }
}
