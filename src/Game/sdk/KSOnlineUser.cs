/*
 * Holds seven strings describing a signed-in account, filled together by the constructor and
 * exchanged through getter and setter methods. Nothing is checked, converted or defaulted on the
 * way, so a null passed in is what the matching getter returns. The object stays mutable and has
 * no lock, so code that shares an instance also shares later changes made through the setters.
 */
namespace Common;

/// <summary>An account signed in through the publisher's SDK. The accessors only read or replace their field.</summary>
public class KSOnlineUser
{
    string channelId;
    string channelUserId;
    string userName;
    string token;
    string nickName;
    string userAvatar;
    string productCode;

    /// <summary>
    /// The parameters are all strings, so two swapped arguments still compile; callers must keep
    /// the order shown.
    /// </summary>
    public KSOnlineUser(string channelId, string channelUserId, string userName, string token, string nickName, string userAvatar, string productCode)
    {
        this.channelId = channelId;
        this.channelUserId = channelUserId;
        this.userName = userName;
        this.token = token;
        this.nickName = nickName;
        this.userAvatar = userAvatar;
        this.productCode = productCode;
    }

    public string getChannelId() => channelId;
    public void setChannelId(string value) => channelId = value;

    public string getChannelUserId() => channelUserId;
    public void setChannelUserId(string value) => channelUserId = value;

    public string getUserName() => userName;
    public void setUserName(string value) => userName = value;

    /// <summary>The session token issued at sign-in: a credential, never to be logged.</summary>
    public string getToken() => token;
    public void setToken(string value) => token = value;

    public string getNickName() => nickName;
    public void setNickName(string value) => nickName = value;

    public string getUserAvatar() => userAvatar;
    public void setUserAvatar(string value) => userAvatar = value;

    public string getProductCode() => productCode;
    public void setProductCode(string value) => productCode = value;
}
