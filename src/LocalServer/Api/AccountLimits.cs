using Velmor.LocalServer.Wire;
using Velmor.Net.Api.ApiImpl;

namespace Velmor.LocalServer.Api;

/// <summary>
/// The lengths the account fields of users/create may have: room for any publisher's ids and
/// tokens, nothing beyond. A longer field is refused (400, <see cref="ServerErrorCode.TEXT_TOO_LONG"/>)
/// before anything is looked up or stored.
/// </summary>
internal static class AccountLimits
{
    public const int MaxIdLength = 64;
    public const int MaxAccountLength = 128;
    public const int MaxTokenLength = 2048;

    public static void Check(CreateUserApi req)
    {
        Field(req.providerId, MaxIdLength, "providerId");
        Field(req.channelId, MaxIdLength, "channelId");
        Field(req.appId, MaxIdLength, "appId");
        Field(req.transferClaim, MaxIdLength, "transferClaim");
        Field(req.account, MaxAccountLength, "account");
        Field(req.providerToken, MaxTokenLength, "providerToken");
    }

    public static void Field(string value, int max, string name)
    {
        if (value != null && value.Length > max)
            throw new ApiRefusal(400, ServerErrorCode.TEXT_TOO_LONG, name + " longer than " + max + " characters");
    }
}
