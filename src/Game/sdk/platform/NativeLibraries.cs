using System.Text;

namespace Velmor.Platform;

/// <summary>
/// Calls into native libraries by entry-point name. Texts cross as zero-terminated UTF-8
/// (<see cref="NativeText"/>), integers as they are, any other value (a Java context) unchanged.
/// This machine has no native SDK: each library is a host registered under its name, the desktop
/// stand-ins (<see cref="Desktop.DesktopJavaSide"/>) the first time a world calls one.
/// </summary>
public static class NativeLibraries
{
    sealed class State : NamedHosts<INativeLibrary>
    {
    }

    static State S => State.Current<State>(Desktop.DesktopJavaSide.InstallDefaultLibraries);

    /// <summary>Makes <paramref name="library"/> the library <paramref name="name"/> of this world (null removes it).</summary>
    public static void Register(string name, INativeLibrary library)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a library needs a name", nameof(name));
        S.Set(name, library);
    }

    /// <summary>The library registered under the name, or null.</summary>
    public static INativeLibrary Find(string name) => name == null ? null : S.Find(name);

    /// <summary>
    /// Calls the entry point. A missing library raises <see cref="DllNotFoundException"/>, a
    /// missing entry point <see cref="EntryPointNotFoundException"/>, both naming what is missing.
    /// </summary>
    public static void Invoke(string library, string entryPoint, params object[] args)
    {
        var lib = Find(library) ?? throw new DllNotFoundException("Unable to load library '" + library + "'");
        var marshalled = new object[args?.Length ?? 0];
        for (int i = 0; i < marshalled.Length; i++)
            marshalled[i] = args[i] is string s ? NativeText.From(s) : args[i];
        if (!lib.Invoke(entryPoint, marshalled))
            throw new EntryPointNotFoundException("Unable to find an entry point named '" + entryPoint + "' in '" + library + "'");
    }
}

/// <summary>A native library's exported functions.</summary>
public interface INativeLibrary
{
    /// <summary>Runs the entry point; false when the library has no such entry point.</summary>
    bool Invoke(string entryPoint, object[] args);
}

/// <summary>A text as native code receives it: UTF-8 bytes ending in one zero byte.</summary>
public sealed class NativeText
{
    public readonly byte[] bytes;

    NativeText(byte[] bytes)
    {
        this.bytes = bytes;
    }

    public static NativeText From(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        var b = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return new NativeText(b);
    }

    /// <summary>The text up to the first zero byte (a text with an inner zero ends there, as in C).</summary>
    public static string Read(object arg)
    {
        if (arg is not NativeText t) return arg as string;
        int end = Array.IndexOf(t.bytes, (byte)0);
        if (end < 0) end = t.bytes.Length;
        return Encoding.UTF8.GetString(t.bytes, 0, end);
    }
}
