namespace Velmor.ContentArt;

public static class ArtRenderer
{
    public static void RenderAll(string repo)
    {
    }
}
