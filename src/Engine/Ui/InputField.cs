/*
 * Two interactive controls, a one-line text entry and a drop-down choice, each keeping its value
 * privately and pushing it to the labels or images it was given. In the text entry, code-set text
 * goes through Set while typed text is edited in LateUpdate; both use Filter and the character
 * limit, and raise onValueChanged only on a real change. Focus starts in ActivateInputField and
 * ends in DeactivateInputField, whichever event caused it. The drop-down builds its list from new
 * objects at each opening and destroys it on closing, so options changed while it is open appear
 * only at the next opening.
 */
using System.Numerics;
using System.Text;
using Velmor.Engine.Render;

namespace Velmor.Engine.Ui;

/// <summary>
/// A one-line text entry: focus by a click (or <see cref="ActivateInputField"/>), typed characters filtered by the
/// content type and cut at the character limit, <see cref="onValueChanged"/> on every change, and
/// <see cref="onEndEdit"/> when focus ends (Return, Escape, a click elsewhere, or deactivation).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard = 0, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Pin = 9 }

    public class StringEvent : UiEvent<string>
    {
        /// <summary>
        /// A copied object gets an empty event, so listeners of the source are not called for the
        /// copy.
        /// </summary>
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new StringEvent();
    }

    public Label textComponent;
    public Graphic placeholder;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    int limit;
    string value = "";
    bool focused, endRequested;
    public StringEvent onValueChanged = new(), onEndEdit = new(), onSubmit = new();

    protected internal override void OnCloned(Component source)
    {
        onValueChanged = new StringEvent(); onEndEdit = new StringEvent(); onSubmit = new StringEvent();
        focused = false;
    }

    /// <summary>Most characters kept; 0 is unlimited.</summary>
    public int characterLimit
    {
        get => limit;
        // The limit is stored before the text is cut, and the cut goes through the text setter, so
        // listeners hear of it: "hello" with a new limit of 3 becomes "hel" and raises
        // onValueChanged. Negative limits become 0.
        set { limit = Math.Max(0, value); if (limit > 0 && this.value.Length > limit) text = this.value.Substring(0, limit); }
    }

    public string text
    {
        get => value;
        set => Set(value, true);
    }

    public void SetTextWithoutNotify(string t) => Set(t, false);

    public bool isFocused => focused;

    void Set(string t, bool notify)
    {
        // Filtering comes before cutting, so refused characters do not use up the limit: as
        // IntegerNumber with limit 3, "a12b34" is filtered to "1234" and kept as "123". Null
        // counts as empty text.
        t = Filter(t ?? "", "");
        if (limit > 0 && t.Length > limit) t = t.Substring(0, limit);
        // An unchanged value still refreshes the display but raises no event, which also stops a
        // listener that writes the same text back from looping.
        if (t == value) { Show(); return; }
        value = t;
        Show();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>The characters of <paramref name="typed"/> that the content type allows after <paramref name="current"/>.</summary>
    string Filter(string typed, string current)
    {
        if (contentType == ContentType.Standard) return typed;
        var sb = new StringBuilder();
        string soFar = current;
        foreach (char c in typed)
        {
            // Each test looks at the text already there plus what this call has accepted. A minus
            // passes only as the very first character and a point only once, so "-1.2.3" as
            // DecimalNumber gives "-1.23".
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && soFar.Length + sb.Length == 0),
                ContentType.Pin => char.IsAsciiDigit(c),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && soFar.Length + sb.Length == 0) ||
                                             (c == '.' && !(soFar + sb).Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    void Show()
    {
        if (textComponent != null) textComponent.text = value;
        // The placeholder is enabled only while the value is empty, regardless of focus.
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    protected internal override void Start() => Show();

    public void ActivateInputField()
    {
        // A read-only or non-interactable field never takes focus, so LateUpdate leaves its text
        // alone.
        if (!IsInteractable() || readOnly) return;
        focused = true;
        endRequested = false;
        EventSystem.current?.SetSelectedGameObject(ondraObject);
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the event is raised, so a repeated call, from a listener or from
        // OnDeselect, returns at once and onEndEdit fires once per focus.
        focused = false;
        onEndEdit.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e)) return;
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        DeactivateInputField();
        base.OnDeselect(e);
    }

    public void OnUpdateSelected(BaseEventData e) { }

    protected internal override void OnDisable()
    {
        // Disabling a focused field counts as ending the edit, so onEndEdit still reports the
        // value.
        DeactivateInputField();
        base.OnDisable();
    }

    // Typing is taken in late update, after other components had their look at the frame's keys (a popup's back
    // key handler sees the field still focused in the frame Escape ends the typing).
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (!focused) return;
        if (endRequested) { endRequested = false; DeactivateInputField(); return; }
        string typed = Input.inputString ?? "";
        // Backspace can arrive as a typed '\b' and as a key press in the same frame; this flag
        // keeps the key test below from deleting a second character.
        bool backspaceInText = typed.Contains('\b');
        // Edits are made on a copy in typing order, so "ab" with typed "c\bd" becomes "abd" and
        // listeners get one change for the frame.
        var next = new StringBuilder(value);
        bool submit = false;
        foreach (char c in typed)
        {
            if (c == '\b') { if (next.Length > 0) next.Length--; continue; }
            // Whatever was typed after the line break in this frame is dropped.
            if (c == '\n' || c == '\r') { submit = true; break; }
            if (char.IsControl(c)) continue;
            // Filtered one at a time against the text so far, because whether a minus or point is
            // allowed depends on what precedes it.
            var ok = Filter(c.ToString(), next.ToString());
            if (ok.Length == 0) continue;
            // Skips the character instead of leaving the loop, so a later backspace still counts:
            // at limit 3, "abc" with typed "d\be" ends as "abe".
            if (limit > 0 && next.Length >= limit) continue;
            next.Append(ok);
        }
        if (!backspaceInText && Input.GetKeyDown(KeyCode.Backspace) && next.Length > 0) next.Length--;
        if (Input.GetKeyDown(KeyCode.Return)) submit = true;
        var t = next.ToString();
        // Assigned directly, since each added character has already passed the filter and the
        // limit. This comes before the submit step, so onSubmit sees the final text.
        if (t != value) { value = t; Show(); onValueChanged.Invoke(value); }
        if (submit)
        {
            // The order for listeners is onValueChanged, onSubmit, onEndEdit; the selection is
            // cleared last, when the field no longer has focus.
            onSubmit.Invoke(value);
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape keeps what was typed; it only ends the edit, without onSubmit.
            DeactivateInputField();
            EventSystem.current?.SetSelectedGameObject(null);
        }
    }
}

