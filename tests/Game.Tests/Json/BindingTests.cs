/*
 * Pins the exact JSON that the generated bindings produce for whole objects. Write and Read come
 * from JsonTestChain, which puts this assembly's generated resolver in front of the game's chain.
 * Two tests compare written text with literals, so key order, spacing and null handling are part
 * of the contract. The last test also reads its text back and writes it again, which ties the
 * reading side to the same form.
 */
using Velmor.Serialization;
using static Velmor.Game.Tests.Json.JsonTestChain;

namespace Velmor.Game.Tests.Json;

public class BindingTests
{
    [Fact]
    public void KeysComeInDeclarationOrderOwnClassFirst()
    {
        // The class's own members come first and inherited ones follow, so id and t stand last
        // whatever order the initializer uses.
        Assert.Equal("{\"sortOrder\":3,\"charaType\":4,\"enabled\":true,\"id\":7}",
            Write(new CharaRow { sortOrder = 3, charaType = 4, enabled = true, id = 7 }));
        // Neither appVersion nor lang is set here: the first shows the value a new LoginRequest
        // already holds, the second shows that a null member is still written.
        Assert.Equal("{\"appVersion\":\"2.1.0\",\"lang\":null,\"userId\":42,\"t\":5}",
            Write(new LoginRequest { userId = 42, t = 5 }));
        Assert.Equal("{\"fieldId\":1,\"cropId\":2,\"t\":0}", Write(new PlantAction { fieldId = 1, cropId = 2 }));
        Assert.Equal("{\"session\":null,\"gameData\":\"g\",\"extra\":null}", Write(new LoginAnswer { gameData = "g" }));
        Assert.Equal("{\"rows\":[{\"sortOrder\":1,\"charaType\":0,\"enabled\":false,\"id\":0}]}",
            Write(new CharaRows { rows = new[] { new CharaRow { sortOrder = 1 } } }));
    }

    [Fact]
    public void EveryScalarKindIsWrittenUnconditionally()
    {
        // Zero, false and null are written out rather than left out, so a fresh object still
        // yields all nine keys.
        Assert.Equal("{\"i\":0,\"l\":0,\"u\":0,\"s\":0,\"b\":0,\"f\":0,\"d\":0,\"flag\":false,\"text\":null}", Write(new Scalars()));
        var s = new Scalars { i = -1, l = long.MaxValue, u = uint.MaxValue, s = -7, b = 255, f = 0.5f, d = 123.25, flag = true, text = "x" };
        Assert.Equal("{\"i\":-1,\"l\":9223372036854775807,\"u\":4294967295,\"s\":-7,\"b\":255,\"f\":0.5,\"d\":123.25,\"flag\":true,\"text\":\"x\"}", Write(s));
    }

    [Fact]
    public void CollectionsEnumsAndNestingRoundTrip()
    {
        // The values cover the less obvious forms: a null element, negative dictionary keys, a key
        // holding a quote, and enum values without a name, which become quoted digits such as
        // "99".
        var c = new Collections
        {
            ints = new List<int> { 1, 2 },
            intArray = new[] { 3 },
            strings = new List<string> { "a", null },
            counts = new Dictionary<int, int> { [10001] = 3, [-2] = 1 },
            byId = new Dictionary<int, Scalars> { [5] = new Scalars { i = 9 } },
            bytes = new byte[16],
            rows = new List<Scalars>(),
            rowArray = null,
            named = new Dictionary<string, int> { ["k\"ey"] = 1 },
            maybe = 4,
            tint = Tint.GREEN,
            level = (Level)9,
            tints = new List<Tint> { Tint.BLUE, (Tint)99 },
            loose = new Dictionary<string, object> { ["a"] = 1L, ["b"] = new List<object> { "x", 2.5, true, null } },
            longs = new[] { 1L << 60 },
            nested = new List<List<int>> { new List<int> { 1 }, new List<int>() },
        };
        var json = Write(c);
        Assert.Equal("{\"ints\":[1,2],\"intArray\":[3],\"strings\":[\"a\",null],\"counts\":{\"10001\":3,\"-2\":1}," +
                     "\"byId\":{\"5\":{\"i\":9,\"l\":0,\"u\":0,\"s\":0,\"b\":0,\"f\":0,\"d\":0,\"flag\":false,\"text\":null}}," +
                     "\"bytes\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"rows\":[],\"rowArray\":null,\"named\":{\"k\\\"ey\":1},\"maybe\":4," +
                     "\"tint\":\"GREEN\",\"level\":\"9\",\"tints\":[\"BLUE\",\"99\"],\"loose\":{\"a\":1,\"b\":[\"x\",2.5,true,null]}," +
                     "\"longs\":[1152921504606846976],\"nested\":[[1],[]]}", json);
        // Comparing the second text with the first checks the members in one step, without needing
        // value equality on Collections.
        Assert.Equal(json, Write(Read<Collections>(json)));
    }
}
