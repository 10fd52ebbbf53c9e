namespace Velmor.LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("local server: not built yet");
        return 0;
    }
}
