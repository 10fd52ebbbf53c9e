namespace Qz.sdk;

// The SDK protocol's enumerations. In request and answer maps keys are written as member names;
// values the game side writes are member names in JSON strings, values read from an answer may
// be names or numbers.

/// <summary>Request kind (key "event").</summary>
public enum SDKRequest
{
    Init = 0,
    CreateProduct = 1,
    Purchase = 2,
    MoreGame = 3,
    Exit = 4,
    Quit = 5,
    Logout = 6,
    Login = 7,
    UserCenter = 8,
    Event = 9,
    BindAccount = 10,
    SwitchAccount = 11,
    RoleData = 12,
}

/// <summary>Answer kind.</summary>
public enum SDKReponse
{
    Init = 0,
    Login = 1,
    CreateProduct = 2,
    Purchase = 3,
    Logout = 4,
    Exit = 5,
    Event = 6,
    BindAccount = 7,
    SwitchAccount = 8,
    RoleData = 9,
}

/// <summary>Outcome of an answer; 0 when the answer gives none.</summary>
public enum SDKEventResult
{
    Success = 1,
    Fail = 2,
    Error = 3,
    Cancel = 4,
}

public enum SDKLoginType
{
    None = 0,
    Direct = 1,
    Account_Single = 2,
    Account = 3,
}

public enum SDKPurchaseType
{
    None = 0,
    Purchase_Direct = 1,
}

/// <summary>Keys of answer maps.</summary>
public enum OutputKey
{
    Result_Code = 0,
    Message = 1,
    Param = 2,
    Login_Type = 3,
    Login_Token = 4,
    User_Name = 5,
    Purchase_Receipt = 6,
    Purchase_Type = 7,
    Purchase_Tag = 8,
    Purcahse_Ex = 9,
    Event_ID = 10,
    Event_Type = 11,
    Event_EX = 12,
    SDK_Result = 13,
    SDK_Event = 14,
    SDK_Class = 15,
    SDK_Param = 16,
}

/// <summary>Keys of request maps.</summary>
public enum InputKey
{
    Config = 0,
    Login_Type = 1,
    Login_Notify = 2,
    Purchase_ID = 3,
    Purchase_EX = 4,
    Pay_Type = 5,
    Product_ID = 6,
    Product_Price = 7,
    Product_Name = 8,
    Product_Description = 9,
    Currency = 10,
    Purchase_Count = 11,
    Purchase_Amount = 12,
    Purchase_URL = 13,
    Purchase_Info = 14,
    Purchase_Item_ID = 15,
    Server_ID = 16,
    Server_Name = 17,
    User_Event = 18,
    User_ID = 19,
    User_Name = 20,
    User_Level = 21,
    User_EX = 22,
    User_Agent_ID = 23,
    Zone_ID = 24,
    Zone_Name = 25,
    VIP = 26,
    Party_ID = 27,
    Party_Name = 28,
    Event_ID = 29,
    Event_Type = 30,
    Event_EX = 31,
    User_Config = 32,
    Release = 33,
}

/// <summary>Event ids callers put into event maps.</summary>
public static class Event_ID_Value
{
    public const int Event_Share = 1;
    public const int Event_URI = 2;
    public const int Event_User_Center = 3;
    public const int Event_More_Game = 4;
    public const int Event_Floating_Window = 5;

    public const int User_Reg = 1;
    public const int User_Login = 2;
    public const int User_Create_Role = 3;
    public const int User_Purchase_Order = 4;
    public const int User_Purchase = 5;
    public const int User_Logout = 6;
    public const int User_Enter_Server = 7;
    public const int User_Level_Up = 8;
    public const int User_Other = 50;
}
