using Velmor.LocalServer;

namespace Velmor.LocalServer;

/// <summary>
/// <c>dotnet run --project src/LocalServer [-- --urls http://127.0.0.1:PORT] [--data FOLDER]
/// [--content FOLDER] [--development] [--maintenance [ID,ID...]] [--postgres CONNECTION]
/// [--migrate-only]</c>: runs the local game server until Ctrl+C. The players are kept in SQLite in
/// the data folder unless a PostgreSQL connection string is given ("--postgres", else the
/// environment's VELMOR_POSTGRES); "--migrate-only" brings the store's schema forward and exits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new ServerOptions { Postgres = NullIfEmpty(Environment.GetEnvironmentVariable(ServerOptions.PostgresVariable)) };
        bool migrateOnly = false;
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
                case "--migrate-only":
                    migrateOnly = true;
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
                    Console.WriteLine("usage: Velmor.LocalServer [--urls http://127.0.0.1:PORT] [--data FOLDER] [--content FOLDER] [--development] [--maintenance [ID,...]] [--postgres CONNECTION] [--migrate-only]");
                    return 0;
                default:
                    Console.Error.WriteLine("unknown argument: " + args[i]);
                    return 64;
            }
        }

        if (migrateOnly) return Migrate(options);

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

    static string NullIfEmpty(string text) => string.IsNullOrWhiteSpace(text) ? null : text;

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
