using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;
using Velmor.PatchBridges;

// Takes the patch-bridge checks that used to be written into the game's source back out: the
// bridges are woven into the built module now (tools/patch-weave). It removes each written check
// (`if (__Bridge_X(...)) return __r;` at the top of a member, `__Bridge_ctor(...);` at the end of
// a constructor) and undoes what writing them did to the member: a block left holding one
// statement goes back to an expression body, and a step routine that was moved into a local
// function `__Routine` goes back to a plain iterator body. Files without a written check are not
// touched, so running it again changes nothing.
//
//   dotnet run --project tools/patch-bridges -- [FOLDER-OR-FILE...]   (default: src/Game)
//   dotnet run --project tools/patch-bridges -- --check [FOLDER...]    (exit 1 when a written check is left)

bool check = args.Contains("--check");
var roots = args.Where(a => a != "--check").ToList();
if (roots.Count == 0) roots.Add("src/Game");

var files = new List<string>();
foreach (var r in roots)
{
    if (File.Exists(r)) files.Add(r);
    else if (Directory.Exists(r))
        files.AddRange(Directory.EnumerateFiles(r, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Replace('\\', '/').Contains("/obj/") && !f.Replace('\\', '/').Contains("/bin/")));
    else
    {
        Console.Error.WriteLine("patch-bridges: no such file or folder: " + r);
        return 2;
    }
}
files.Sort(StringComparer.Ordinal);

int changed = 0, checks = 0;
foreach (var file in files)
{
    string source = File.ReadAllText(file);
    if (!source.Contains("__Bridge_", StringComparison.Ordinal)) continue;
    var (text, removed) = BridgeRemoval.Remove(source, file);
    if (removed == 0) continue;
    checks += removed;
    if (check)
    {
        Console.WriteLine(file + ": " + removed + " written checks");
        changed++;
        continue;
    }
    if (text != source)
    {
        File.WriteAllText(file, text, new UTF8Encoding(source.Length > 0 && source[0] == '\uFEFF'));
        changed++;
    }
}
Console.WriteLine(check
    ? $"patch-bridges: {checks} written checks in {changed} files"
    : $"patch-bridges: {checks} written checks removed from {changed} files");
return check && checks > 0 ? 1 : 0;

namespace Velmor.PatchBridges
{
    /// <summary>The removal on one file's text.</summary>
    public static class BridgeRemoval
    {
        const string Prefix = "__Bridge_";

        public static (string Text, int Removed) Remove(string source, string path = "")
        {
            var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview), path);
            var root = tree.GetRoot();
            var text = tree.GetText();
            var edits = new List<(TextSpan Span, string With)>();
            int removed = 0;
            string nl = source.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";

