/*
 * Runs initialisation, login and a purchase through the desktop modules with bridge logging
 * switched on, and searches the captured lines for values that must stay out of them. The masking
 * function is also tested directly, on JSON and on looser text.
 */
using Qz.Ondra;
using Qz.sdk;
using Velmor.Engine;
using Velmor.Game.Tests.Framework;
using Velmor.Platform.Desktop;
using Debug = Qz.tool.Debug;

namespace Velmor.Game.Tests.Sdk;

[Collection(TaggedLogCollection.Name)]
public class SdkLogTests
{
    [Fact]
    public void BridgeAndProtocolLogs_NameWhatHappens_ButNeverATokenOrReceipt()
    {
        using var log = new TaggedLogScope();
        // Both tags have to be on before the rig starts, or the early lines are missed. The
        // positive checks further down make sure the log is not simply empty.
        Debug.SetTags(new[] { OndraInteraction.Tag, SDKProcess.Tag }, true);
        using var rig = new SdkRig(scripted: false);
        var module = "{\"class\":\"KestrinDesk\",\"app_secret\":\"s3cr3t-value\",\"login_map\":{\"token\":\"${Login_Token}\"},\"purchase_map\":{\"r\":\"${Purchase_Receipt}\"}}";
        SDKResult init = null, login = null, paid = null;
        rig.Run(SDKProcess.CreateSDK(SdkRig.Config(module), r => init = r));
        Assert.True(rig.driver.StepUntil(() => init != null, maxFrames: 10));
        SDKProcess.Login((r, e) => login = r);
        Assert.True(rig.driver.StepUntil(() => login != null, maxFrames: 10));
        SDKProcess.CreateProduct("i", "jewel_100", "Jewels", "", 30, 1, "TWD", null);
        SDKProcess.Purchase("order-7", "", "", (r, e) => paid = r);
        rig.Frames();
        // The desktop store holds a purchase as pending until it is completed, so the receipt
        // exists only after this call.
        DesktopStore.Current.Complete(DesktopStore.Current.Pending[0], DesktopStoreOutcome.Success);
        Assert.True(rig.driver.StepUntil(() => paid != null, maxFrames: 10));

        var token = (string)login.param["token"];
        var receipt = (string)paid.param["r"];
        string[] lines;
        // Copied under the lock, so the checks work on a fixed set of lines even if something else
        // is still logging.
        lock (log.Lines) lines = log.Lines.Select(l => l.text).ToArray();
        Assert.Contains(lines, l => l.Contains("Regist=SDKHandler"));
        Assert.Contains(lines, l => l.Contains("HandleResult=") && l.Contains("Login_Token"));
        Assert.Contains(lines, l => l.Contains("SerializeS Config="));
        Assert.DoesNotContain(lines, l => l.Contains(token));
        Assert.DoesNotContain(lines, l => l.Contains(receipt) || l.Contains("s3cr3t-value"));
        // Contains would throw on a null token. The NUL character stands in for it, as no log line
        // is expected to hold one.
        Assert.DoesNotContain(lines, l => l.Contains(DesktopKestrinAccount.Current.token ?? "\0"));
    }

    /// <summary>
    /// Keys decide what is hidden: Login_Token and token lose their values at whatever depth, while
    /// ok, name and user keep theirs. In looser text the masked value is written in double quotes
    /// whatever its quoting was, so token=abc becomes token="***", and the separators stay.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"Login_Token\":\"abc\",\"list\":[{\"token\":\"def\"}]},\"ok\":\"keep\"}", "{\"a\":{\"Login_Token\":\"***\",\"list\":[{\"token\":\"***\"}]},\"ok\":\"keep\"}")]
    [InlineData("{'token'='abc';name=\"n\"}", "{'token'=\"***\";name=\"n\"}")]
    [InlineData("token=abc, user=u", "token=\"***\", user=u")]
    [InlineData("plain", "plain")]
    public void Masking_CoversJsonAtAnyDepth_AndLenientText(string text, string masked)
    {
        Assert.Equal(masked, SdkLogMask.Text(text));
    }
}
