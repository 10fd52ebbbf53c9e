using Velmor.Engine.Physics;

namespace Velmor.Engine;

/// <summary>
/// What moved since the last look: the physics step syncs only the colliders whose transform (or one above it)
/// changed, so that it does not go over every collider each step.
/// </summary>
public sealed partial class PresentationWorld
{
    // counts the takings of the world's changed transforms (a branch is gone through once per taking)
    int takings;
    readonly Stack<Transform> branchScratch = new();

    /// <summary>
    /// Takes the world's list of changed transforms: every collider on one of them, or below one, is marked
    /// changed for the physics step.
    /// </summary>
    internal void TakeTransformChanges()
    {
        var list = World.changedTransforms;
        if (list.Count == 0) return;
        takings++;
        var stack = branchScratch;
        for (int i = 0; i < list.Count; i++)
        {
            var top = list[i];
            top.changeListed = false;
            stack.Push(top);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                // (gone through already in this taking: under another changed transform)
                if (t.takenAt == takings) continue;
                t.takenAt = takings;
                var components = t.ondraObject.components;
                for (int k = 0; k < components.Count; k++)
                {
                    if (components[k] is Collider2D c) Physics.Changed(c);
                }
                var children = t.children;
                for (int k = 0; k < children.Count; k++) stack.Push(children[k]);
            }
        }
        list.Clear();
    }
}
