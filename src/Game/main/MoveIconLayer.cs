using System.Numerics;
using Velmor.Engine;

namespace Velmor.Main;

/// <summary>
/// The layer of reward icons that fly from where a reward was won to their HUD counters. The HUD
/// counters change when it reports a landing.
/// </summary>
public partial class MoveIconLayer : OndraBehaviour
{
    /// <summary>A recipe count changed on the HUD: recipe id, change, new count, screen position (if any).</summary>
    public event Action<int, int, int, Vector3?> OnRecipeUiChanged;

    /// <summary>Removes every icon still flying.</summary>
    public void DestroyAllMoveIcon()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).ondraObject);
    }

    internal void RaiseRecipeUiChanged(int recipeId, int diff, int newCount, Vector3? screenPosition) =>
        OnRecipeUiChanged?.Invoke(recipeId, diff, newCount, screenPosition);
}
