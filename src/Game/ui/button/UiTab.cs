using Velmor.Engine;

namespace Velmor.Ui;

/// <summary>A tab: its contents show exactly while its toggle is on, and a press lowers the tab by <see cref="movementDown"/>.</summary>
public class UiTab : OndraBehaviour
{
    public List<OndraObject> tabContents = new();
    public int movementDown = 4;

    UiToggle _toggle;
    float height;

    protected override void Awake()
    {
        _toggle = GetComponent<UiToggle>();
        if (_toggle == null) return;
        SetContentActive(_toggle.isOn);
        _toggle.onValueChanged.AddListener(SetContentActive);
        if (transform is RectTransform rt) height = rt.rect.height;
        _toggle.OnPressed += OnPressed;
    }

    /// <summary>Every content object is shown exactly when <paramref name="isOn"/>.</summary>
    public void SetContentActive(bool isOn)
    {
        foreach (var content in tabContents)
            if (content != null) content.SetActive(isOn);
    }

    void OnPressed(bool pressed)
    {
        if (transform is RectTransform rt) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pressed ? height - movementDown : height);
    }
}
