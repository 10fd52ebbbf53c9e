using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Velmor.Game.Tests.Support;

/// <summary>
/// Tests that play the game do it through input at drawn positions: no end-to-end or window test presses a
/// control by calling into it (a button's <c>onClick.Invoke()</c>, a dialog's <c>PressButton()</c>, the
/// title's <c>Tap()</c>). Such a call passes where a player could not tap at all (a control covered, off screen
/// or not hit by its own picture). Which files count as playing the game is said in tests/README.md.
/// </summary>
public class PlayedByInputTests
{
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velmor.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }

    /// <summary>True for a file of tests that play the game: the window tests, the robot's own files, and a game test that runs the local server.</summary>
    internal static bool PlaysTheGame(string relativePath, string source)
    {
        var path = relativePath.Replace('\\', '/');
        if (path.StartsWith("tests/Game.WindowTests/", StringComparison.Ordinal) || path.StartsWith("tests/Shared/", StringComparison.Ordinal)) return true;
        if (!path.StartsWith("tests/Game.Tests/", StringComparison.Ordinal)) return false;
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        return root.DescendantNodes().OfType<IdentifierNameSyntax>().Any(n => n.Identifier.Text is "ServerUnderTest" or "RoadGame");
    }

    /// <summary>Every direct press of a control in <paramref name="source"/>: its line (1-based) and the call as written.</summary>
    internal static IEnumerable<(int line, string call)> DirectPresses(string source)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            if (call.Expression is not MemberAccessExpressionSyntax member) continue;
            string name = member.Name.Identifier.Text;
            bool direct = name switch
            {
                "Invoke" => member.Expression is MemberAccessExpressionSyntax { Name.Identifier.Text: "onClick" },
                "PressButton" or "Tap" => call.ArgumentList.Arguments.Count == 0,
                _ => false,
            };
            if (direct) yield return (call.GetLocation().GetLineSpan().StartLinePosition.Line + 1, call.ToString());
        }
    }

    public static TheoryData<string, bool> Calls => new()
    {
        { "button.onClick.Invoke();", true },
        { "popup.tiles[0].button.onClick.Invoke();", true },
        { "dialog.PressButton();", true },
        { "title.Tap();", true },
        { "robot.Tap(button);", false },
        { "robot.Tap(robot.Screen.center);", false },
        { "button.onClick.AddListener(() => pressed = true);", false },
        { "handler.Invoke();", false },
        { "// dialog.PressButton();", false },
        { "var text = \"button.onClick.Invoke()\";", false },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_press_by_call_is_told_from_a_tap_at_a_drawn_position(string statement, bool direct)
    {
        var source = "class C { void M() { " + statement + " } }";
        Assert.Equal(direct, DirectPresses(source).Any());
    }

    [Fact]
    public void The_files_that_play_are_the_window_tests_the_robot_and_the_game_tests_that_run_the_local_server()
    {
        Assert.True(PlaysTheGame("tests/Game.WindowTests/AnyWindowTests.cs", "class C { }"));
        Assert.True(PlaysTheGame("tests/Shared/PlayerScenarios.cs", "class C { }"));
        Assert.True(PlaysTheGame("tests/Game.Tests/Popup/X.cs", "class C { void M() { using var s = new ServerUnderTest(); } }"));
        Assert.True(PlaysTheGame("tests/Game.Tests/Main/X.cs", "class C { RoadGame game; }"));
        Assert.False(PlaysTheGame("tests/Game.Tests/Popup/WardrobePopupTests.cs", "class C { void M() { b.onClick.Invoke(); } }"));
        Assert.False(PlaysTheGame("tests/Engine.Tests/Kernel/X.cs", "class C { ServerUnderTest s; }"));
    }

    [Fact]
    public void No_end_to_end_or_window_test_presses_a_control_by_calling_into_it()
    {
        var root = RepoRoot();
        var found = new List<string>();
        int scanned = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "tests"), "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            var source = File.ReadAllText(file);
            if (!PlaysTheGame(relative, source)) continue;
            scanned++;
            found.AddRange(DirectPresses(source).Select(p => $"{relative}:{p.line}: {p.call}"));
        }
        Assert.True(scanned > 30, "too few test files found to scan: " + scanned);
        Assert.True(found.Count == 0, "press these controls where they are drawn (the player robot's Tap), not by a call:\n" + string.Join("\n", found));
    }
}
