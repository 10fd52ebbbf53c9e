namespace Velmor.UserData;

public partial class LoginService
{
    /// <summary>
    /// Raised by the base-address lists when the setting "version" is "1.0.1": hides the title
    /// menu's notice and inquiry buttons and the start-up notice page. False at start.
    /// </summary>
    public static bool stateHide;
}
