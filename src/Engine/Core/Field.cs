namespace Velmor.Engine;

/// <summary>Backing fields of properties that tell someone when they change.</summary>
internal static class Field
{
    /// <summary>Sets the field to the value; false (nothing set) when it held that already.</summary>
    public static bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        return true;
    }
}
