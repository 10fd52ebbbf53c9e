using System.Text;
using System.Text.RegularExpressions;
using Velmor.Serialization;

namespace Velmor.Util;

/// <summary>
/// Writes records and JSON bytes to the engine log when logging is on. The values of the
/// credential keys (<see cref="MaskedKeys"/>: the session, the account, login tokens, store
/// receipts and purchase tokens) never reach the log: they are replaced by a fixed mask at any depth.
/// </summary>
public static class JsonLogUtil
{
    /// <summary>
    /// Member names whose values are masked in logged JSON and in the request trace: the session
    /// ("cryptoKey", "sessionId"), the account ("uuid", "token", "providerToken", "transferClaim"), and the store
    /// receipts: the Android purchase data ("order", "json", which hold the purchase token) and
    /// its "signature", the iOS "receiptData" and "transactionReceipt", the receipt envelope's
    /// "Payload", and "purchaseToken" wherever it stands.
    /// </summary>
    public static readonly IReadOnlySet<string> MaskedKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "cryptoKey", "sessionId", "uuid", "token", "providerToken", "transferClaim",
        "order", "json", "signature", "receiptData", "transactionReceipt", "Payload", "purchaseToken",
    };

    static bool Enabled => Velmor.Engine.Log.Enabled && Velmor.Engine.Log.FilterLevel >= Velmor.Engine.LogType.Log;

    /// <summary>
    /// <paramref name="message"/> directly followed by the indented, line-broken form of the JSON
    /// bytes. Bytes that are not JSON raise the reader's error (only while logging is on).
    /// </summary>
    public static void Log(string message, byte[] bytes)
    {
        if (!Enabled) return;
        Velmor.Engine.Log.Info(message + JsonFormatting.Reformat(bytes, indent: true, MaskedKeys));
    }

    /// <summary><paramref name="message"/> directly followed by the compact JSON text of <paramref name="data"/>.</summary>
    public static void Log<T>(string message, T data)
    {
        if (!Enabled) return;
        var json = JsonUtil.ToJsonBytes(data);
        Velmor.Engine.Log.Info(message + JsonFormatting.Reformat(json, indent: false, MaskedKeys));
    }

    static readonly Regex CredentialValue = new Regex(
        "(\"(?:" + string.Join("|", MaskedKeys.Select(Regex.Escape)) + ")\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"?|[^,}\\]\\s]*)",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// The JSON text with the credential values masked, for trace lines. Never fails: text that
    /// is not JSON is masked by pattern instead.
    /// </summary>
    public static string MaskCredentials(string json)
    {
        if (string.IsNullOrEmpty(json)) return json;
        try
        {
            return JsonFormatting.Reformat(Encoding.UTF8.GetBytes(json), indent: false, MaskedKeys);
        }
        catch (JsonParsingException)
        {
            return CredentialValue.Replace(json, "$1\"" + JsonFormatting.Mask + "\"");
        }
    }
}