/// <summary>
/// A closed control showing the chosen option; a click opens a list of the options below it, a click on one
/// chooses it (raising <see cref="onValueChanged"/> with its index) and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text;
        public Sprite image;
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(string text, Sprite image) { this.text = text; this.image = image; }
    }

    public class DropdownEvent : UiEvent<int>
    {
        public override object CloneForInstantiate(Func<EngineObject, EngineObject> remap) => new DropdownEvent();
    }

    public Label captionText;
    public Image captionImage;
    public List<OptionData> options = new();
    public DropdownEvent onValueChanged = new();
    public float itemHeight = 40f;
    public float fontSize = 24f;
    int val;
    OndraObject list;

    /// <summary>
    /// The copy must not hold the source's open list, or its Hide would destroy it. The options
    /// list is duplicated, but the OptionData entries in it are shared.
    /// </summary>
    protected internal override void OnCloned(Component source) { onValueChanged = new DropdownEvent(); list = null; options = new List<OptionData>(options); }

    public int value
    {
        get => val;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public bool IsExpanded => list != null && list;

    void Set(int v, bool notify)
    {
        // Out-of-range values move to the nearest option, so 7 with three options selects 2; an
        // empty list gives 0.
        if (options.Count == 0) v = 0; else v = Math.Clamp(v, 0, options.Count - 1);
        // Choosing the option already selected refreshes the caption and raises no event.
        if (v == val) { RefreshShownValue(); return; }
        val = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(val);
    }

    public void RefreshShownValue()
    {
        // With no option at this index the caption is emptied and the image disabled.
        var o = val >= 0 && val < options.Count ? options[val] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(List<OptionData> opts) { options.AddRange(opts); RefreshShownValue(); }
    /// <summary>
    /// Returns to index 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions() { options.Clear(); val = 0; RefreshShownValue(); }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsPrimary(e) || !IsActive() || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list below the control.</summary>
    public void Show()
    {
        if (IsExpanded || options.Count == 0) return;
        var own = transform as RectTransform;
        list = new OndraObject("Dropdown List") { layer = ondraObject.layer };
        var lrt = list.AddComponent<RectTransform>();
        lrt.SetParent(transform, false);
        var canvas = list.AddComponent<Canvas>();
        // The list gets a canvas with its own sorting order, so it is not bound to the control's
        // place in the drawing order, and a raycaster of its own for clicks.
        canvas.overrideSorting = true;
        canvas.sortingOrder = 30000;
        list.AddComponent<GraphicRaycaster>();
        float w = own?.rect.width ?? 200f;
        // Anchoring to the control's bottom centre with the pivot at the list's top centre makes
        // it hang directly below.
        lrt.anchorMin = lrt.anchorMax = new Vector2(0.5f, 0f);
        lrt.pivot = new Vector2(0.5f, 1f);
        lrt.sizeDelta = new Vector2(w, itemHeight * options.Count);
        lrt.anchoredPosition = Vector2.Zero;
        list.AddComponent<Image>().color = new Color(1, 1, 1, 1);
        for (int i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would equal
            // options.Count by the time of a click.
            int index = i;
            var item = new OndraObject("Item " + i + ": " + options[i].text) { layer = ondraObject.layer };
            var irt = item.AddComponent<RectTransform>();
            irt.SetParent(lrt, false);
            irt.anchorMin = irt.anchorMax = new Vector2(0.5f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(w, itemHeight);
            // Rows stack downwards from the top edge; at height 40, row 2 sits at -80.
            irt.anchoredPosition = new Vector2(0, -itemHeight * i);
            item.AddComponent<Image>().color = i == val ? new Color(0.85f, 0.9f, 1f) : Color.white;
            var b = item.AddComponent<Button>();
            // The list closes before the value is set, so onValueChanged listeners already find
            // IsExpanded false.
            b.onClick.AddListener(() => { Hide(); value = index; });
            var lo = new OndraObject("Label") { layer = ondraObject.layer };
            var lort = lo.AddComponent<RectTransform>();
            lort.SetParent(irt, false);
            // Stretched to the row but 16 units narrower, which leaves 8 on each side.
            lort.anchorMin = Vector2.Zero; lort.anchorMax = Vector2.One; lort.sizeDelta = new Vector2(-16, 0);
            var l = lo.AddComponent<Label>();
            l.text = options[i].text ?? "";
            l.fontSize = fontSize;
            l.color = Color.black;
            l.alignment = TextAlignment.Left;
            // The label covers the row, so it must not take the hits meant for the row's button.
            l.raycastTarget = false;
        }
    }

    public void Hide()
    {
        if (list != null && list) Destroy(list);
        // Forgetting the list at once makes IsExpanded false immediately, so Show can build a new
        // one.
        list = null;
    }
}
