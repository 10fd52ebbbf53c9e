using System.Collections;
using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;

// The least of later layers that the farm calls: the farm characters and three attribution log lines. The layers that build them replace
// these members and keep them.

namespace Velmor.Main.Farm
{
    /// <summary>The farm characters of one farm; this stand-in only remembers which characters were asked for.</summary>
    public partial class CharacterManager : OndraBehaviour
    {
        /// <summary>Characters of decorations loaded with the farm, in load order (0 entries dropped).</summary>
        public readonly List<int> initCharacters = new();
        /// <summary>Characters made for newly placed decorations and not removed since.</summary>
        public readonly List<int> decoCharacters = new();

        public IEnumerator Init()
        {
            yield break;
        }

        public void AddInitCreateCharacterList(int charaId)
        {
            if (charaId > 0) initCharacters.Add(charaId);
        }

        public void CreateDecoCharacter(int charaId)
        {
            if (charaId > 0) decoCharacters.Add(charaId);
        }

        public void RemoveDecoCharacter(int decoId, int charaId) => decoCharacters.Remove(charaId);

        /// <summary>A character walks to the field to water it.</summary>
        public void AddWateringCrop(CropDeco crop)
        {
        }

        /// <summary>The character that came with an opened block stands on it.</summary>
        public void ShowUnlockedCharacter(int charaId, GridPos grid)
        {
        }
    }
}

