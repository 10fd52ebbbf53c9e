using Velmor.LocalServer;

namespace Velmor.LocalServer;

/// <summary>
/// <c>dotnet run --project src/LocalServer [-- --urls http://127.0.0.1:PORT] [--data FOLDER]
/// [--content FOLDER] [--development] [--maintenance [ID,ID...]] [--postgres CONNECTION]
/// [--trusted-proxies ADDRESS,...] [--migrate-only] [--copy-into-postgres | --copy-into-sqlite]</c>: runs the local game server until Ctrl+C. The players are kept in SQLite in
/// the data folder unless a PostgreSQL connection string is given ("--postgres", else the
/// environment's VELMOR_POSTGRES); "--migrate-only" brings the store's schema forward and exits;
/// "--copy-into-postgres" copies the players of the data folder's SQLite file into the (empty)
/// PostgreSQL database, "--copy-into-sqlite" the other way, and exits. "--trusted-proxies" (else
/// the environment's VELMOR_TRUSTED_PROXIES) names the load balancers whose "X-Forwarded-For"
/// header gives the client's address.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new ServerOptions { Postgres = NullIfEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable)) };
        if (!TrustedProxies(options, Environment.GetEnvironmentVariable(ServerOptions.TrustedProxiesVariable))) return 64;
        bool migrateOnly = false;
        string copy = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--urls" when i + 1 < args.Length:
                    options.Urls = args[++i];
                    break;
                case "--data" when i + 1 < args.Length:
                    options.DataFolder = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    options.ContentFolder = args[++i];
                    break;
                case "--development":
                    options.Development = true;
                    break;
                case "--postgres" when i + 1 < args.Length:
                    options.Postgres = NullIfEmpty(args[++i]);
                    break;
                case "--trusted-proxies" when i + 1 < args.Length:
                    if (!TrustedProxies(options, args[++i])) return 64;
                    break;
                case "--migrate-only":
                    migrateOnly = true;
                    break;
                case "--copy-into-postgres" or "--copy-into-sqlite":
                    copy = args[i];
                    break;
                case "--maintenance":
                    options.Maintenance.On = true;
                    if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var ids = new List<int>();
                        foreach (var piece in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (!int.TryParse(piece, out var id) || id <= 0)
                            {
                                Console.Error.WriteLine("--maintenance takes user ids separated by commas");
                                return 64;
                            }
                            ids.Add(id);
                        }
                        options.Maintenance.AllowedUsers = ids;
                    }
                    break;
                case "--help" or "-h":
                    Console.WriteLine("usage: Velmor.LocalServer [--urls http://127.0.0.1:PORT] [--data FOLDER] [--content FOLDER] [--development] [--maintenance [ID,...]] [--postgres CONNECTION] [--trusted-proxies ADDRESS,...] [--migrate-only] [--copy-into-postgres | --copy-into-sqlite]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return 64;
            }
        }

        if (migrateOnly) return Migrate(options);
        if (copy != null) return Copy(options, copy == "--copy-into-postgres");

        GameServer server;
        try
        {
            server = GameServer.Start(options);
        }
        catch (Exception e) when (e is ArgumentException || e is IOException || e is System.Data.Common.DbException || e is InvalidOperationException)
        {
            Console.Error.WriteLine("local server: " + e.Message);
            return 1;
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("local server: the data folder cannot be used by this user (" + e.Message + ")");
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        Console.WriteLine("local server: listening on " + server.BaseUrl + " (Ctrl+C stops)");
        stop.Wait();
        server.Dispose();
        return 0;
    }

    /// <summary>Copies the players between the data folder's SQLite file and the PostgreSQL database, and compares both sides.</summary>
    static int Copy(ServerOptions options, bool intoPostgres)
    {
        if (options.Postgres == null)
        {
            Console.Error.WriteLine("local server: a copy needs a PostgreSQL connection string (--postgres or " + ServerOptions.PostgresVariable + ")");
            return 64;
        }
        try
        {
            using var sqlite = new Storage.PlayerStore(options.ResolvedDataFolder);
            using var postgres = new Storage.PlayerStore(new Storage.PostgresEngine(options.Postgres));
            var (from, to) = intoPostgres ? (sqlite, postgres) : (postgres, sqlite);
            var copied = Storage.StoreCopy.Copy(from, to);
            bool same = Storage.StoreCopy.Same(from, to, out var difference);
            Console.WriteLine("local server: copied " + string.Join(", ", copied.Select(p => p.Key + " " + p.Value)) + " from " + from.Engine.Where + " into " + to.Engine.Where);
            if (!same) Console.Error.WriteLine("local server: the copy differs: " + difference);
            return same ? 0 : 1;
        }
        catch (Exception e) when (e is ArgumentException || e is IOException || e is System.Data.Common.DbException || e is InvalidOperationException)
        {
            Console.Error.WriteLine("local server: " + e.Message);
            return 1;
        }
    }

    static string NullIfEmpty(string text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>The trusted proxies of a setting (none when empty); false, with the reason on the standard error, when an entry is not an address.</summary>
    static bool TrustedProxies(ServerOptions options, string text)
    {
        try
        {
            options.TrustedProxies = Api.ClientAddress.ParseList(text);
            return true;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("--trusted-proxies: " + e.Message);
            return false;
        }
    }

    /// <summary>Runs the store's migrations and says what was done.</summary>
    static int Migrate(ServerOptions options)
    {
        try
        {
            using var store = GameServer.OpenStore(options);
            Console.WriteLine("local server: " + store.Engine.Name + " " + store.Engine.Where + ": " + store.MigrationsRun + " schema steps run, at step " +
                              Storage.Migrations.Newest(store.Engine.Steps));
            return 0;
        }
        catch (Exception e) when (e is ArgumentException || e is IOException || e is System.Data.Common.DbException || e is InvalidOperationException)
        {
            Console.Error.WriteLine("local server: " + e.Message);
            return 1;
        }
    }
}
