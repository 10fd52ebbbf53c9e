/*
 * Turns a parsed SDK request into desktop behaviour and an answer message. DesktopOndraEntry
 * passes the request to OnRequest, which checks the event name and module number, then switches on
 * the kind. Most kinds answer at once through Reply, which wraps the result in a common envelope
 * and hands it to the entry's Answer. A purchase instead goes to the store with a callback, and
 * Reply runs when that callback gets the outcome. The module table links the calls: Init fills it
 * and Reply reads it, so answers carry a module's configured class only after its Init.
 */
using System.Collections;
using Qz.sdk;
using Qz.tool;
using Velmor.Engine;

namespace Velmor.Platform.Desktop;

/// <summary>
/// The desktop's native SDK modules behind the receiver "SDKHandler". Every module of the
/// configuration is served alike: Init succeeds and remembers the module's entry (its "class"
/// names the answers); Login and SwitchAccount log the desktop account in
/// (<see cref="DesktopKestrinAccount"/>); CreateProduct gives an order tag; Purchase waits in the
/// simulated store (<see cref="DesktopStore"/>) and answers with its outcome; Logout, Exit,
/// Event, BindAccount and RoleData answer Success unsolicited; Quit quits the application;
/// MoreGame and UserCenter open nothing and answer nothing.
/// </summary>
public sealed class DesktopSdkModules : IOndraJavaService
{
    /// <summary>
    /// Keyed by the request's "sdk" number. The value is null when Init brought no usable "Config",
    /// so a present key doesn't promise an entry.
    /// </summary>
    readonly Dictionary<int, IDictionary> modules = new();
    /// <summary>
    /// One counter for all modules, raised before use: the first tag is "desk-tag-1", the next
    /// "desk-tag-2".
    /// </summary>
    int lastTag;

    /// <summary>The configuration entry a module got with its Init request, or null.</summary>
    public IDictionary GetModuleConfig(int index) => modules.TryGetValue(index, out var c) ? c : null;

    /// <summary>
    /// Reads request.param without a null check; DesktopOndraEntry refuses requests with a null map
    /// before calling a service.
    /// </summary>
    public void OnRequest(DesktopOndraEntry side, DesktopOndraRequest request)
    {
        var map = request.param;
        var eventName = map.Contains("event") ? map["event"] as string : null;
        // The name match is case-sensitive. TryParse also accepts numeric text, so IsDefined is
        // needed to turn away numbers that match no member.
        if (eventName == null || !Enum.TryParse(eventName, false, out SDKRequest kind) || !Enum.IsDefined(kind))
        {
            side.Refuse(request, "unknown SDK request \"" + eventName + "\"");
            return;
        }
        int sdk;
        try
        {
            sdk = CollectionTool.GetValue<int>(map, "sdk");
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            side.Refuse(request, "the SDK request names no module");
            return;
        }
        // A missing or non-map "param" becomes an empty map, so the cases below can call Contains
        // without a null check.
        var param = (map.Contains("param") ? map["param"] as IDictionary : null) ?? new Dictionary<string, object>();
        switch (kind)
        {
            case SDKRequest.Init:
                // Stored before the reply, because Reply looks up this entry for the answer's
                // class name. A repeated Init replaces the earlier entry.
                modules[sdk] = param.Contains("Config") ? param["Config"] as IDictionary : null;
                Reply(side, request, sdk, SDKReponse.Init, SDKEventResult.Success, new Dictionary<string, object>());
                break;
            case SDKRequest.Login:
            case SDKRequest.SwitchAccount:
                var account = DesktopKestrinAccount.Current;
                var login = new Dictionary<string, object>
                {
                    ["Login_Type"] = nameof(SDKLoginType.Direct),
                    ["User_ID"] = account.GetOrCreateAccountId(),
                    ["User_Name"] = DesktopKestrinAccount.UserName,
                    ["Login_Token"] = account.IssueToken(),
                };
                Reply(side, request, sdk, kind == SDKRequest.Login ? SDKReponse.Login : SDKReponse.SwitchAccount, SDKEventResult.Success, login);
                break;
            case SDKRequest.CreateProduct:
                Reply(side, request, sdk, SDKReponse.CreateProduct, SDKEventResult.Success,
                    new Dictionary<string, object> { ["Purchase_Tag"] = "desk-tag-" + (++lastTag) });
                break;
            case SDKRequest.Purchase:
                BeginPurchase(side, request, sdk, param);
                break;
            case SDKRequest.Logout:
                DesktopKestrinAccount.Current.Logout();
                Reply(side, request, sdk, SDKReponse.Logout, SDKEventResult.Success, new Dictionary<string, object>());
                break;
            case SDKRequest.Exit:
                Reply(side, request, sdk, SDKReponse.Exit, SDKEventResult.Success, new Dictionary<string, object>());
                break;
            case SDKRequest.Event:
                // The caller's event id goes back unchanged, or as null when it sent none.
                Reply(side, request, sdk, SDKReponse.Event, SDKEventResult.Success, new Dictionary<string, object>
                {
                    ["Event_ID"] = param.Contains("Event_ID") ? param["Event_ID"] : null,
                });
                break;
            case SDKRequest.BindAccount:
                Reply(side, request, sdk, SDKReponse.BindAccount, SDKEventResult.Success, new Dictionary<string, object>());
                break;
            case SDKRequest.RoleData:
                Reply(side, request, sdk, SDKReponse.RoleData, SDKEventResult.Success, new Dictionary<string, object>());
                break;
            case SDKRequest.Quit:
                Application.Quit();
                break;
            default:
                // MoreGame, UserCenter: the desktop has no such pages
                break;
        }
    }

