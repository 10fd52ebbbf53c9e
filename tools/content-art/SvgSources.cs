namespace Velmor.ContentArt;

public static class SvgSources
{
    public static void Extract(string iconsJson, string repo)
    {
    }
}
