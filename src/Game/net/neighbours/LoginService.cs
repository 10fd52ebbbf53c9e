namespace Velmor.UserData;

/// <summary>The log-in chain (the request headers read the client version).</summary>
public partial class LoginService
{
    /// <summary>The client version, also sent in the app-version request header.</summary>
    public const string appVersion = "2.1.0";
}
