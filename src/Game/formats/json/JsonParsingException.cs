namespace Velmor.Serialization;

/// <summary>The reader's error: malformed JSON, or JSON that does not fit the type being read.</summary>
public sealed class JsonParsingException : Exception
{
    /// <summary>Byte offset in the UTF-8 text where the fault was found.</summary>
    public int Offset { get; }

    public JsonParsingException(string message, int offset)
        : base(message + " at byte " + offset)
    {
        Offset = offset;
    }
}

/// <summary>The writer's error: a value that has no JSON form (a string holding half a character).</summary>
public sealed class JsonWritingException : Exception
{
    public JsonWritingException(string message) : base(message) { }
}

/// <summary>Raised when no resolver of a chain binds a requested type.</summary>
public sealed class FormatterNotRegisteredException : Exception
{
    public FormatterNotRegisteredException(string message) : base(message) { }
}
