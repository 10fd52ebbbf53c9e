using Qz.Hotfix;

namespace Velmor.Game.Tests.Hotfix.Samples;

/// <summary>Overloads numbered as the bridge fields name them (fewer parameters first, then by key).</summary>
[Patchable]
public partial class Overloads
{
    public string Set(object o) { if (__Bridge_Set_0(o, out var __r)) return __r; return "object"; }
    public string Set(string s) { if (__Bridge_Set_1(s, out var __r)) return __r; return "string"; }
    public string Set(Type t) { if (__Bridge_Set_2(t, out var __r)) return __r; return "type"; }
    public string Set(bool b, string s) { if (__Bridge_Set_3(b, s, out var __r)) return __r; return "bool,string"; }
    public string Set(bool b, Type t) { if (__Bridge_Set_4(b, t, out var __r)) return __r; return "bool,type"; }
    public string Set(string s, object o) { if (__Bridge_Set_5(s, o, out var __r)) return __r; return "string,object"; }
    public string Set(Type t, object o) { if (__Bridge_Set_6(t, o, out var __r)) return __r; return "type,object"; }
}

/// <summary>A by-reference and an output parameter, a generic method, a constructor and a member that throws.</summary>
[Patchable]
public partial class Ledger
{
    public int total;
    public string made = "";
    public int ownBodyRuns;

    public Ledger(int start)
    {
        total = start;
        made += "body;";
        __Bridge_ctor(start);
    }

    public int Add(int amount, ref int running, out string note)
    {
        if (__Bridge_Add(amount, ref running, out note, out var __r)) return __r;
        ownBodyRuns++;
        running += amount;
        note = "own";
        total += amount;
        return total;
    }

    public T Echo<T>(T value, string tag)
    {
        if (__Bridge_Echo<T>(value, tag, out var __r)) return __r;
        return value;
    }

    public string Fail(string why)
    {
        if (__Bridge_Fail(why, out var __r)) return __r;
        ownBodyRuns++;
        throw new InvalidOperationException(why);
    }

    public int Count
    {
        get
        {
            if (__Bridge_get_Count(out var __r)) return __r;
            return total;
        }
    }

    public static int Twice(int x)
    {
        if (__Bridge_Twice(x, out var __r)) return __r;
        return x * 2;
    }
}
