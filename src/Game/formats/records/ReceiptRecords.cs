using Velmor.Serialization;

namespace Velmor.UserData;

// Store receipts sent with real-money purchases. The purchase wrapper fills them; the
// receipt senders put them unchanged into the purchase requests. Key spelling matters:
// IAPReceipt's keys begin with capitals.

/// <summary>Receipt of a purchase in the Android store.</summary>
[Bound]
public class AndroidReceipt
{
    public string productId;

    public string order;

    public string orderId;

    public string signature;
}

/// <summary>Receipt of a purchase in the iOS store.</summary>
[Bound]
public class IOSReceipt
{
    public string productId;

    public string receiptData;

    public string transactionId;

    public string transactionReceipt;
}

/// <summary>Receipt of the debug purchase path.</summary>
[Bound]
public class DebugReceipt
{
    public string iapId;

    public long timestamp;
}

/// <summary>Store receipt envelope of three strings.</summary>
[Bound]
public class IAPReceipt
{
    public string Store;

    public string TransactionID;

    public string Payload;
}

/// <summary>The Android store's purchase data and its signature.</summary>
[Bound]
public class IAPAndroidPayload
{
    public string json;

    public string signature;
}
