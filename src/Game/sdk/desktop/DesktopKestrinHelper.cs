using Qz.tool;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>How the desktop publisher SDK answers the next login.</summary>
public enum DesktopLoginOutcome
{
    /// <summary>Result "1" with the desktop account.</summary>
    Success,

    /// <summary>Result "3": the account was switched (same desktop account).</summary>
    Switched,

    /// <summary>Result "2".</summary>
    Failed,

    /// <summary>No answer at all (the player closed the login window).</summary>
    Silent,
}

/// <summary>
/// The desktop's stand-in for the publisher's native library "KSOnlineOndraHelper". It takes the
/// same entry points and answers with the same engine messages, to the object and listener the
/// game names: "login" logs the desktop account in without any window
/// (<see cref="DesktopKestrinAccount"/>), "purchase" waits in the simulated store
/// (<see cref="DesktopStore"/>), "callCommonApi" and "exit" answer at once, "setData" is only
/// recorded. Nothing it logs carries the account id or the token. Kept per engine world.
/// </summary>
public sealed class DesktopKestrinHelper : INativeLibrary
{
    public const string LibraryName = "KSOnlineOndraHelper";

    string loginObject, loginListener;
    bool loginRequested;
    readonly List<(string key, string value)> data = new();
    readonly List<(string api, string args)> commonApis = new();

    public static DesktopKestrinHelper Current => PerWorld<DesktopKestrinHelper>.Current;

    /// <summary>The answer to the next login (Success unless a test says otherwise); it resets to Success after use.</summary>
    public DesktopLoginOutcome NextLogin = DesktopLoginOutcome.Success;

    /// <summary>Whether the account binding ("bindAccount") succeeds.</summary>
    public bool BindSucceeds = true;

    /// <summary>
    /// The desktop program shows the SDK's customer-service page and account centre in the window
    /// (<see cref="DesktopAccountSheet"/>); otherwise they answer at once, unseen.
    /// </summary>
    public bool ShowPagesInWindow;

    /// <summary>Whether sharing succeeds.</summary>
    public bool ShareSucceeds = true;

    /// <summary>The exit answer's "result" and "data" ("1": quit).</summary>
    public string ExitResult = "1", ExitData = "";

    /// <summary>Every "setData" call, in order.</summary>
    public IReadOnlyList<(string key, string value)> DataCalls => data;

    /// <summary>Every "callCommonApi" call (api name and arguments), in order.</summary>
    public IReadOnlyList<(string api, string args)> CommonApiCalls => commonApis;

    /// <summary>Entry points called, in order (names only).</summary>
    public readonly List<string> Calls = new();

    public bool Invoke(string entryPoint, object[] args)
    {
        switch (entryPoint)
        {
            case "login":
                Calls.Add(entryPoint);
                loginRequested = true;
                if (loginObject != null) AnswerLogin();
                return true;
            case "setLoginListener":
                Calls.Add(entryPoint);
                loginObject = Text(args, 1);
                loginListener = Text(args, 2);
                if (loginRequested) AnswerLogin();
                return true;
            case "logout":
                Calls.Add(entryPoint);
                DesktopKestrinAccount.Current.Logout();
                if (loginObject != null) Send(loginObject, loginListener, new Dictionary<string, object> { ["result"] = "0" });
                return true;
            case "callCommonApi":
                Calls.Add(entryPoint);
                CommonApi(Text(args, 1), Text(args, 2), Text(args, 3), Text(args, 4));
                return true;
            case "purchase":
                Calls.Add(entryPoint);
                Purchase(args);
                return true;
            case "setData":
                Calls.Add(entryPoint);
                data.Add((Text(args, 1), Text(args, 2)));
                if (Text(args, 1) == "userCenter" && ShowPagesInWindow) ShowAccountCentre();
                return true;
            case "exit":
                Calls.Add(entryPoint);
                // the application is closing already: nothing to ask
                if (!Application.isQuitting)
                    Send(Text(args, 1), Text(args, 2), new Dictionary<string, object> { ["result"] = ExitResult, ["data"] = ExitData });
                return true;
            default:
                return false;
        }
    }

