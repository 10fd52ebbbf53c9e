using System.Data.Common;

namespace Velmor.LocalServer.Storage;

/// <summary>
/// Numbered schema steps, run at every start (and by "--migrate-only"): the table
/// `schema_migrations` holds the number of each step run, so each runs once, in order, in a
/// transaction of its own; a database is only ever carried forward, never dropped. A database whose
/// steps go past the newest this server knows (a newer server's) is refused rather than written.
/// </summary>
public static class Migrations
{
    /// <summary>The tables every server has had, in the SQL both engines read.</summary>
    internal const string BaseSchema = @"
CREATE TABLE IF NOT EXISTS users(
  id INTEGER PRIMARY KEY,
  provider_id TEXT NOT NULL,
  channel_id TEXT NOT NULL,
  account TEXT,
  uuid_hash BLOB NOT NULL,
  token_hash BLOB,
  created_at INTEGER NOT NULL,
  last_login_at INTEGER NOT NULL DEFAULT 0,
  game_time INTEGER NOT NULL DEFAULT 0);
CREATE UNIQUE INDEX IF NOT EXISTS users_by_account ON users(provider_id, channel_id, account) WHERE account IS NOT NULL;
CREATE TABLE IF NOT EXISTS records(
  user_id INTEGER NOT NULL,
  name TEXT NOT NULL,
  json TEXT NOT NULL,
  version INTEGER NOT NULL DEFAULT 0,
  PRIMARY KEY(user_id, name));
CREATE TABLE IF NOT EXISTS batch_actions(
  id INTEGER PRIMARY KEY AUTOINCREMENT,
  user_id INTEGER NOT NULL,
  batch_path TEXT NOT NULL,
  batch_t INTEGER NOT NULL,
  seq INTEGER NOT NULL,
  type TEXT NOT NULL,
  action TEXT NOT NULL,
  received_at INTEGER NOT NULL);
CREATE INDEX IF NOT EXISTS batch_actions_by_user ON batch_actions(user_id, id);
CREATE TABLE IF NOT EXISTS sessions(
  user_id INTEGER PRIMARY KEY,
  id TEXT NOT NULL,
  key BLOB NOT NULL,
  previous_id TEXT,
  previous_key BLOB,
  previous_body_hash BLOB,
  previous_answer BLOB,
  last_used INTEGER NOT NULL,
  logged_in_at INTEGER NOT NULL DEFAULT 0);
CREATE UNIQUE INDEX IF NOT EXISTS sessions_by_id ON sessions(id);
CREATE INDEX IF NOT EXISTS sessions_by_previous_id ON sessions(previous_id);
CREATE INDEX IF NOT EXISTS sessions_by_last_use ON sessions(last_used);
CREATE TABLE IF NOT EXISTS player_random(
  user_id INTEGER PRIMARY KEY,
  state INTEGER NOT NULL);
CREATE TABLE IF NOT EXISTS resource_versions(
  kind TEXT PRIMARY KEY,
  digest BLOB NOT NULL,
  version INTEGER NOT NULL)";

    internal const string TriesSchema = @"
CREATE TABLE IF NOT EXISTS tries(
  kind TEXT NOT NULL,
  key TEXT NOT NULL,
  count INTEGER NOT NULL,
  first_at INTEGER NOT NULL,
  PRIMARY KEY(kind, key))";

    /// <summary>The newest step of a list.</summary>
    public static int Newest(IReadOnlyList<Migration> steps) => steps.Count == 0 ? 0 : steps[^1].Number;

    /// <summary>
    /// Runs the steps not yet run on <paramref name="c"/>, each in its own write transaction
    /// (begun by the engine, so two processes starting together take turns: the second finds the
    /// steps done). <paramref name="translate"/> reads a statement into the engine's SQL.
    /// </summary>
    internal static int Run(IStoreEngine engine, DbConnection c, IReadOnlyList<Migration> steps, Func<string, string> translate)
    {
        translate ??= s => s;
        Exec(c, null, translate("CREATE TABLE IF NOT EXISTS schema_migrations(version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at INTEGER NOT NULL)"));
        int ran = 0;
        foreach (var step in steps)
        {
            using var t = engine.BeginWrite(c);
            engine.Lock(c, t, MigrationLock);
            var done = new HashSet<long>();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = t;
                cmd.CommandText = "SELECT version FROM schema_migrations";
                using var r = cmd.ExecuteReader();
                while (r.Read()) done.Add(Convert.ToInt64(r.GetValue(0)));
            }
            int newest = Newest(steps);
            if (done.Count > 0 && done.Max() > newest)
                throw new InvalidOperationException("the database was moved on by a newer server (schema step " + done.Max() + ", this server knows up to " + newest + ")");
            if (done.Contains(step.Number))
            {
                t.Commit();
                continue;
            }
            step.Run(c, t);
            using (var mark = c.CreateCommand())
            {
                mark.Transaction = t;
                mark.CommandText = translate("INSERT INTO schema_migrations(version, name, applied_at) VALUES($v, $n, $at)");
                AddParameter(mark, "$v", step.Number, translate);
                AddParameter(mark, "$n", step.Name, translate);
                AddParameter(mark, "$at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), translate);
                mark.ExecuteNonQuery();
            }
            t.Commit();
            ran++;
        }
        return ran;
    }

    /// <summary>The lock the migrating process holds (no player's id: those are positive).</summary>
    internal const long MigrationLock = -1;

    static void AddParameter(DbCommand cmd, string name, object value, Func<string, string> translate)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = translate(name) == name ? name : Dialect.PostgresName(name);
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }

    static void Exec(DbConnection c, DbTransaction t, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = t;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
