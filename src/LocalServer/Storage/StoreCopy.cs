using System.Data.Common;
using System.Globalization;
using System.Text;
using Npgsql;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// Copies every player of one store into another (a SQLite data folder into PostgreSQL, or back):
/// every table and every row as stored, in one transaction of the target's, into a target that has
/// no player yet (anything else is refused, nothing written). Tables a feature made in the source
/// are made in the target first (its columns, types, and primary key). <see cref="Rows"/> reads a
/// store as text, table by table, row by row, so two stores can be compared member by member.
/// </summary>
public static class StoreCopy
{
    /// <summary>Copies <paramref name="from"/> into <paramref name="to"/>; returns the rows copied by table.</summary>
    public static IReadOnlyDictionary<string, int> Copy(PlayerStore from, PlayerStore to)
    {
        if (to.CountUsers() > 0) throw new InvalidOperationException("the target already holds players: a copy goes only into an empty store");
        var copied = new SortedDictionary<string, int>(StringComparer.Ordinal);
        using var source = from.OpenConnection();
        var tables = Tables(source);
        using var target = to.OpenConnection();
        var known = new HashSet<string>(Tables(target), StringComparer.Ordinal);
        using var t = to.BeginWrite(target);
        foreach (var table in tables)
        {
            var columns = Columns(source, table);
            if (!known.Contains(table)) Exec(target, t, CreateStatement(table, columns));
            // the target's own rows of a table (the versions of served resources) give way to the source's
            Exec(target, t, "DELETE FROM " + table);
            var names = string.Join(", ", columns.Select(c => c.name));
            var marks = string.Join(", ", columns.Select((_, i) => "$p" + i.ToString(CultureInfo.InvariantCulture)));
            int n = 0;
            using (var read = PlayerStore.Command(source, null, "SELECT " + names + " FROM " + table))
            using (var r = read.ExecuteReader())
                while (r.Read())
                {
                    var args = new (string, object)[columns.Count];
                    for (int i = 0; i < columns.Count; i++) args[i] = ("$p" + i.ToString(CultureInfo.InvariantCulture), r.IsDBNull(i) ? null : r.GetValue(i));
                    using var write = PlayerStore.Command(target, t, "INSERT INTO " + table + "(" + names + ") VALUES(" + marks + ")", args);
                    write.ExecuteNonQuery();
                    n++;
                }
            copied[table] = n;
        }
        // an identity column goes on after the copied ids
        if (target is NpgsqlConnection && tables.Contains("batch_actions"))
            Exec(target, t, "SELECT setval(pg_get_serial_sequence('batch_actions', 'id'), GREATEST((SELECT MAX(id) FROM batch_actions), 1))");
        t.Commit();
        return copied;
    }

    /// <summary>Every row of every table but the list of schema steps, as text: "table", then one line per row (blobs in hex), rows sorted.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> Rows(PlayerStore store)
    {
        var rows = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        using var c = store.OpenConnection();
        foreach (var table in Tables(c))
        {
            var columns = Columns(c, table);
            var lines = new List<string>();
            using (var read = PlayerStore.Command(c, null, "SELECT " + string.Join(", ", columns.Select(x => x.name)) + " FROM " + table))
            using (var r = read.ExecuteReader())
                while (r.Read())
                {
                    var line = new StringBuilder();
                    for (int i = 0; i < r.FieldCount; i++)
                    {
                        var v = r.IsDBNull(i) ? null : r.GetValue(i);
                        line.Append(columns[i].name).Append('=').Append(v switch
                        {
                            null => "null",
                            byte[] b => "x" + Convert.ToHexString(b),
                            string s => "'" + s + "'",
                            _ => Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
                        }).Append('|');
                    }
                    lines.Add(line.ToString());
                }
            lines.Sort(StringComparer.Ordinal);
            rows[table] = lines;
        }
        return rows;
    }