    void AnswerLogin()
    {
        loginRequested = false;
        var outcome = NextLogin;
        NextLogin = DesktopLoginOutcome.Success;
        var account = DesktopKestrinAccount.Current;
        switch (outcome)
        {
            case DesktopLoginOutcome.Silent:
                return;
            case DesktopLoginOutcome.Failed:
                account.Logout();
                Send(loginObject, loginListener, new Dictionary<string, object> { ["result"] = "2" });
                return;
        }
        var userinfo = new Dictionary<string, object>
        {
            ["channelid"] = DesktopKestrinAccount.ChannelId,
            ["channeluserid"] = account.GetOrCreateAccountId(),
            ["username"] = DesktopKestrinAccount.UserName,
            ["token"] = account.IssueToken(),
            ["productcode"] = DesktopKestrinAccount.ProductCode,
        };
        Send(loginObject, loginListener, new Dictionary<string, object>
        {
            ["result"] = outcome == DesktopLoginOutcome.Switched ? "3" : "1",
            ["userinfo"] = userinfo,
        });
    }

    void CommonApi(string api, string args, string gameObject, string listener)
    {
        commonApis.Add((api, args));
        Dictionary<string, object> answer;
        if (api == "customerService" && args == "bindAccount")
            answer = Indexed(BindSucceeds, api, BindSucceeds ? "bind_success" : "bind_failure");
        else if (api == "customerService")
        {
            if (ShowPagesInWindow)
            {
                // the page answers "closed" when the player closes it
                DesktopAccountSheet.ShowInquiry(PlayerId(args), () => Send(gameObject, listener, Indexed(true, api, "closed")));
                return;
            }
            answer = Indexed(true, api, "closed");
        }
        else if (api == "ShareWithoutUI")
            answer = Indexed(ShareSucceeds, api, ShareSucceeds ? "shared" : "share_failure");
        else
            answer = Indexed(false, api, "unknown_api");
        Send(gameObject, listener, answer);
    }

    /// <summary>The account centre: switching signs the desktop account out, as a logout does, so the title asks for the sign-in again.</summary>
    void ShowAccountCentre() => DesktopAccountSheet.ShowAccountCentre(DesktopKestrinAccount.UserName, () =>
    {
        Calls.Add("switchAccount");
        DesktopKestrinAccount.Current.Logout();
        NextLogin = DesktopLoginOutcome.Switched;
        if (loginObject != null) Send(loginObject, loginListener, new Dictionary<string, object> { ["result"] = "0" });
    });

    /// <summary>The player id the customer-service request names ("gameRoleId"), or empty.</summary>
    /// <summary>The player id the game sent with the call, or 0 when it sent none.</summary>
    static int PlayerId(string roleInfo)
    {
        if (string.IsNullOrEmpty(roleInfo)) return 0;
        var m = System.Text.RegularExpressions.Regex.Match(roleInfo, "\"gameRoleId\"\\s*:\\s*\"?([0-9]+)");
        return m.Success && int.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
    }

    static Dictionary<string, object> Indexed(bool ok, string tag, string value) => new()
    {
        ["index"] = ok ? "0" : "1",
        ["tag"] = tag,
        ["value"] = value,
    };

    void Purchase(object[] args)
    {
        var gameObject = Text(args, 1);
        var listener = Text(args, 9);
        var purchase = new DesktopPurchase
        {
            unitPrice = Int(args, 2),
            productId = Text(args, 3),
            currencyType = Text(args, 4),
            unitName = Text(args, 5),
            count = Int(args, 6),
            callbackInfo = Text(args, 7),
            callbackUrl = Text(args, 8),
        };
        purchase.onOutcome = outcome => Send(gameObject, listener, new Dictionary<string, object>
        {
            ["result"] = outcome == DesktopStoreOutcome.Success ? "0" : "1",
            ["data"] = purchase.orderId,
        });
        purchase.onOrderIssued = order => Send(gameObject, listener, new Dictionary<string, object>
        {
            ["result"] = "2",
            ["data"] = order,
        });
        DesktopStore.Current.Begin(purchase);
    }

    static void Send(string gameObject, string listener, Dictionary<string, object> answer)
    {
        if (string.IsNullOrEmpty(gameObject) || string.IsNullOrEmpty(listener)) return;
        NativeMessages.Send(gameObject, listener, PlainJson.Write(answer));
    }

    static string Text(object[] args, int i) => args != null && i < args.Length ? NativeText.Read(args[i]) : null;

    static int Int(object[] args, int i) => args != null && i < args.Length && args[i] is int v ? v : 0;
}
