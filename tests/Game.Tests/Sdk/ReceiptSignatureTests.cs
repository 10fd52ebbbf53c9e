/*
 * Issues one desktop receipt, confirms that it verifies, then alters just the text of its
 * signature and expects Verify to return null for each changed spelling. A decoder that tolerates
 * whitespace or missing padding would let some of these through.
 */
using Velmor.Platform.Desktop;
using Velmor.UserData;

namespace Velmor.Game.Tests.Sdk;

/// <summary>A desktop store receipt's signature is read exactly as it was signed: no other spelling of the same bytes holds.</summary>
public class ReceiptSignatureTests
{
    /// <summary>
    /// Copies the other fields unchanged, so a refusal can come from the signature alone.
    /// </summary>
    static AndroidReceipt With(AndroidReceipt r, string signature) => new() { productId = r.productId, order = r.order, orderId = r.orderId, signature = signature };

    [Fact]
    public void OnlyTheSignatureAsSignedHolds_NoWhitespaceOrOtherSpellingOfIt()
    {
        var receipt = DesktopStoreReceipt.Issue("desk-700001", "velmor.jewel.060", 1_700_000_000);
        Assert.NotNull(DesktopStoreReceipt.Verify(receipt));
        var s = receipt.signature;
        var respelt = new (string how, string signature)[]
        {
            ("a space before", " " + s),
            ("a space after", s + " "),
            ("a line break after", s + "\n"),
            ("a CR LF inside", s[..20] + "\r\n" + s[20..]),
            ("a tab inside", s[..10] + "\t" + s[10..]),
            ("spaces between every group", string.Join(" ", Enumerable.Range(0, s.Length / 4).Select(i => s.Substring(i * 4, 4)))),
            ("a line break every 16", string.Join("\n", s.Chunk(16).Select(c => new string(c)))),
            ("a no-break space after", s + "\u00a0"),
            ("without its padding", s.TrimEnd('=')),
            ("the URL alphabet", s.Replace('+', '-').Replace('/', '_')),
            ("empty", ""),
        };
        // Some respellings can leave the text as it was: a signature without '+' or '/' is the
        // same in the URL alphabet. Those are skipped, since the unchanged signature must verify.
        foreach (var (how, signature) in respelt.Where(r => r.signature != s))
            Assert.True(DesktopStoreReceipt.Verify(With(receipt, signature)) == null, how + " was taken");
    }
}
