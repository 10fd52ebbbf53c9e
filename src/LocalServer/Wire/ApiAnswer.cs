namespace Velmor.LocalServer.Wire;

/// <summary>One finished API answer: status, body bytes as they go on the wire, extra headers.</summary>
public sealed class ApiAnswer
{
    public int Status;
    public byte[] Body = Array.Empty<byte>();
    public string ContentType = "application/octet-stream";
    public int ErrorCode;

    /// <summary>True when the answer carried a renewed session (the request was applied).</summary>
    public bool RenewedSession;
}

/// <summary>A request refused before or while it was handled; turned into an error answer.</summary>
public sealed class ApiRefusal : Exception
{
    public ApiRefusal(int status, int code, string message, bool emptyBody = false) : base(message)
    {
        Status = status;
        Code = code;
        EmptyBody = emptyBody;
    }

    public int Status { get; }
    public int Code { get; }

    /// <summary>Answer without a body (an unknown session: there is no key to encipher with).</summary>
    public bool EmptyBody { get; }
}
