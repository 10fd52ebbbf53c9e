namespace Common;

/// <summary>An account signed in through the publisher's SDK. The accessors only read or replace their field.</summary>
public partial class KSOnlineUser
{
    string channelId;
    string channelUserId;
    string userName;
    string token;
    string nickName;
    string userAvatar;
    string productCode;

    public KSOnlineUser(string channelId, string channelUserId, string userName, string token, string nickName, string userAvatar, string productCode)
    {
        this.channelId = channelId;
        this.channelUserId = channelUserId;
        this.userName = userName;
        this.token = token;
        this.nickName = nickName;
        this.userAvatar = userAvatar;
        this.productCode = productCode;
        __Bridge_ctor(channelId, channelUserId, userName, token, nickName, userAvatar, productCode);
    }

    public string getChannelId() { if (__Bridge_getChannelId(out var __r)) return __r; return channelId; }
    public void setChannelId(string value) { if (__Bridge_setChannelId(value)) return; channelId = value; }

    public string getChannelUserId() { if (__Bridge_getChannelUserId(out var __r)) return __r; return channelUserId; }
    public void setChannelUserId(string value) { if (__Bridge_setChannelUserId(value)) return; channelUserId = value; }

    public string getUserName() { if (__Bridge_getUserName(out var __r)) return __r; return userName; }
    public void setUserName(string value) { if (__Bridge_setUserName(value)) return; userName = value; }

    /// <summary>The session token issued at sign-in: a credential, never to be logged.</summary>
    public string getToken() { if (__Bridge_getToken(out var __r)) return __r; return token; }
    public void setToken(string value) { if (__Bridge_setToken(value)) return; token = value; }

    public string getNickName() { if (__Bridge_getNickName(out var __r)) return __r; return nickName; }
    public void setNickName(string value) { if (__Bridge_setNickName(value)) return; nickName = value; }

    public string getUserAvatar() { if (__Bridge_getUserAvatar(out var __r)) return __r; return userAvatar; }
    public void setUserAvatar(string value) { if (__Bridge_setUserAvatar(value)) return; userAvatar = value; }

    public string getProductCode() { if (__Bridge_getProductCode(out var __r)) return __r; return productCode; }
    public void setProductCode(string value) { if (__Bridge_setProductCode(value)) return; productCode = value; }
}
