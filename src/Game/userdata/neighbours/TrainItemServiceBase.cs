using Velmor.Master;

namespace Velmor.UserData;

// The one member of the train slots that the item limits read; the train layer completes the class.
public abstract partial class TrainItemServiceBase
{
    /// <summary>The train coupon: the item that loads any slot (setting "train_coupon_item_id").</summary>
    public static int CouponItemId => MasterDataManager.Setting.GetIntValue("train_coupon_item_id");
}
