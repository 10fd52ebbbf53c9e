using System.Collections;

namespace Velmor.Main.Farm;

/// <summary>How a farm character uses a decoration it can enter (a bench, a hammock, ...).</summary>
public interface ILinkDeco
{
    /// <summary>Records the character entering.</summary>
    void SetLinkChara(Character chara);

    /// <summary>Starts the use; <paramref name="endAction"/> is the character's end-of-link routine, <paramref name="cancelAction"/> its reset.</summary>
    void StartCharaLink(Func<IEnumerator> endAction, Action cancelAction);

    /// <summary>Ends a link at once; <paramref name="invoke"/>: call the character's reset.</summary>
    void LinkCancel(bool invoke);

    /// <summary>No character is inside.</summary>
    bool IsIdle();
}
