namespace Velmor.Net.Api;

/// <summary>
/// Where and how a request class travels: its path below the API base address (no leading
/// slash, e.g. "api/v1/farm/update"), whether its body is compressed and whether it is
/// encrypted with the session key (which also sends the session id header).
/// The queue reads it from the run-time class of the request it is given.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ApiPath : Attribute
{
    public ApiPath(string path, bool isCompress, bool isCrypt)
    {
        Path = path;
        IsCompress = isCompress;
        IsCrypt = isCrypt;
    }

    public string Path { get; }
    public bool IsCompress { get; }
    public bool IsCrypt { get; }

    /// <summary>The attribute of the request's own run-time class, or null when it has none.</summary>
    public static ApiPath Of(object request) =>
        request == null ? null : (ApiPath)GetCustomAttribute(request.GetType(), typeof(ApiPath), inherit: false);
}
