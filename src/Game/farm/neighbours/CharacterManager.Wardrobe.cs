namespace Velmor.Main.Farm;

// What the wardrobe asks of the farm characters; the character layer replaces this member.
public partial class CharacterManager
{
    /// <summary>The character of that id puts on its worn costumes again (nothing when it is not on the farm).</summary>
    public void ResetCharacterCostume(int charaId)
    {
    }
}
