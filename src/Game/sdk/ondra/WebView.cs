namespace Qz.External;

/// <summary>Placeholder of the host application's web view class; it has no state or operations.</summary>
public class WebView
{
    public WebView()
    {
    }
}
