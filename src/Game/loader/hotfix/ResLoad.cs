namespace Qz.Hotfix;

/// <summary>Where an install reads the package from.</summary>
public interface IResLoad
{
    /// <summary>A readable stream positioned at the package's code, or null.</summary>
    Stream GetStream();

    /// <summary>The package's map text (possibly empty).</summary>
    string GetQzRF();
}

/// <summary>The reader the install reads from.</summary>
public static class ResLoad
{
    static volatile IResLoad current;

    public static IResLoad Current => current;

    public static void Set(IResLoad loader) => current = loader;

    public static Stream GetStream() => current?.GetStream();

    public static string GetQzRF() => current?.GetQzRF();
}
