using Velmor.Master;

namespace Velmor.Main.Farm;

/// <summary>A decoration placed on the farm, built from its master row.</summary>
public partial class DecoObject : FarmGridTouchObject
{
    /// <summary>The master decoration row.</summary>
    public Deco decoData { get; protected set; }

    public int DecoId => decoData?.id ?? 0;

    /// <summary>Farm characters may walk over its tiles.</summary>
    public bool MoveFlag => decoData?.charaMove ?? false;

    /// <summary>The master decoration type (type 6 is no decoration tile for the characters).</summary>
    public int DecoType => decoData?.type ?? 0;

    /// <summary>Takes the master row and its footprint size (at least 1).</summary>
    public void SetDecoData(Deco deco)
    {
        decoData = deco;
        GridSize = Math.Max(1, deco?.size ?? 1);
    }
}
