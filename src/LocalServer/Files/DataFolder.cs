using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.LocalServer.Storage;

namespace Velmor.LocalServer.Files;

/// <summary>
/// The server's data folder made ready before the store opens: the folder its owner's alone (0700,
/// an existing one taken to it with every file kept and set 0600), a folder of another user left
/// alone (<see cref="ForeignFolderException"/>: that user's server holds it), and a database file
/// that is not one (a damaged "players.db") set aside beside itself under a name of its own
/// ("players.db.damaged-20261229-140501", its journal files with it; never deleted) so the
/// server starts with an empty store and the damaged file stays for whoever can mend it. What was
/// set aside is in <see cref="SetAside"/>.
/// </summary>
public static class DataFolder
{
    static readonly byte[] DatabaseHeader = Encoding.ASCII.GetBytes("SQLite format 3\0");

    /// <summary>Makes the folder ready (see the class); returns the path a damaged database was set aside to, or null.</summary>
    public static string Prepare(string folder, DateTimeOffset now)
    {
        OwnerOnly.Folder(folder);
        var database = Path.Combine(folder, PlayerStore.FileName);
        if (OwnerOnly.IsRegularFile(database) == false)
            throw new DataFolderUnusableException("the player database " + database + " is not a regular file; it is left as it is");
        return IsDatabase(database) ? null : SetAside(database, now);
    }

    /// <summary>After the store opened: the database and its journals 0600.</summary>
    public static void KeepOwnerOnly(string folder)
    {
        foreach (var name in new[] { PlayerStore.FileName, PlayerStore.FileName + "-wal", PlayerStore.FileName + "-shm", ServerSecret.FileName })
            OwnerOnly.File(Path.Combine(folder, name));
    }

    /// <summary>True for a missing or empty file (the store makes it) and for one that starts as a database does.</summary>
    static bool IsDatabase(string path)
    {
        if (!File.Exists(path)) return true;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.Length == 0) return true;
        var head = new byte[DatabaseHeader.Length];
        return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan().SequenceEqual(DatabaseHeader);
    }

    /// <summary>Renames the database (and its journals) beside itself; returns the new name of the database.</summary>
    public static string SetAside(string database, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = database + ".damaged-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = database + ".damaged-" + stamp + "-" + n;
        File.Move(database, aside);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(database + journal)) File.Move(database + journal, aside + journal);
        OwnerOnly.File(aside);
        return aside;
    }
}

/// <summary>The data folder holds something the server cannot use and must not touch: the start is refused.</summary>
public sealed class DataFolderUnusableException : IOException
{
    public DataFolderUnusableException(string message) : base(message)
    {
    }
}
