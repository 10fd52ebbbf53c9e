using System.Globalization;
using EngineLog = Velmor.Engine.Log;

namespace Qz.tool;

/// <summary>
/// The publishing side's logger. A line goes out only when its tag is enabled; tags are kept as
/// text hashes. The function forms build their text only after the tag test has passed, so a
/// disabled tag costs one hash and one short list search.
/// </summary>
/// <remarks>
/// Tags are configured on the main thread at start-up; worker threads only read them. The tag
/// list is replaced whole on every change, so a reader never sees it half-edited.
/// </remarks>
public static class Debug
{
    public const string tag_default = "default";
    public const string tag_default_error = "LogError";

    const string StampSeparator = "----------------";

    static readonly int hash_all = TextHash.Compute("ALL");
    static volatile int[] list_tags = Array.Empty<int>();
    static volatile bool ignore_error;

    // ---- tag switches ----

    public static void SetTag(string tag, bool enable)
    {
        if (string.IsNullOrEmpty(tag)) return;
        int h = TextHash.Compute(tag);
        var current = list_tags;
        int at = Array.IndexOf(current, h);
        if (enable)
        {
            if (at >= 0) return;
            var next = new int[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[current.Length] = h;
            list_tags = next;
        }
        else
        {
            if (at < 0) return;
            var next = new int[current.Length - 1];
            Array.Copy(current, 0, next, 0, at);
            Array.Copy(current, at + 1, next, at, current.Length - at - 1);
            list_tags = next;
        }
    }

    public static void SetTags(string[] tags, bool enable)
    {
        if (tags == null) return;
        foreach (var t in tags) SetTag(t, enable);
    }

    public static void SetLog(Type type, bool enable)
    {
        if (type == null) return;
        SetTag(type.Name, enable);
    }

    public static void ClearTags() => list_tags = Array.Empty<int>();

    public static bool IsTagEnable(string tag)
    {
        int h = TextHash.Compute(tag);
        var tags = list_tags;
        bool listed = Array.IndexOf(tags, h) >= 0;
        return Array.IndexOf(tags, hash_all) >= 0 ? !listed : listed;
    }

    public static void SetIgnoreError(bool ignore) => ignore_error = ignore;

    // ---- log lines ----

    public static void Log(object text, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Info(Line(tag, "   ", text));
    }

    public static void Log(Func<object> text_func, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Info(Line(tag, "   ", text_func?.Invoke()));
    }

    public static void LogWarning(object text, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Warning(Line(tag, "   ", text));
    }

    public static void LogWarning(Func<object> text_func, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Warning(Line(tag, "   ", text_func?.Invoke()));
    }

    public static void LogError(object text, string tag = tag_default_error)
    {
        if (!IsTagEnable(tag)) return;
        if (ignore_error) EngineLog.Warning(Line(tag, " ErrorToWarning ", text));
        else EngineLog.Error(Line(tag, "  ", text));
    }

    public static void LogError(Func<object> text_func, string tag = tag_default_error)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Error(Line(tag, "   ", text_func?.Invoke()));
    }

    public static void LogException(Exception e, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        EngineLog.Exception(e);
    }

    public static void ThrowException(object text, string tag = tag_default)
    {
        if (!IsTagEnable(tag)) return;
        throw new Exception(TextOf(text));
    }

    // ---- assertions: they test the tag and write nothing ----

    public static void LogAssertion(object text, string tag = tag_default) => IsTagEnable(tag);

    public static void LogAssertion(Func<object> text_func, string tag = tag_default) => IsTagEnable(tag);

    public static void Assert(bool b, object text, string tag = tag_default) => IsTagEnable(tag);

    public static void Assert(bool b, string tag = tag_default) => IsTagEnable(tag);

    public static void Assert(Func<bool> b, string tag = tag_default)
    {
        if (IsTagEnable(tag)) b?.Invoke();
    }

    public static void Assert(Func<bool> b, Func<object> text_func, string tag = tag_default)
    {
        if (IsTagEnable(tag)) b?.Invoke();
    }

    public static void Assert(Type type, bool b, object text)
    {
        if (type == null) Assert(b, string.Format("Null Type Text={0}", text), tag_default);
        else Assert(b, text, type.Name);
    }

    public static void Assert(object obj, bool b, object text)
    {
        if (obj == null) Assert(b, string.Format("Null Obj Text={0}", text), tag_default);
        else Assert(b, text, obj.GetType().Name);
    }

    public static void Assert(Type type, Func<bool> b, Func<object> text_fun) =>
        Assert(b, text_fun, type == null ? tag_default : type.Name);

    public static void Assert(object obj, Func<bool> b, Func<object> text) =>
        Assert(b, text, obj == null ? tag_default : obj.GetType().Name);

    // ---- stamps ----

    /// <summary>UTC date and time (general form of the current culture), sixteen hyphens, the text.</summary>
    public static string GetTextWithDT(object text) =>
        DateTime.UtcNow.ToString(CultureInfo.CurrentCulture) + StampSeparator + TextOf(text);

    /// <summary>Local date and time in the current culture's general form.</summary>
    public static string GetTimeString() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    static string Line(string tag, string separator, object text) => tag + separator + GetTextWithDT(text);

    static string TextOf(object text) => TextForm.Of(text) ?? "";
}
