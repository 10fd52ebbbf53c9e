using Velmor.Engine;

namespace Velmor.Platform;

/// <summary>
/// The Java half of the host application, as the game sees it: static methods of classes found by
/// name, the current activity object, and messages back to named scene objects (those travel as
/// engine messages, <see cref="NativeMessages"/>). This machine has no Java side: each class is a
/// host registered under its class name, and the desktop registers its own stand-ins
/// (<see cref="Desktop.DesktopJavaSide"/>) the first time a world uses the interop.
/// </summary>
public static class JavaInterop
{
    sealed class State : NamedHosts<IJavaClassHost>
    {
        public IJavaObjectHost activity;
    }

    static State S => State.Current<State>(Desktop.DesktopJavaSide.InstallDefaults);

    /// <summary>Makes <paramref name="host"/> the Java class <paramref name="className"/> of this world (replacing an earlier one; null removes it).</summary>
    public static void RegisterClass(string className, IJavaClassHost host)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("a Java class needs a name", nameof(className));
        S.Set(className, host);
    }

    /// <summary>The host registered under the class name, or null.</summary>
    public static IJavaClassHost FindClass(string className) => className == null ? null : S.Find(className);

    /// <summary>
    /// A new Java object of the class, made with the constructor arguments: the class's host
    /// answers its static "&lt;init&gt;" with the object's instance side. Dispose the handle when done.
    /// </summary>
    public static JavaObject NewObject(string className, params object[] args)
    {
        var host = FindClass(className) ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);
        return host.CallStatic("<init>", args ?? Array.Empty<object>()) is IJavaObjectHost made
            ? new JavaObject(made)
            : throw new JavaException("java.lang.NoSuchMethodError: " + className + ".<init>");
    }

    /// <summary>Makes <paramref name="activity"/> the current activity of this world.</summary>
    public static void SetCurrentActivity(IJavaObjectHost activity) => S.activity = activity;

    /// <summary>A new handle of the current activity; dispose it when done.</summary>
    public static JavaObject GetCurrentActivity()
    {
        var a = S.activity ?? throw new JavaException("there is no current activity");
        return new JavaObject(a);
    }
}

/// <summary>A Java class's static side.</summary>
public interface IJavaClassHost
{
    /// <summary>Runs the static method; raises <see cref="JavaException"/> for an unknown method.</summary>
    object CallStatic(string methodName, object[] args);
}

/// <summary>A Java object's instance side.</summary>
public interface IJavaObjectHost
{
    /// <summary>Runs the instance method; raises <see cref="JavaException"/> for an unknown method.</summary>
    object Call(string methodName, object[] args);

    /// <summary>The raw object handed to native code as its context.</summary>
    object RawObject { get; }
}

/// <summary>A failure reported by the Java side (unknown class or method, or the method's own error).</summary>
public class JavaException : Exception
{
    public JavaException(string message) : base(message)
    {
    }
}

/// <summary>A handle of a Java class, by name. The class is looked up at each call.</summary>
public sealed class JavaClass : IDisposable
{
    public string className { get; }

    public JavaClass(string className)
    {
        this.className = className;
    }

    IJavaClassHost Host =>
        JavaInterop.FindClass(className)
        ?? throw new JavaException("java.lang.ClassNotFoundException: " + className);

    public void CallStatic(string methodName, params object[] args) => Host.CallStatic(methodName, args ?? Array.Empty<object>());

    public T CallStatic<T>(string methodName, params object[] args)
    {
        var r = Host.CallStatic(methodName, args ?? Array.Empty<object>());
        return r is T t ? t : default;
    }

    public void Dispose()
    {
    }
}

/// <summary>A handle of a Java object.</summary>
public sealed class JavaObject : IDisposable
{
    IJavaObjectHost host;

    public JavaObject(IJavaObjectHost host)
    {
        this.host = host;
    }

    IJavaObjectHost Host => host ?? throw new ObjectDisposedException(nameof(JavaObject));

    public void Call(string methodName, params object[] args) => Host.Call(methodName, args ?? Array.Empty<object>());

    public T Call<T>(string methodName, params object[] args)
    {
        var r = Host.Call(methodName, args ?? Array.Empty<object>());
        return r is T t ? t : default;
    }

    /// <summary>The raw object, for native calls that take the activity as their context.</summary>
    public object GetRawObject() => Host.RawObject;

    /// <summary>Releases the handle; the Java object itself lives on.</summary>
    public void Dispose() => host = null;
}
