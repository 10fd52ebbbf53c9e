using System.Globalization;

namespace Velmor.Main.Farm;

/// <summary>Facing of a character figure.</summary>
public enum MoveDirection
{
    Right = 0,
    Left = 1,
}

/// <summary>The animation-name rule shared by every character figure.</summary>
public static class CharacterUtil
{
    public const string WATERING = "watering";

    /// <summary>"watering" as it is; any other pattern with {0} = "r" (facing right) or "l" (facing left). The costume does not change the name.</summary>
    public static string GetAnimationName(string name, MoveDirection moveDirection, int costumeId)
    {
        if (name == null) return "";
        if (name == WATERING) return name;
        lock (names)
        {
            if (!names.TryGetValue(name, out var pair))
                names[name] = pair = (string.Format(CultureInfo.InvariantCulture, name, "r"), string.Format(CultureInfo.InvariantCulture, name, "l"));
            return moveDirection == MoveDirection.Left ? pair.left : pair.right;
        }
    }

    // the names made so far, by pattern: a character changes animation many times a minute
    static readonly Dictionary<string, (string right, string left)> names = new();
}
