namespace Velmor.Engine;

public static partial class Application
{
    /// <summary>Opens a web address in the system browser (recorded only, headless).</summary>
    public static void OpenURL(string url) => Web.SystemBrowser.OpenURL(url);

    /// <summary>The system clipboard's text.</summary>
    public static string systemCopyBuffer
    {
        get => Web.Clipboard.Text;
        set => Web.Clipboard.Text = value;
    }
}
