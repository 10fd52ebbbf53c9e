using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Velmor.UserData;
using Velmor.Util;

namespace Velmor.Platform.Desktop;

/// <summary>The purchase data the desktop store signs: its order number, the product and the time it was paid.</summary>
public sealed class DesktopStoreOrder
{
    public string orderId { get; set; }
    public string productId { get; set; }
    public long purchaseTime { get; set; }

    /// <summary>Random per purchase, so two orders never sign the same text.</summary>
    public string nonce { get; set; }
}

/// <summary>
/// The desktop store's receipts, in the Android store's form: <c>order</c> is the purchase data as
/// JSON, <c>signature</c> its HMAC-SHA256 under the build's store receipt key (Base64). The game
/// server checks the signature with the same key and keeps every order number it has credited, so
/// a receipt is credited once. Receipts are credentials: never log them.
/// </summary>
public static class DesktopStoreReceipt
{
    /// <summary>The entry of the build's secrets that holds the signing key (Base64).</summary>
    public const string SecretName = "storeReceiptKey";

    static byte[] Key() => Convert.FromBase64String(BuildSecrets.Get(SecretName));

    /// <summary>Signs the receipt of a paid purchase.</summary>
    public static AndroidReceipt Issue(string orderId, string productId, long purchaseTime)
    {
        var order = new DesktopStoreOrder
        {
            orderId = orderId,
            productId = productId,
            purchaseTime = purchaseTime,
            nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(),
        };
        var text = JsonSerializer.Serialize(order);
        return new AndroidReceipt { productId = productId, order = text, orderId = orderId, signature = Sign(text) };
    }

    static string Sign(string text) => Convert.ToBase64String(HMACSHA256.HashData(Key(), Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The signed purchase data of a receipt, or null when the receipt is missing, its signature
    /// is not exactly the one Base64 text it was signed with, its data does not read, or its product or order number differ from the data's.
    /// </summary>
    public static DesktopStoreOrder Verify(AndroidReceipt receipt)
    {
        if (receipt?.order == null || receipt.signature == null) return null;
        // the signature exactly as signed: its one Base64 form, no whitespace, padding or other alphabet taken
        var expected = Encoding.ASCII.GetBytes(Sign(receipt.order));
        var given = Encoding.UTF8.GetBytes(receipt.signature);
        if (given.Length != expected.Length || !CryptographicOperations.FixedTimeEquals(given, expected)) return null;
        DesktopStoreOrder order;
        try
        {
            order = JsonSerializer.Deserialize<DesktopStoreOrder>(receipt.order);
        }
        catch (JsonException)
        {
            return null;
        }
        if (order == null || string.IsNullOrEmpty(order.orderId) || string.IsNullOrEmpty(order.productId)) return null;
        if (!string.Equals(order.productId, receipt.productId, StringComparison.Ordinal)) return null;
        if (!string.Equals(order.orderId, receipt.orderId, StringComparison.Ordinal)) return null;
        return order;
    }
}