            foreach (var member in root.DescendantNodes().OfType<MemberDeclarationSyntax>())
            {
                if (member is PropertyDeclarationSyntax or IndexerDeclarationSyntax or EventDeclarationSyntax)
                {
                    var accessors = ((BasePropertyDeclarationSyntax)member).AccessorList;
                    if (accessors == null) continue;
                    var found = accessors.Accessors.Select(a => (a, checks: Checks(a.Body))).ToList();
                    if (found.All(f => f.checks.Count == 0)) continue;
                    removed += found.Sum(f => f.checks.Count);
                    // a getter alone that is left with one result goes back to the property's expression body
                    if (found.Count == 1 && found[0].a.Keyword.IsKind(SyntaxKind.GetKeyword) && found[0].a.AttributeLists.Count == 0
                        && found[0].a.Modifiers.Count == 0 && Single(found[0].a.Body, found[0].checks, returns: true) is ExpressionSyntax getter)
                    {
                        var before = accessors.OpenBraceToken.GetPreviousToken();
                        edits.Add((TextSpan.FromBounds(before.Span.End, accessors.CloseBraceToken.Span.End),
                            Arrow(getter, text, accessors.OpenBraceToken, accessors.CloseBraceToken, nl)));
                        continue;
                    }
                    foreach (var (a, cs) in found)
                    {
                        if (cs.Count == 0) continue;
                        bool returns = a.Keyword.IsKind(SyntaxKind.GetKeyword);
                        if (a.AttributeLists.Count == 0 && Single(a.Body, cs, returns) is ExpressionSyntax e)
                            edits.Add((TextSpan.FromBounds(a.Keyword.Span.End, a.Body.CloseBraceToken.Span.End), " => " + e + ";"));
                        else edits.AddRange(cs.Select(c => Cut(c, text)));
                    }
                    continue;
                }
                if (member is not BaseMethodDeclarationSyntax method || method.Body == null) continue;
                var body = method.Body;
                var found2 = Checks(body);
                if (found2.Count == 0) continue;
                removed += found2.Count;
                bool result = method switch
                {
                    MethodDeclarationSyntax m => !(m.ReturnType is PredefinedTypeSyntax p && p.Keyword.IsKind(SyntaxKind.VoidKeyword)),
                    OperatorDeclarationSyntax or ConversionOperatorDeclarationSyntax => true,
                    _ => false,
                };
                if (Routine(body, found2, text, nl) is string routine)
                {
                    edits.Add((body.Span, routine));
                    continue;
                }
                // a constructor's call was only ever added at its end: its block was written as a block, save the one-line
                // blocks an expression body became
                bool oneLine = text.Lines.GetLineFromPosition(body.OpenBraceToken.SpanStart).LineNumber == text.Lines.GetLineFromPosition(body.CloseBraceToken.SpanStart).LineNumber;
                if ((oneLine || method is not ConstructorDeclarationSyntax) && Single(body, found2, result) is ExpressionSyntax expression)
                {
                    var before = body.OpenBraceToken.GetPreviousToken();
                    edits.Add((TextSpan.FromBounds(before.Span.End, body.CloseBraceToken.Span.End),
                        Arrow(expression, text, body.OpenBraceToken, body.CloseBraceToken, nl)));
                    continue;
                }
                edits.AddRange(found2.Select(c => Cut(c, text)));
            }
            if (edits.Count == 0) return (source, removed);
            var sb = new StringBuilder(source);
            foreach (var (span, with) in edits.OrderByDescending(e => e.Span.Start))
            {
                sb.Remove(span.Start, span.Length);
                sb.Insert(span.Start, with);
            }
            return (sb.ToString(), removed);
        }

        /// <summary>
        /// The expression body in place of a block: on the member's line when the block was one line or
        /// the expression goes on at the member's own indent (a switch, a lambda's block); else on the
        /// next line, one level in, as the arrow was written before it became a block.
        /// </summary>
        static string Arrow(ExpressionSyntax e, SourceText text, SyntaxToken open, SyntaxToken close, string nl)
        {
            string body = e.ToString();
            var openLine = text.Lines.GetLineFromPosition(open.SpanStart);
            if (openLine.LineNumber == text.Lines.GetLineFromPosition(close.SpanStart).LineNumber) return " => " + body + ";";
            string indent = IndentOf(text.ToString(openLine.Span));
            var lines = body.Split('\n');
            if (lines.Length > 1)
            {
                string second = lines[1].TrimEnd('\r');
                if (second.Trim().Length > 0 && IndentOf(second).Length <= indent.Length) return " => " + body + ";";
            }
            if (lines.Length == 1 && text.Lines.GetLineFromPosition(open.GetPreviousToken().SpanStart).ToString().TrimEnd().Length + body.Length + 5 <= ShortLine)
                return " => " + body + ";";
            return " =>" + nl + indent + "    " + body + ";";
        }

        /// <summary>A member and its expression that fit in this many characters stay on one line.</summary>
        const int ShortLine = 110;

        static string IndentOf(string line) => line.Substring(0, line.Length - line.TrimStart().Length);

        /// <summary>The written checks among the block's own statements.</summary>
        static List<StatementSyntax> Checks(BlockSyntax block)
        {
            var list = new List<StatementSyntax>();
            if (block == null) return list;
            foreach (var s in block.Statements)
            {
                if (s is IfStatementSyntax ifs && ifs.Else == null && CallsBridge(ifs.Condition)
                    && (ifs.Statement is ReturnStatementSyntax || ifs.Statement is BlockSyntax b && b.Statements.Count == 1 && b.Statements[0] is ReturnStatementSyntax))
                    list.Add(s);
                else if (s is ExpressionStatementSyntax es && CallsBridge(es.Expression))
                    list.Add(s);
            }
            return list;
        }

        static bool CallsBridge(ExpressionSyntax e)
        {
            if (e is not InvocationExpressionSyntax inv) return false;
            var callee = inv.Expression;
            if (callee is MemberAccessExpressionSyntax ma && ma.Expression is ThisExpressionSyntax) callee = ma.Name;
            return callee is SimpleNameSyntax n && n.Identifier.ValueText.StartsWith(Prefix, StringComparison.Ordinal);
        }

        static bool Plain(SyntaxTriviaList trivia) => trivia.All(t => t.IsKind(SyntaxKind.WhitespaceTrivia) || t.IsKind(SyntaxKind.EndOfLineTrivia));

        /// <summary>The one expression the block is left with once its checks are gone (a result, a statement or a throw), or null.</summary>
        static ExpressionSyntax Single(BlockSyntax block, List<StatementSyntax> checks, bool returns)
        {
            if (block == null) return null;
            var rest = block.Statements.Where(s => !checks.Contains(s)).ToList();
            if (rest.Count != 1) return null;
            var s = rest[0];
            // comments or directives anywhere in the block stay with a block
            var inner = (s as ReturnStatementSyntax)?.Expression ?? (s as ExpressionStatementSyntax)?.Expression ?? (s as ThrowStatementSyntax)?.Expression;
            if (block.DescendantTrivia().Any(t => !t.IsKind(SyntaxKind.WhitespaceTrivia) && !t.IsKind(SyntaxKind.EndOfLineTrivia)
                    && (inner == null || !inner.Span.Contains(t.Span)) && !block.CloseBraceToken.TrailingTrivia.Contains(t)))
                return null;
            var before = block.OpenBraceToken.GetPreviousToken();
            if (!Plain(before.TrailingTrivia) || !Plain(block.OpenBraceToken.LeadingTrivia)) return null;
            return s switch
            {
                ReturnStatementSyntax r when returns => r.Expression,
                ExpressionStatementSyntax es when !returns => es.Expression,
                ThrowStatementSyntax t when t.Expression != null => SyntaxFactory.ParseExpression("throw " + t.Expression),
                _ => null,
            };
        }

        /// <summary>
        /// A step routine whose body was moved into a local function: "check; return __Routine();
        /// T __Routine() { body }" becomes the body again, one level less indented.
        /// </summary>
        static string Routine(BlockSyntax block, List<StatementSyntax> checks, SourceText text, string nl)
        {
            var rest = block.Statements.Where(s => !checks.Contains(s)).ToList();
            if (rest.Count != 2 || rest[0] is not ReturnStatementSyntax ret
                || ret.Expression is not InvocationExpressionSyntax call || call.ArgumentList.Arguments.Count != 0
                || call.Expression is not IdentifierNameSyntax name
                || rest[1] is not LocalFunctionStatementSyntax local || local.Identifier.ValueText != name.Identifier.ValueText
                || !name.Identifier.ValueText.StartsWith("__", StringComparison.Ordinal)
                || local.Body == null || local.ParameterList.Parameters.Count != 0)
                return null;
            var inner = local.Body;
            var lines = text.ToString(TextSpan.FromBounds(inner.OpenBraceToken.Span.End, inner.CloseBraceToken.SpanStart)).Split('\n')
                .Select(l => l.TrimEnd('\r')).ToList();
            while (lines.Count > 0 && lines[0].Trim().Length == 0) lines.RemoveAt(0);
            while (lines.Count > 0 && lines[^1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
            var line = text.Lines.GetLineFromPosition(block.OpenBraceToken.SpanStart);
            string lineText = text.ToString(line.Span);
            string indent = lineText.Substring(0, lineText.Length - lineText.TrimStart().Length);
            var sb = new StringBuilder("{").Append(nl);
            foreach (var l in lines)
                sb.Append(l.Trim().Length == 0 ? "" : l.StartsWith("    ", StringComparison.Ordinal) ? l.Substring(4) : l.TrimStart()).Append(nl);
            sb.Append(indent).Append('}');
            return sb.ToString();
        }

        /// <summary>The statement's removal: its whole lines when it stands alone on them, else the statement and the space beside it.</summary>
        static (TextSpan, string) Cut(StatementSyntax s, SourceText text)
        {
            var span = s.Span;
            var first = text.Lines.GetLineFromPosition(span.Start);
            var last = text.Lines.GetLineFromPosition(span.End);
            bool aloneBefore = text.ToString(TextSpan.FromBounds(first.Start, span.Start)).Trim().Length == 0;
            bool aloneAfter = text.ToString(TextSpan.FromBounds(span.End, last.End)).Trim().Length == 0;
            if (aloneBefore && aloneAfter) return (TextSpan.FromBounds(first.Start, last.EndIncludingLineBreak), "");
            int end = span.End;
            while (end < last.End && text[end] == ' ') end++;
            if (end > span.End) return (TextSpan.FromBounds(span.Start, end), "");
            int start = span.Start;
            while (start > first.Start && text[start - 1] == ' ') start--;
            return (TextSpan.FromBounds(start, span.End), "");
        }
    }
}
