using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// The arrow at the foot of a scrolling view that tells the player there is more below: shown
/// while the content runs on past the view's bottom edge, hidden once it is scrolled to the end
/// (or when everything fits).
/// </summary>
public class ScrollCue : OndraBehaviour
{
    public ScrollRect scroll;

    /// <summary>The arrow (with whatever goes with it), shown and hidden as a whole.</summary>
    public OndraObject cue;

    /// <summary>Whether part of the content lies below the view now.</summary>
    public bool MoreBelow
    {
        get
        {
            if (scroll == null || scroll.content == null) return false;
            float contentHeight = scroll.content.rect.height, viewHeight = scroll.viewRect.rect.height;
            // a line's worth of slack: the last padding under the text is no reason to scroll
            return contentHeight > viewHeight + 4 && scroll.verticalNormalizedPosition > 0.01f;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (cue != null && cue.activeSelf != MoreBelow) cue.SetActive(MoreBelow);
    }
}
