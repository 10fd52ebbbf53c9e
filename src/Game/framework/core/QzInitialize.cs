using System.Globalization;
using Qz.Hook;
using Qz.Mono;

namespace Qz.tool;

/// <summary>
/// Brings the framework's registries into their start state: the data routes (and JSON routes)
/// "Resources", "ResourcesPrefab", "PersistentTexture", "GlobalFunc", "DictionaryObject",
/// "TypeCollection", "DataManager", "HookRoute", "Setting" and the digests. Run at the start of
/// every start-up; running it again replaces each registration under its name.
/// </summary>
public static class QzInitialize
{
    public static void Excute()
    {
        ObjectResource.Initialize();
        GlobalFunc.Initialize();
        DictionaryObject.Initialize();
        TypeCollection.Initialize();
        DataManager.Initialize();
        QzHookRoute.Initialize();
        Settings.Initialize();
        BinaryVarify.Initialize();
    }
}

/// <summary>
/// The debug unlock: opens once a fixed sequence of button indices has been pressed in order. A
/// wrong press starts a new attempt with that press as its first entry.
/// </summary>
public class CheatCheck
{
    /// <summary>The setting with the table of unlock sequences: sequences separated by "|", indices by ",".</summary>
    public const string WordsSetting = "cheat_words";

    public readonly int[] v;
    public readonly List<int> list = new();
    public bool cheat_enable;

    public CheatCheck(int[] v)
    {
        if (v == null || v.Length == 0) throw new ArgumentException("an unlock sequence needs at least one entry", nameof(v));
        this.v = (int[])v.Clone();
    }

    /// <summary>Feeds one press; true exactly once, on the press that completes the sequence.</summary>
    public bool CheckPassword(int pwd)
    {
        if (cheat_enable) return false;
        list.Add(pwd);
        bool prefix = list.Count <= v.Length;
        for (int i = 0; prefix && i < list.Count; i++) prefix = list[i] == v[i];
        if (prefix)
        {
            if (list.Count < v.Length) return false;
            cheat_enable = true;
            return true;
        }
        list.Clear();
        list.Add(pwd);
        return false;
    }

    /// <summary>
    /// The table of sequences from a setting text ("0,1,2|2,1,0"); an entry that is not a
    /// non-empty list of integers stays in its place as null, so positions keep their meaning.
    /// </summary>
    public static int[][] ReadWords(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<int[]>();
        var entries = text.Split('|');
        var table = new int[entries.Length][];
        for (int e = 0; e < entries.Length; e++)
        {
            var pieces = entries[e].Split(',');
            var seq = new int[pieces.Length];
            bool ok = true;
            for (int i = 0; i < pieces.Length && ok; i++)
                ok = int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seq[i]);
            table[e] = ok ? seq : null;
        }
        return table;
    }

    /// <summary>The table of sequences from the setting "cheat_words" (empty when it is absent).</summary>
    public static int[][] Words() => ReadWords(Settings.Get(WordsSetting));

    /// <summary>A checker for entry <paramref name="index"/> of the table, or null (the lock never opens) when there is no such usable entry.</summary>
    public static CheatCheck Create(int[][] words, int index)
    {
        if (words == null || index < 0 || index >= words.Length || words[index] == null || words[index].Length == 0) return null;
        return new CheatCheck(words[index]);
    }
}
