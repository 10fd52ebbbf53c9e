using System.Collections;
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>A press sinks the control (or its direct children) by <see cref="movementDown"/> along its own y axis.</summary>
public class UiButtonPressedDown : OndraBehaviour
{
    public int movementDown = 6;
    public bool moveSelf;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>();
        if (button != null) button.OnPressed += OnPressed;
    }

    void OnPressed(bool pressed)
    {
        float dy = pressed ? -movementDown : movementDown;
        if (moveSelf)
        {
            transform.localPosition += Vector3.Transform(new Vector3(0f, dy, 0f), transform.localRotation);
            return;
        }
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).localPosition += new Vector3(0f, dy, 0f);
    }
}

/// <summary>A press shrinks the button to <see cref="scale"/>.</summary>
public class UiButtonPressedScale : OndraBehaviour
{
    public float scale = 0.96f;

    protected override void Awake()
    {
        var button = GetComponent<UiButton>();
        if (button != null) button.OnPressed += OnPressed;
    }

    void OnPressed(bool pressed) => transform.localScale = pressed ? Vector3.One * scale : Vector3.One;
}

/// <summary>A press shrinks the toggle to <see cref="scale"/>.</summary>
public class UiTogglePressedScale : OndraBehaviour
{
    public float scale = 0.96f;

    protected override void Awake()
    {
        var toggle = GetComponent<UiToggle>();
        if (toggle != null) toggle.OnPressed += OnPressed;
    }

    void OnPressed(bool pressed) => transform.localScale = pressed ? Vector3.One * scale : Vector3.One;
}

/// <summary>Greys the outlined labels of a disabled button and gives them their colours back when it is enabled.</summary>
public class UiButtonDisabledText : OndraBehaviour
{
    public List<UiTextOutline> texts = new();
    public Color disabledTextColor = new(0.5f, 0.5f, 0.5f, 1f);
    public List<Color> originalColors = new();

    UiButton button;

    protected override void Awake()
    {
        button = GetComponent<UiButton>();
        originalColors.Clear();
        foreach (var t in texts)
        {
            var label = t != null ? t.GetComponent<Label>() : null;
            originalColors.Add(label != null ? label.color : Color.white);
        }
    }

    protected override void Start()
    {
        if (button == null) return;
        if (!button.interactable) UpdateTextColor(true);
        button.OnDisabled += UpdateTextColor;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnDisabled -= UpdateTextColor;
    }

    public void UpdateTextColor(bool disabled)
    {
        bool shown = ondraObject.activeInHierarchy;
        if (shown)
            foreach (var t in texts)
                if (t != null) t.ondraObject.SetActive(false);
        for (int i = 0; i < texts.Count; i++)
            if (texts[i] != null) texts[i].color = disabled ? disabledTextColor : originalColors[i];
        // shown again a frame later, so that the outline is drawn anew
        if (shown) StartCoroutine(ShowTextsNextFrame());
    }

    IEnumerator ShowTextsNextFrame()
    {
        yield return null;
        foreach (var t in texts)
            if (t != null) t.ondraObject.SetActive(true);
    }
}