    /// <summary>Whether two stores hold the same rows, table by table; the first difference otherwise.</summary>
    public static bool Same(PlayerStore a, PlayerStore b, out string difference)
    {
        var left = Rows(a);
        var right = Rows(b);
        foreach (var table in left.Keys.Union(right.Keys).OrderBy(k => k, StringComparer.Ordinal))
        {
            left.TryGetValue(table, out var l);
            right.TryGetValue(table, out var r);
            if (l == null || r == null)
            {
                // a table a feature has not made yet on one side counts as empty
                if ((l ?? r).Count == 0) continue;
                difference = "table " + table + " is on one side only";
                return false;
            }
            if (l.Count != r.Count)
            {
                difference = "table " + table + ": " + l.Count + " rows against " + r.Count;
                return false;
            }
            for (int i = 0; i < l.Count; i++)
                if (l[i] != r[i])
                {
                    difference = "table " + table + ", row " + i;
                    return false;
                }
        }
        difference = null;
        return true;
    }

    static List<string> Tables(DbConnection c)
    {
        var sql = c is NpgsqlConnection
            ? "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE'"
            : "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
        var list = new List<string>();
        using (var cmd = PlayerStore.Command(c, null, sql))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (r.GetString(0) != "schema_migrations") list.Add(r.GetString(0));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>A table's columns in order: name, kind (integer, text or blob), whether it may be null, its place in the primary key (0: none).</summary>
    static List<(string name, string kind, bool nullable, int key)> Columns(DbConnection c, string table)
    {
        var list = new List<(string, string, bool, int)>();
        if (c is NpgsqlConnection)
        {
            using var cmd = PlayerStore.Command(c, null, @"SELECT col.column_name, col.data_type, col.is_nullable = 'YES',
  COALESCE((SELECT k.ordinal_position FROM information_schema.table_constraints tc
    JOIN information_schema.key_column_usage k ON k.constraint_name = tc.constraint_name AND k.table_schema = tc.table_schema
    WHERE tc.table_schema = current_schema() AND tc.table_name = $t AND tc.constraint_type = 'PRIMARY KEY' AND k.column_name = col.column_name), 0)
FROM information_schema.columns col WHERE col.table_schema = current_schema() AND col.table_name = $t ORDER BY col.ordinal_position", ("$t", table));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var type = r.GetString(1);
                list.Add((r.GetString(0), type == "bytea" ? "blob" : type is "bigint" or "integer" or "smallint" ? "integer" : "text", r.GetBoolean(2), Convert.ToInt32(r.GetValue(3))));
            }
        }
        else
        {
            using var cmd = PlayerStore.Command(c, null, "SELECT name, type, \"notnull\", pk FROM pragma_table_info($t) ORDER BY cid", ("$t", table));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var type = r.GetString(1).ToUpperInvariant();
                list.Add((r.GetString(0), type.Contains("BLOB") ? "blob" : type.Contains("INT") ? "integer" : "text", r.GetInt64(2) == 0, r.GetInt32(3)));
            }
        }
        return list;
    }

    static string CreateStatement(string table, List<(string name, string kind, bool nullable, int key)> columns)
    {
        var text = new StringBuilder("CREATE TABLE IF NOT EXISTS ").Append(table).Append('(');
        text.Append(string.Join(", ", columns.Select(c => c.name + " " + (c.kind == "blob" ? "BLOB" : c.kind == "integer" ? "INTEGER" : "TEXT") + (c.nullable ? "" : " NOT NULL"))));
        var key = columns.Where(c => c.key > 0).OrderBy(c => c.key).Select(c => c.name).ToList();
        if (key.Count > 0) text.Append(", PRIMARY KEY(").Append(string.Join(", ", key)).Append(')');
        // in the SQL both read: the target's dialect makes it its own
        text.Append(')');
        return text.ToString();
    }

    static void Exec(DbConnection c, DbTransaction t, string sql)
    {
        using var cmd = PlayerStore.Command(c, t, sql);
        cmd.ExecuteNonQuery();
    }
}
