using Npgsql;

namespace Velmor.Game.Tests.Server;

/// <summary>
/// The PostgreSQL the tests may use: the throwaway cluster ./test.sh starts (its connection string
/// in VELMOR_TEST_POSTGRES). With VELMOR_TEST_STORE=postgres every <see cref="ServerUnderTest"/>
/// keeps its players there, each in a schema of its own, dropped with it.
/// </summary>
public static class TestPostgres
{
    public static string ConnectionString => Environment.GetEnvironmentVariable("VELMOR_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>Whether the servers of this run keep their players in PostgreSQL.</summary>
    public static bool ForEveryServer => ConnectionString != null && Environment.GetEnvironmentVariable("VELMOR_TEST_STORE") == "postgres";

    public const string Missing = "no PostgreSQL to test against: ./test.sh starts one (VELMOR_TEST_POSTGRES names it)";

    /// <summary>A new empty schema; the connection string that keeps its tables there.</summary>
    public static string NewSchema()
    {
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE SCHEMA " + name, c);
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name, Pooling = true, MaxPoolSize = 40 }.ConnectionString;
    }

    /// <summary>Drops the schema of a connection string made by <see cref="NewSchema"/>.</summary>
    public static void Drop(string schemaConnection)
    {
        var name = new NpgsqlConnectionStringBuilder(schemaConnection).SearchPath;
        try
        {
            using var c = new NpgsqlConnection(ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand("DROP SCHEMA IF EXISTS " + name + " CASCADE", c);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
            // the cluster is thrown away with the run
        }
    }
}

/// <summary>A test that needs PostgreSQL: skipped, saying why, when none can be had.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.ConnectionString == null) Skip = TestPostgres.Missing;
    }
}
