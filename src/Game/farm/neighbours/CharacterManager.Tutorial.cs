namespace Velmor.Main.Farm;

// What the tutorial asks of the farm characters; the character layer replaces these members.
public partial class CharacterManager
{
    /// <summary>Shows (or hides) the character of that id, or every character for id 0.</summary>
    public void SetCharacterActive(bool active, int charaId)
    {
    }

    /// <summary>Places a character on a tile, facing the other way when <paramref name="flip"/>.</summary>
    public void SetCharacterPosition(int charaId, GridPos gridPos, bool flip)
    {
    }
}
