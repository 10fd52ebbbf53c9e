using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>
/// A row of buttons of which one is the chosen (a category, a filter): the chosen button is lit
/// (the orange face, a white caption), the others are muted (the grey face, a dark caption that
/// reads on it), so the row always shows which one is chosen. A tap on a button chooses it; the
/// screen that owns the row may choose one itself (<see cref="Choose"/>). Keeps no other state.
/// </summary>
public class UiChoiceRow : OndraBehaviour
{
    public const string LIT_SPRITE = "button_orange";
    public const string IDLE_SPRITE = "button_grey";

    public List<Button> buttons = new();
    public int chosen;

    protected override void Start()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            if (buttons[i] != null) buttons[i].onClick.AddListener(() => Choose(index));
        }
        Show();
    }

    /// <summary>Lights the button at <paramref name="index"/> and mutes the others.</summary>
    public void Choose(int index)
    {
        chosen = index;
        Show();
    }

    void Show()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button == null) continue;
            bool on = i == chosen;
            if (button.targetGraphic is Image face && !UiFactory.ApplySprite(face, on ? LIT_SPRITE : IDLE_SPRITE))
                face.color = on ? LitColor : UiFactory.CancelButtonColor;
            foreach (var caption in button.GetComponentsInChildren<Label>(true))
                caption.color = on ? Color.white : UiFactory.TextColor;
        }
    }

    public static readonly Color LitColor = new(0.95f, 0.6f, 0.2f, 1f);
}
