using Velmor.Engine.Render;

namespace Velmor.Main;

// The main scene as the farm reads it: the interface camera through which farm points become
// interface points. The main scene's shell grows this class.
public partial class MainScene
{
    /// <summary>The camera of the interface canvas; none outside the main scene.</summary>
    public static Camera UiCamera { get; set; }
}
