namespace Velmor.UserData;

/// <summary>Whether the jewel shop can sell (the event and shop layer grows this class into the service).</summary>
public static partial class JewelShopService
{
    /// <summary>True while the jewel shop can sell.</summary>
    public static bool IsEnabled { get; set; } = true;
}
