/*
 * Checks the tool that strips __Bridge_ checks out of source text, by comparing whole strings
 * before and after. Shapes supplies named pairs of text and the theory runs BridgeRemoval.Remove
 * over them twice: once for the result and once to show that the result is stable. White space
 * counts in the comparison, so indentation and line breaks are part of what is tested.
 */
using Velmor.PatchBridges;

namespace Velmor.Game.Tests.Tools;

/// <summary>
/// The removal of bridge checks once written into the game's source (tools/patch-bridges): each
/// shape the checks were written in, and the member's own shape given back.
/// </summary>
public sealed class BridgeRemovalTests
{
    /// <summary>
    /// A row holds a name for the failure message, the text before and the text expected. Taking
    /// out a check can leave a block with one statement, which then becomes an arrow body: "{ if
    /// (__Bridge_F(x)) return; Use(x); }" turns into "=&gt; Use(x);". A comment in the block, or a
    /// constructor laid out over lines, keeps the braces. The last row guards untouched code: a
    /// member that had no check keeps its single-return block, and "if (Other(1)) return true;"
    /// stays because it calls no bridge.
    /// </summary>
    public static TheoryData<string, string, string> Shapes => new()
    {
        {
            "a check on its own line",
            "class A\n{\n    int F(int x)\n    {\n        if (__Bridge_F(x, out var __r)) return __r;\n        int y = x;\n        return y;\n    }\n}\n",
            "class A\n{\n    int F(int x)\n    {\n        int y = x;\n        return y;\n    }\n}\n"
        },
        {
            "a void member's check and a block left with one statement",
            "class A\n{\n    void F(int x) { if (__Bridge_F(x)) return; Use(x); }\n}\n",
            "class A\n{\n    void F(int x) => Use(x);\n}\n"
        },
        {
            "an expression body laid over lines",
            "class A\n{\n    static int CharaPoint(int index)\n    {\n        if (__Bridge_CharaPoint(index, out var __r)) return __r;\n        return index switch\n    {\n        0 => 14,\n        _ => 0,\n    };\n    }\n}\n",
            "class A\n{\n    static int CharaPoint(int index) => index switch\n    {\n        0 => 14,\n        _ => 0,\n    };\n}\n"
        },
        {
            "a long expression body broken after its arrow",
            "class A\n{\n    public static bool IsExpanded(int expansionId)\n    {\n        if (__Bridge_IsExpanded(expansionId, out var __r)) return __r;\n        return IsFriendFarm ? SocialService.IsExpanded(expansionId) : FarmService.IsExpanded(expansionId);\n    }\n}\n",
            "class A\n{\n    public static bool IsExpanded(int expansionId) =>\n        IsFriendFarm ? SocialService.IsExpanded(expansionId) : FarmService.IsExpanded(expansionId);\n}\n"
        },
        {
            "a getter alone and accessors",
            "class A\n{\n    int S { get { if (__Bridge_get_S(out var __r)) return __r; return s; } }\n    int T\n    {\n        get { if (__Bridge_get_T(out var __r)) return __r; return t; }\n        set { if (__Bridge_set_T(value)) return; t = value; }\n    }\n}\n",
            "class A\n{\n    int S => s;\n    int T\n    {\n        get => t;\n        set => t = value;\n    }\n}\n"
        },
        {
            "a constructor's call, its block kept",
            "class A\n{\n    A(int v)\n    {\n        x = v;\n        __Bridge_ctor(v);\n    }\n    A() { x = 1; __Bridge_ctor_0(); }\n}\n",
            "class A\n{\n    A(int v)\n    {\n        x = v;\n    }\n    A() => x = 1;\n}\n"
        },
        {
            "a step routine moved into a local function",
            "class A\n{\n    IEnumerator Run(int n)\n    {\n        if (__Bridge_Run(n, out var __r)) return __r;\n        return __Routine();\n\n        IEnumerator __Routine()\n        {\n            for (int i = 0; i < n; i++)\n                yield return i;\n        }\n    }\n}\n",
            "class A\n{\n    IEnumerator Run(int n)\n    {\n        for (int i = 0; i < n; i++)\n            yield return i;\n    }\n}\n"
        },
        {
            "comments keep the block",
            "class A\n{\n    int F()\n    {\n        if (__Bridge_F(out var __r)) return __r;\n        // why one\n        return 1;\n    }\n}\n",
            "class A\n{\n    int F()\n    {\n        // why one\n        return 1;\n    }\n}\n"
        },
        {
            "code without checks",
            "class A\n{\n    int F()\n    {\n        return 1;\n    }\n    bool G() { if (Other(1)) return true; return false; }\n}\n",
            "class A\n{\n    int F()\n    {\n        return 1;\n    }\n    bool G() { if (Other(1)) return true; return false; }\n}\n"
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachWrittenCheckComesOutAndTheMemberGetsItsShapeBack(string shape, string before, string after)
    {
        // The second value of the result is not looked at in this pass; only the text is compared.
        var (text, _) = BridgeRemoval.Remove(before);
        // A plain condition is used so that the message can carry the shape's name and the full
        // text produced, where an equality check would show only an excerpt around the difference.
        Assert.True(after == text, shape + ":\n" + text);
        // Feeds the output back in. The text must come back the same with 0 beside it, so a rule
        // that kept reshaping its own result would fail here.
        Assert.Equal((after, 0), BridgeRemoval.Remove(text)); // running it again changes nothing
    }
}
