using Velmor.Engine;

namespace Velmor.Main.Farm;

/// <summary>One farm (the player's or a visited one) and the controllers it owns.</summary>
public partial class BaseFarm : OndraBehaviour
{
    /// <summary>The farm's decoration controller: its placed decorations and unopened blocks.</summary>
    public FarmDecoController DecoContoroller { get; set; }
}
