/*
 * Parses C# sources into syntax trees and groups the type declarations by full name to find
 * partial types that have a single declaration. One test runs this search over the game's source
 * folder, the other over small in-memory sources with a known answer. The work is purely
 * syntactic: nothing is compiled, so two declarations belong together exactly when their keys are
 * equal.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmor.Game.Tests.Foundation;

/// <summary>What the game's sources say of themselves: a type that says `partial` has another part somewhere.</summary>
public sealed class SourceShapeTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file. Past the drive
    /// root Parent is null, which ends the loop and fails the assertion below.
    /// </summary>
    static string GameSources()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Velmor.sln"))) d = d.Parent;
        Assert.NotNull(d);
        return Path.Combine(d.FullName, "src", "Game");
    }

    /// <summary>
    /// The arity suffix keeps Box and Box&lt;T&gt; apart: the second becomes Box`1. Enums have no
    /// type parameters and get the bare name.
    /// </summary>
    static string Name(BaseTypeDeclarationSyntax t) =>
        t.Identifier.ValueText + (t is TypeDeclarationSyntax d && d.TypeParameterList != null ? "`" + d.TypeParameterList.Parameters.Count : "");

    /// <summary>The type's full name: its namespace, the types it is nested in and itself, each with its generic arity.</summary>
    internal static string Key(BaseTypeDeclarationSyntax t)
    {
        var parts = new List<string> { Name(t) };
        for (var n = t.Parent; n != null; n = n.Parent)
        {
            if (n is BaseTypeDeclarationSyntax outer) parts.Add(Name(outer));
            else if (n is BaseNamespaceDeclarationSyntax ns) parts.Add(ns.Name.ToString());
        }
        // Names were gathered from the inside out, so Item, Outer, N turns into N.Outer.Item.
        parts.Reverse();
        return string.Join(".", parts);
    }

    /// <summary>The partial types with one declaration (and no partial member, which needs the keyword), by file.</summary>
    internal static List<string> SinglePartPartials(IEnumerable<(string File, string Source)> files)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        // Materialised because the list is walked twice, once for counting and once for filtering;
        // a lazy query would parse each file again.
        var declarations = files.SelectMany(f => CSharpSyntaxTree.ParseText(f.Source, options, f.File).GetRoot()
            .DescendantNodes().OfType<TypeDeclarationSyntax>().Select(t => (f.File, Type: t))).ToList();
        var parts = declarations.GroupBy(d => Key(d.Type)).ToDictionary(g => g.Key, g => g.Count());
        // A nested partial type does not excuse its outer type, but a partial method does, as for
        // M.Kept in the test below.
        return declarations
            .Where(d => d.Type.Modifiers.Any(SyntaxKind.PartialKeyword) && parts[Key(d.Type)] == 1
                        && !d.Type.Members.Any(m => m is not BaseTypeDeclarationSyntax && m.Modifiers.Any(SyntaxKind.PartialKeyword)))
            .Select(d => Key(d.Type) + " (" + d.File + ")").ToList();
    }

    [Fact]
    public void NoTypeOfTheGameIsPartialWithOnePart()
    {
        var root = GameSources();
        // The check uses the path relative to the root, so a bin or obj folder above the checkout
        // excludes nothing.
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Replace('\\', '/').Split('/').Any(p => p is "bin" or "obj"))
            .Select(f => (Path.GetRelativePath(root, f), File.ReadAllText(f)));
        var single = SinglePartPartials(files);
        Assert.True(single.Count == 0, single.Count + " types are partial with one part (remove the keyword):\n" + string.Join("\n", single.Take(50)));
    }

    [Fact]
    public void APartIsTheSameTypeByNamespaceNestingAndArity()
    {
        var found = SinglePartPartials(new[]
        {
            ("a.cs", "namespace N; partial class Two { } partial class Box { } partial class Box<T> { } class Outer { partial class Item { } }"),
            ("b.cs", "namespace N; partial class Two { } class Other { partial class Item { } }"),
            ("c.cs", "namespace M { partial class Two { } partial class Kept { partial void Hook(); } }"),
        });
        // N.Two has parts in a.cs and b.cs and is absent, while M.Two stands alone. The order
        // follows the files, then the declarations within each.
        Assert.Equal(new[] { "N.Box (a.cs)", "N.Box`1 (a.cs)", "N.Outer.Item (a.cs)", "N.Other.Item (b.cs)", "M.Two (c.cs)" }, found);
    }
}
