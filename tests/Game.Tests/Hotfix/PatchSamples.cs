using System.Collections;
using Qz.Hotfix;

namespace Velmor.Game.Tests.Hotfix.Samples;

// These classes are woven by the build (tools/patch-weave) like the game: their source carries no
// bridge of its own.

/// <summary>Overloads numbered as the bridge fields name them (fewer parameters first, then by key).</summary>
[Patchable]
public class Overloads
{
    public string Set(object o) => "object";
    public string Set(string s) => "string";
    public string Set(Type t) => "type";
    public string Set(bool b, string s) => "bool,string";
    public string Set(bool b, Type t) => "bool,type";
    public string Set(string s, object o) => "string,object";
    public string Set(Type t, object o) => "type,object";
}

/// <summary>A by-reference and an output parameter, a generic method, a constructor and a member that throws.</summary>
[Patchable]
public class Ledger
{
    public int total;
    public string made = "";
    public int ownBodyRuns;

    public Ledger(int start)
    {
        total = start;
        made += "body;";
    }

    public int Add(int amount, ref int running, out string note)
    {
        ownBodyRuns++;
        running += amount;
        note = "own";
        total += amount;
        return total;
    }

    public T Echo<T>(T value, string tag) => value;

    public string Fail(string why)
    {
        ownBodyRuns++;
        throw new InvalidOperationException(why);
    }

    public int Count => total;

    public static int Twice(int x) => x * 2;
}

/// <summary>The other member kinds: a step routine, an iterator, an async method, a setter and a constructor that returns early.</summary>
[Patchable]
public class Kinds
{
    public int set;
    public string made = "";

    public Kinds() : this(0)
    {
        made += "plain;";
    }

    public Kinds(int start)
    {
        if (start < 0)
        {
            made = "early;";
            return;
        }
        set = start;
        made += "body;";
    }

    /// <summary>A step routine: its bridge is checked before the first step.</summary>
    public IEnumerator Steps(int n)
    {
        for (int i = 0; i < n; i++) yield return i;
    }

    public IEnumerable<string> Names(string prefix)
    {
        yield return prefix + "a";
        yield return prefix + "b";
    }

    public async Task<int> LaterAsync(int x)
    {
        await Task.Yield();
        return x + 1;
    }

    public int Value
    {
        get => set;
        set => set = value * 10;
    }
}

/// <summary>A generic class: each closed form has bridges of its own.</summary>
[Patchable]
public class Shelf<T>
{
    readonly List<T> items = new();

    public string made = "";

    public Shelf(T first)
    {
        items.Add(first);
        made += "body;";
    }

    public int Put(T item)
    {
        items.Add(item);
        return items.Count;
    }

    public T First => items[0];

    public static string Describe(T item) => "item:" + item;
}

/// <summary>A struct's members: the replacement gets a copy of the value.</summary>
[Patchable]
public struct Coin
{
    public int value;

    public Coin(int value) => this.value = value;

    public int Doubled() => value * 2;

    public static Coin Of(int v) => new Coin(v);
}
