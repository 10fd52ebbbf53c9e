using System.Globalization;
using System.Text;
using Velmor.Engine;
using Velmor.Engine.Ui;

namespace Velmor.Ui;

/// <summary>How player ids are written: blocks of digits from the left, joined by a divider ("100-001", "123-4").</summary>
public static class UserIdBlocks
{
    /// <summary>Inserts the divider after every <paramref name="numCharsPerBlock"/> characters, counted from the left.</summary>
    public static string AddDivider(string text, char divider = '-', int numCharsPerBlock = 3)
    {
        if (string.IsNullOrEmpty(text) || numCharsPerBlock < 1) return text ?? string.Empty;
        var sb = new StringBuilder(text);
        for (int at = numCharsPerBlock; at < sb.Length; at += numCharsPerBlock + 1) sb.Insert(at, divider);
        return sb.ToString();
    }

    /// <summary>The id in decimal, in blocks.</summary>
    public static string Format(int id, char divider = '-', int numCharsPerBlock = 3) =>
        AddDivider(id.ToString(CultureInfo.InvariantCulture), divider, numCharsPerBlock);

    /// <summary>
    /// The name a player goes by on a screen: the farm name they set, else their id in blocks (a
    /// new player has set no name); nothing for a player with neither.
    /// </summary>
    public static string NameOrId(string name, int userId)
    {
        if (!string.IsNullOrWhiteSpace(name)) return name;
        return userId > 0 ? Format(userId) : string.Empty;
    }
}

/// <summary>A label beside a <see cref="UiText"/> that shows a player id in blocks of digits.</summary>
public class UiUserIdText : OndraBehaviour
{
    public char divider = '-';
    public int numCharsPerBlock = 3;

    UiText _uiText;

    UiText uiText => _uiText ??= GetComponent<UiText>();

    public string AddDivider(string text) => UserIdBlocks.AddDivider(text, divider, numCharsPerBlock);

    public void SetId(int id) => uiText?.SetText(UserIdBlocks.Format(id, divider, numCharsPerBlock));
}

/// <summary>
/// The digit-only input for another player's id, beside an <see cref="InputField"/>: while typing
/// the dividers are stripped and the digits cut to <see cref="maxCharacters"/>; at the end of an
/// edit <see cref="InputId"/> takes the number (0 when nothing parses) and the field shows the blocks.
/// </summary>
public class UiInputUserIdField : OndraBehaviour
{
    public char divider = '-';
    public int numCharsPerBlock = 3;
    public int maxCharacters = 9;

    /// <summary>The id parsed at the last end of an edit (0 when nothing parsable was typed).</summary>
    public int InputId { get; private set; }

    InputField _inputField;

    /// <summary>Set while the field's text is rewritten at the end of an edit (its echo is ignored).</summary>
    bool isEditEnd;

    public InputField inputField => _inputField ??= GetComponent<InputField>();

    public int MaxCharacters => maxCharacters;

    public string text => inputField != null ? inputField.text : string.Empty;

    public bool isFocused => inputField != null && inputField.isFocused;

    protected override void Awake()
    {
        var field = inputField;
        if (field == null) return;
        // digits are kept by the listener itself: the field must still take the divided form
        field.contentType = InputField.ContentType.Standard;
        field.onValueChanged.AddListener(OnValueChanged);
        field.onEndEdit.AddListener(OnEndEdit);
    }

    public void OnValueChanged(string inputText)
    {
        if (isEditEnd)
        {
            isEditEnd = false;
            return;
        }
        var cleaned = LimitCharacters(DigitsOnly(RemoveDivider(inputText)));
        if (inputField != null && inputField.text != cleaned) inputField.text = cleaned;
    }

    public void OnEndEdit(string inputText)
    {
        isEditEnd = true;
        var digits = RemoveDivider(inputText);
        InputId = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
        var shown = AddDivider(digits);
        if (inputField == null || inputField.text == shown)
        {
            // no rewrite, so no echo to swallow
            isEditEnd = false;
            return;
        }
        inputField.text = shown;
    }

    public string RemoveDivider(string value) => (value ?? string.Empty).Replace(divider.ToString(), string.Empty, StringComparison.Ordinal);

    static string DigitsOnly(string value) => new(value.Where(char.IsAsciiDigit).ToArray());

    public string LimitCharacters(string value) => value.Length > maxCharacters ? value.Substring(0, maxCharacters) : value;

    public string AddDivider(string value) => UserIdBlocks.AddDivider(value, divider, numCharsPerBlock);
}
