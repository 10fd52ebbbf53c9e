/*
 * Writes the rows of a server's database into one string, so that two moments can be compared as
 * plain text. Of picks the route: a server with a PostgreSQL connection goes to OfPostgres, any
 * other has its SQLite file read. Both routes first collect the table names, less those in Counts,
 * and then write a heading and the rows of each table. Names and rows are sorted so that the text
 * does not hang on the order in which tables were made.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Velmor.Game.Tests.Server;

/// <summary>Everything a server has stored, as one text: every row of every table, blobs in hex.</summary>
public static class StoredState
{
    /// <summary>
    /// Tables left out: the counts of tries (wrong transfer codes, creations), which a refused try
    /// is meant to write.
    /// </summary>
    static readonly HashSet<string> Counts = new(StringComparer.Ordinal) { "tries" };

    public static string Of(ServerUnderTest server)
    {
        if (server.Postgres != null) return OfPostgres(server.Postgres);
        var text = new StringBuilder();
        // Read-only, so taking the dump cannot alter what it reports; unpooled, so disposing the
        // connection really closes the database file.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = server.Server.Store.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        c.Open();
        var tables = new List<string>();
        using (var list = c.CreateCommand())
        {
            // Names starting with sqlite_ belong to SQLite's own bookkeeping, such as
            // sqlite_sequence.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var r = list.ExecuteReader();
            while (r.Read())
                if (!Counts.Contains(r.GetString(0))) tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            text.Append("# ").Append(table).Append('\n');
            using var rows = c.CreateCommand();
            rows.CommandText = "SELECT * FROM \"" + table + "\" ORDER BY 1";
            using var r = rows.ExecuteReader();
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++)
                {
                    var v = r.GetValue(i);
                    // NULL becomes an empty field and the invariant culture keeps numbers alike on
                    // every machine: a row of 7, NULL and the bytes 01 FF reads "7||01FF|".
                    text.Append(v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    static string OfPostgres(string connection)
    {
        var text = new StringBuilder();
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        var tables = new List<string>();
        // current_schema() follows the connection's search path, so only this server's schema is
        // listed. The reader must be closed before the row queries start, as a connection serves
        // one reader at a time.
        using (var list = new Npgsql.NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' ORDER BY table_name", c))
        using (var r = list.ExecuteReader())
            while (r.Read())
                if (!Counts.Contains(r.GetString(0)) && r.GetString(0) != "schema_migrations") tables.Add(r.GetString(0));
        foreach (var table in tables)
        {
            text.Append("# ").Append(table).Append('\n');
            using var rows = new Npgsql.NpgsqlCommand("SELECT * FROM \"" + table + "\" ORDER BY 1", c);
            using var r = rows.ExecuteReader();
            while (r.Read())
            {
                for (int i = 0; i < r.FieldCount; i++)
                {
                    var v = r.GetValue(i);
                    text.Append(v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                }
                text.Append('\n');
            }
        }
        return text.ToString();
    }
}