    void BeginPurchase(DesktopOndraEntry side, DesktopOndraRequest request, int sdk, IDictionary param)
    {
        // A number that can't be converted counts as 0 and the purchase carries on, whereas an
        // unreadable module number refuses the whole request.
        int Int(string key)
        {
            try
            {
                return CollectionTool.GetValue<int>(param, key);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                return 0;
            }
        }

        string Text(string key) => param.Contains(key) ? TextForm.Of(param[key]) : null;

        var purchase = new DesktopPurchase
        {
            productId = Text("Product_ID"),
            unitPrice = Int("Product_Price"),
            currencyType = Text("Currency"),
            unitName = Text("Product_Name"),
            count = Int("Purchase_Count"),
            callbackInfo = Text("Purchase_Info"),
            callbackUrl = Text("Purchase_URL"),
        };
        var purchaseId = Text("Purchase_ID");
        // Set before Begin, so the handler is in place however soon the store reports. It reads
        // orderId only when it runs, as nothing here assigns one. Outcomes other than Success and
        // Cancelled are reported as Fail. The receipt is itself JSON text inside the JSON answer,
        // so a reader has to parse it separately.
        purchase.onOutcome = outcome =>
        {
            var result = outcome switch
            {
                DesktopStoreOutcome.Success => SDKEventResult.Success,
                DesktopStoreOutcome.Cancelled => SDKEventResult.Cancel,
                _ => SDKEventResult.Fail,
            };
            Reply(side, request, sdk, SDKReponse.Purchase, result, new Dictionary<string, object>
            {
                ["Purchase_Tag"] = purchase.orderId,
                ["Purchase_Receipt"] = PlainJson.Write(new Dictionary<string, object>
                {
                    ["orderId"] = purchase.orderId,
                    ["productId"] = purchase.productId,
                    ["purchaseId"] = purchaseId,
                }),
            });
        };
        DesktopStore.Current.Begin(purchase);
    }

    /// <summary>
    /// The answer reuses the request's own task id whatever the kind, and is posted even when that
    /// id is not positive. "SDK_Class" falls back to "Desktop" if the module had no Init, or its
    /// entry lacks a text "class"; with an entry of class "Foo" it is "Foo".
    /// </summary>
    void Reply(DesktopOndraEntry side, DesktopOndraRequest request, int sdk, SDKReponse kind, SDKEventResult result, IDictionary sdkParam)
    {
        var config = GetModuleConfig(sdk);
        var cls = config != null && config.Contains("class") ? config["class"] as string : null;
        side.Answer(request.receiver, request.taskId, new Dictionary<string, object>
        {
            ["SDK_Event"] = kind.ToString(),
            ["SDK_Class"] = cls ?? "Desktop",
            ["SDK_Result"] = result.ToString(),
            ["Message"] = "",
            ["SDK_Param"] = sdkParam,
            ["Param"] = new Dictionary<string, object>(),
        });
    }
}
