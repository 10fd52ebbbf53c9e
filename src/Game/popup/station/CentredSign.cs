using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Popup.Station;

/// <summary>
/// A picture and the word beside it, centred together on their track as one group whatever the
/// word's length in the player's language (the word keeps to one line of at most its own width).
/// </summary>
public class CentredSign : OndraBehaviour
{
    public RectTransform picture;
    public Label word;
    public float gap = 16f;

    string laidOut;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (picture == null || word == null || word.text == laidOut) return;
        laidOut = word.text;
        var box = (RectTransform)transform;
        float room = box.sizeDelta.X - picture.sizeDelta.X - gap;
        float width = Math.Min(word.preferredWidth + 4, room);
        float left = -(picture.sizeDelta.X + gap + width) / 2;
        picture.anchoredPosition = new Vector2(left + picture.sizeDelta.X / 2, picture.anchoredPosition.Y);
        var rect = word.rectTransform;
        rect.sizeDelta = new Vector2(width, rect.sizeDelta.Y);
        rect.anchoredPosition = new Vector2(left + picture.sizeDelta.X + gap + width / 2, rect.anchoredPosition.Y);
    }
}
