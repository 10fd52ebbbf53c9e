using System.Globalization;

namespace Velmor.Engine;

/// <summary>
/// Where the desktop window stood and how large it was when the program last closed, kept in a
/// one-line file ("x y width height") in the user's data folder, so the next start opens it there
/// as desktop programs do. A file that does not read, a size out of bounds or a place on no
/// screen of this machine is ignored, and the window opens at its default size instead.
/// </summary>
public readonly record struct WindowPlacement(int x, int y, int width, int height)
{
    public const string FileName = "window.txt";
    public const int MIN_SIZE = 320;
    public const int MAX_SIZE = 16384;

    /// <summary>The part of the window's top edge (its title bar) that must lie on a screen for the place to be kept.</summary>
    const int GRIP = 80;

    public string Format() => string.Join(" ", new[] { x, y, width, height }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The placement the text holds, or none when it is not four whole numbers with a size in bounds.</summary>
    public static WindowPlacement? Parse(string text)
    {
        var parts = (text ?? "").Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var values = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) return null;
        var p = new WindowPlacement(values[0], values[1], values[2], values[3]);
        return p.width is >= MIN_SIZE and <= MAX_SIZE && p.height is >= MIN_SIZE and <= MAX_SIZE ? p : null;
    }

    /// <summary>Whether the window's title bar stands on one of the screens (x, y, width, height each), so the player can reach it.</summary>
    public bool OnScreen(IEnumerable<(int x, int y, int width, int height)> screens)
    {
        foreach (var s in screens)
            if (x + GRIP <= s.x + s.width && x + width - GRIP >= s.x && y >= s.y && y + GRIP / 2 <= s.y + s.height) return true;
        return false;
    }

    /// <summary>The placement kept in <paramref name="folder"/>, or none.</summary>
    public static WindowPlacement? Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("The window's place could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the placement in <paramref name="folder"/> (written whole, then moved over the old file).</summary>
    public void Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            var part = path + ".part";
            File.WriteAllText(part, Format() + "\n");
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Warning("The window's place could not be kept: " + e.Message);
        }
    }
}
