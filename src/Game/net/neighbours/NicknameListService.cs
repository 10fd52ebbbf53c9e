namespace Velmor.UserData;

public static partial class NicknameListService
{
    /// <summary>Counts by id, filled from the player's records.</summary>
    internal static readonly Dictionary<int, int> counts = new();

    /// <summary>1 when the player owns the nickname, else 0.</summary>
    public static int CountNickname(int nicknameId) => counts.TryGetValue(nicknameId, out var n) ? n : 0;
}
