using System.Globalization;
using Velmor.Engine;

namespace Velmor.App;

/// <summary>
/// The desktop program: opens the game window (1280x720, resizable), installs the start-up hook and
/// starts the game at its boot loader scene.
/// <c>--screenshot FILE --frames N</c> saves frame N as a PNG and exits (0 when it was written).
/// <c>--frame-log FILE</c> writes the start-up moments and, once a second, the frame times and
/// allocations to FILE (see the README). Exit codes: 0 done, 1 an exception in the frame loop, 2 the
/// window did not open, 3 no local server could be had (the reason on the standard error) or, with
/// --screenshot, no picture was written, 64 a wrong argument, 69 no display.
/// </summary>
public static class Program
{
    /// <summary>The exit code of a start that could have no local server (the reason is on the standard error).</summary>
    public const int NoServerExit = 3;

    static int startFailure;

    public static int Main(string[] args)
    {
        string screenshot = null, frameLog = null;
        int frames = 1;
        var resizes = new List<(int, int, int)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                    {
                        Console.Error.WriteLine("--frames takes a whole number of at least 1");
                        return 64;
                    }
                    break;
                case "--resize" when i + 1 < args.Length:
                    // FRAME:WxH, the window takes that size at that frame (window tests)
                    var m = System.Text.RegularExpressions.Regex.Match(args[++i], @"^(\d+):(\d+)x(\d+)$");
                    if (!m.Success || int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) < 1)
                    {
                        Console.Error.WriteLine("--resize takes FRAME:WIDTHxHEIGHT");
                        return 64;
                    }
                    resizes.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
                    break;
                case "--frame-log" when i + 1 < args.Length:
                    frameLog = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Velmor [--screenshot FILE.png --frames N] [--resize FRAME:WIDTHxHEIGHT] [--frame-log FILE]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return 64;
            }
        }

        // the window library does not survive a missing display: asked before it is touched
        var noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return DisplayCheck.NoDisplayExit;
        }

        if (frameLog != null) FrameLog.Open(frameLog);
        Application.productName = GameInfo.Name;
        Log.AddConsoleSink();
        // the packaged settings name the local server: it runs in this process unless another one is
        // named; it starts while the window opens and the game begins, and only the server selection
        // (the first request that needs its address) waits for it
        var localServer = Task.Run(() =>
        {
            var chosen = Velmor.LocalServer.InProcess.Choose(contentFolder: null);
            FrameLog.Mark("local server ready");
            if (chosen.DamagedDatabase != null) Velmor.Common.KeptData.Add(chosen.DamagedDatabase);
            if (chosen.DamagedDatabase != null)
                Console.Error.WriteLine("Velmor: the farms' database was damaged and could not be read. It is kept, untouched, as " +
                                        chosen.DamagedDatabase + "; the game goes on with a new one.");
            if (chosen.Started != null) _ = Task.Run(() => WarmUp(chosen.Url));
            return chosen;
        });
        // every connection to the local server is proven first, so nothing reaches a program that took its port
        HttpRequest.ConnectionCheck = async (endpoint, connection, cancel) =>
            await (await localServer.WaitAsync(cancel).ConfigureAwait(false)).CheckConnection(endpoint, connection, cancel).ConfigureAwait(false);
        try
        {
            var code = Run(screenshot, frames, resizes, localServer);
            return startFailure != 0 ? startFailure : code;
        }
        finally
        {
            localServer.GetAwaiter().GetResult()?.Dispose();
        }
    }

    /// <summary>
    /// One request to the server started here, off the main thread, so its first answer's set-up
    /// (and the HTTP client's) is done before the boot loader asks for the server list.
    /// </summary>
    static void WarmUp(string url)
    {
        try
        {
            using var http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = http.GetAsync(url.TrimEnd('/') + "/List.ini").GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is System.Net.Http.HttpRequestException || e is TaskCanceledException || e is InvalidOperationException || e is UriFormatException)
        {
            // only a head start: the loader's own request reports any failure
        }
    }

    static int Run(string screenshot, int frames, List<(int, int, int)> resizes, Task<Velmor.LocalServer.InProcess.Choice> localServer) =>
        DesktopWindow.Run(new DesktopOptions
        {
            title = GameInfo.Name,
            // a player's window opens as it was left; a screenshot or a resize run opens at its own size
            keepPlacement = screenshot == null && resizes.Count == 0,
            screenshotPath = screenshot,
            screenshotFrame = frames,
            resizes = resizes,
            setup = () =>
            {
                FrameLog.Mark("window open");
                // the server this game's data folder belongs to: its own, or one already serving that folder
                Qz.tool.ServerRedirect.LocalServerStarting = localServer.ContinueWith(
                    t => t.Result.Failure != null ? throw new IOException(t.Result.Failure) : t.Result.Url,
                    TaskContinuationOptions.ExecuteSynchronously);
                Qz.tool.ServerRedirect.LocalServerFailed = why =>
                {
                    Console.Error.WriteLine("Velmor cannot start: " + why);
                    startFailure = NoServerExit;
                    Application.Quit();
                };
                Velmor.Common.GameScenes.Register();
#if DEBUG
                // a development build is the desktop's editor: the loader may take an unpackaged module
                // from the folder the setting "dydata_editor" names (signed like a package)
                Velmor.Platform.HostInfo.isEditor = true;
#endif
                // purchases go to the desktop store, which asks for confirmation in the window
                Velmor.Platform.Desktop.DesktopStore.Current.ConfirmInWindow = true;
                // so do the SDK's customer-service page and account centre
                Velmor.Platform.Desktop.DesktopKestrinHelper.Current.ShowPagesInWindow = true;
                Velmor.UserData.JewelShopService.Init(new Velmor.Platform.Desktop.DesktopIAPWrapper());
                // the start-up hook routes the first scene through the initialisation scene and back;
                // the boot loader (scene 0) then chooses the server, loads the update package and ends
                // on the scene its settings name
                Velmor.Common.StartUp.Init();
                SceneManager.LoadScene(Qz.Loader.LoaderScene.SceneName);
            },
        });
}
