/*
 * Tests the jewel purchase path: JewelShopService starts a purchase through the installed
 * IIAPWrapper, and a paid one goes to the handler in dic that matches the row's type, which
 * returns the IReceiptSender for its receipt. Scope swaps the handler for type 1 with one that
 * records its arguments and returns a fake Sender, so a test can see what was processed and sent.
 * The wrapper and dic are static, so a test that uses them holds a Scope until its end.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Master;
using Velmor.Platform.Desktop;
using Velmor.UserData;
using Velmor.Util.IAP;

namespace Velmor.Game.Tests.Sdk;

// The jewel store's wrapper and processor are process-wide: these tests run with the other
// player-state tests, one at a time, and put the default wrapper and handler back.
[Collection(Velmor.Game.Tests.Session.SessionCollection.Name)]
public class JewelPurchaseTests
{
    /// <summary>
    /// The first two ids have catalogue texts; an id without one comes back unchanged, and that
    /// includes the empty string and null.
    /// </summary>
    [Theory]
    [InlineData("pellory_limited_a_1", "6")]
    [InlineData("pellory_limited_b_3", "12")]
    [InlineData("jewel_100", "jewel_100")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void PublisherWrapper_GivesCatalogueTexts_OrTheProductId_AndNothingIsPending(string productId, string price)
    {
        var wrapper = new IAPKestrin();
        Assert.Equal(price, wrapper.GetLocalizedPriceString(productId));
        Assert.False(wrapper.IsPending(productId));
    }

    /// <summary>
    /// Plays the server: it records the receipt, then answers before returning. refuseWith 0
    /// accepts; any other value goes to onError as the error code. An iOS receipt is not expected
    /// and throws.
    /// </summary>
    sealed class Sender : IReceiptSender
    {
        public readonly List<DebugReceipt> debug = new();
        public readonly List<AndroidReceipt> android = new();
        public int refuseWith;

        public void SendIOSReceipt(IOSReceipt receipt, Action onSucceeded, Func<int, bool> onError) => throw new InvalidOperationException();

        public void SendAndroidReceipt(AndroidReceipt receipt, Action onSucceeded, Func<int, bool> onError)
        {
            android.Add(receipt);
            if (refuseWith != 0) onError(refuseWith);
            else onSucceeded();
        }

        public void SendDebugReceipt(DebugReceipt receipt, Action onSucceeded, Func<int, bool> onError)
        {
            debug.Add(receipt);
            if (refuseWith != 0) onError(refuseWith);
            else onSucceeded();
        }
    }

    /// <summary>
    /// Type 1 selects the handler that Scope replaces; a row of another type would bypass the
    /// recording one.
    /// </summary>
    static readonly Jewel Row = new() { productId = "jewel_100", type = 1, price = 30, jewel = 100 };

    static JewelShopService.JewelShopData Entry(Jewel row) => new() { jewel = row };

    sealed class Scope : IDisposable
    {
        public readonly List<(Jewel jewel, IAPLimitedShopData pack, bool retry)> processed = new();
        public readonly Sender sender = new();

        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the handler as it was
        /// before the swap.
        /// </summary>
        readonly ProcessPurchase original = JewelShopService.dic[1];

        public Scope()
        {
            Velmor.Game.Tests.Session.SessionHarness.Settings(("jewel_upper_limit", 9999));
            JewelShopService.dic[1] = (jewel, pack, pos, retry) =>
            {
                processed.Add((jewel, pack, retry));
                return sender;
            };
        }

        /// <summary>
        /// Init replaces whatever wrapper the test installed with a fresh IAPKestrin. Without it,
        /// the test that expects IAPKestrin at its start would depend on the order of the tests.
        /// </summary>
        public void Dispose()
        {
            JewelShopService.dic[1] = original;
            JewelShopService.Init(new IAPKestrin());
            Velmor.Game.Tests.Session.SessionHarness.Settings(("jewel_upper_limit", 9999));
        }
    }

    [Fact]
    public void WithThePublisherWrapper_APurchaseStartsButNothingHappens()
    {
        using var driver = HeadlessDriver.Start();
        using var scope = new Scope();
        Assert.IsType<IAPKestrin>(JewelShopService.iapWrapper);
        bool succeeded = false;

        // True only means that the purchase was handed to the wrapper. IAPKestrin does nothing
        // with it, so five frames later there is no success, no processing and no pending order.
        Assert.True(JewelShopService.InitiatePurchaseJewel(Entry(Row), Vector3.Zero, () => succeeded = true));
        driver.Step(5, 0.02f);

        Assert.False(succeeded);
        Assert.Empty(scope.processed);
        Assert.Empty(DesktopStore.Current.Pending);
        Assert.False(JewelShopService.InitiatePurchaseJewel(Entry(new Jewel()), Vector3.Zero, null));
        Assert.False(JewelShopService.InitiatePurchaseJewel(null, Vector3.Zero, null));
    }

    [Fact]
    public void Processor_IsChosenByRowType_AndATypeWithoutHandlerGivesNoSender()
    {
        using var scope = new Scope();
        var pack = new IAPLimitedShopData { id = 4, productId = "jewel_100" };
        Assert.Same(scope.sender, JewelShopService.OnProcessPurchase(Row, pack, Vector3.One, true));
        Assert.Equal((Row, pack, true), scope.processed.Single());
        // Type 9 has no handler and a null row has no type to look up; both give null, so a caller
        // must be ready for no sender.
        Assert.Null(JewelShopService.OnProcessPurchase(new Jewel { type = 9, productId = "x" }, null, Vector3.Zero, false));
        Assert.Null(JewelShopService.OnProcessPurchase(null, null, Vector3.Zero, false));
    }

    /// <summary>
    /// Keeps the processor it is given so that the test can call it by hand; the other members do
    /// nothing.
    /// </summary>
    sealed class Recording : IIAPWrapper
    {
        public ProcessPurchase given;

        public void Init(ProcessPurchase processPurchase) => given = processPurchase;

        public string GetLocalizedPriceString(string productId) => "";

        public bool IsPending(string productId) => false;

        public void InitiatePurchase(string productId, IAPLimitedShopData limitedShopData, Vector3 screenPosition, Action onSucceeded)
        {
        }
    }

    [Fact]
    public void Init_InstallsTheWrapper_AndGivesItTheStoresProcessor()
    {
        using var scope = new Scope();
        var wrapper = new Recording();
        JewelShopService.Init(wrapper);
        Assert.Same(wrapper, JewelShopService.iapWrapper);
        Assert.Same(scope.sender, wrapper.given(Row, null, Vector3.Zero, false));
    }

    /// <summary>
    /// The rows cover the three store outcomes and the server's answers to a paid one: 0 accepts, 7
    /// keeps the purchase for later, 4090 finishes it without success.
    /// </summary>
    [Theory]
    [InlineData(DesktopStoreOutcome.Success, 0, true)]
    [InlineData(DesktopStoreOutcome.Success, 7, false)]
    [InlineData(DesktopStoreOutcome.Success, 4090, false)]
    [InlineData(DesktopStoreOutcome.Failure, 0, false)]
    [InlineData(DesktopStoreOutcome.Cancelled, 0, false)]
    public void DesktopWrapper_CreditsAPaidPurchase_AndSucceedsOnlyWhenItsReceiptIsAccepted(DesktopStoreOutcome outcome, int refuse, bool succeeds)
    {
        // The clock is set because the receipt's purchaseTime is compared with this exact
        // millisecond value; no frame is stepped in between.
        using var driver = HeadlessDriver.Start(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        using var scope = new Scope();
        scope.sender.refuseWith = refuse;
        // findJewel takes the wrapper from the product id back to the row that the processor must
        // receive.
        JewelShopService.Init(new DesktopIAPWrapper { findJewel = id => id == Row.productId ? Row : null });
        bool succeeded = false;

        Assert.True(JewelShopService.InitiatePurchaseJewel(Entry(Row), new Vector3(1, 2, 0), () => succeeded = true));
        var purchase = Assert.Single(DesktopStore.Current.Pending);
        Assert.Equal(("jewel_100", 30), (purchase.productId, purchase.unitPrice));
        Assert.True(JewelShopService.iapWrapper.IsPending("jewel_100"));
        Assert.Empty(scope.processed);

        DesktopStore.Current.Complete(purchase, outcome);

        // a paid purchase stays with the store until the server has ruled on its receipt (a refusal of
        // the server's, 4xxx, finishes it; any other failure keeps it for the next start)
        bool kept = outcome == DesktopStoreOutcome.Success && refuse is > 0 and < 4000;
        Assert.Equal(kept, JewelShopService.iapWrapper.IsPending("jewel_100"));
        Assert.Equal(kept ? 1 : 0, DesktopStore.Current.Unfinished.Count);
        Assert.Equal(succeeds, succeeded);
        if (outcome == DesktopStoreOutcome.Success)
        {
            Assert.Equal((Row, (IAPLimitedShopData)null, false), scope.processed.Single());
            // the store's signed receipt: it names the order and the product, and its signature holds
            var receipt = scope.sender.android.Single();
            Assert.Equal(("jewel_100", purchase.orderId), (receipt.productId, receipt.orderId));
            var order = DesktopStoreReceipt.Verify(receipt);
            Assert.Equal(("jewel_100", 1_700_000_000_000L), (order.productId, order.purchaseTime));
            Assert.Empty(scope.sender.debug);
        }
        else Assert.Empty(scope.processed);
        // A purchase takes one outcome. Even the kept one (refuse 7) rejects a second, though it
        // is still unfinished.
        Assert.False(DesktopStore.Current.Complete(purchase, DesktopStoreOutcome.Success));
    }
}
