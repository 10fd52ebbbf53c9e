using System.Globalization;
using Velmor.Engine;
using Velmor.Master;

namespace Velmor.Ui;

/// <summary>
/// A duration in days, hours, minutes and seconds, through one of seven localised formats
/// chosen by the largest unit and whether the next unit is 0. The format texts hold the tokens
/// {d} {dd} {h} {hh} {m} {mm} {s} {ss} (one digit at least / two digits) and any extra tokens
/// of <see cref="tokenTextPairs"/>. Driven every frame by timers: nothing is redrawn while the
/// rounded-up whole seconds stay the same, and the format is reloaded only when its key changes.
/// </summary>
public class UiTextTime : OndraBehaviour
{
    public const int SECONDS_PER_DAY = 86400;
    public const int SECONDS_PER_HOUR = 3600;
    public const int SECONDS_PER_MIN = 60;
    public const string TOSTRING_FORMAT = "D1";
    public const string TOSTRING_FORMAT_DBL = "D2";
    public const string TOKEN_DAYS = "{d}";
    public const string TOKEN_DAYS_DBL = "{dd}";
    public const string TOKEN_HOURS = "{h}";
    public const string TOKEN_HOURS_DBL = "{hh}";
    public const string TOKEN_MINS = "{m}";
    public const string TOKEN_MINS_DBL = "{mm}";
    public const string TOKEN_SECS = "{s}";
    public const string TOKEN_SECS_DBL = "{ss}";

    public readonly struct TokenToStringFormatPair
    {
        public readonly string token;
        public readonly string format;

        public TokenToStringFormatPair(string token, string format)
        {
            this.token = token;
            this.format = format;
        }
    }

    /// <summary>An extra token of the format and the localised text that replaces it.</summary>
    public class TokenTextPair
    {
        public string token;
        public string localizeKey;
        public string text;
        public bool active;
    }

    /// <summary>The eight time tokens; index i is also the index into <see cref="activeTimeTokens"/> and <see cref="timeValues"/>.</summary>
    public static readonly TokenToStringFormatPair[] TOKEN_TO_STRING_FORMATS =
    {
        new(TOKEN_DAYS, TOSTRING_FORMAT), new(TOKEN_DAYS_DBL, TOSTRING_FORMAT_DBL),
        new(TOKEN_HOURS, TOSTRING_FORMAT), new(TOKEN_HOURS_DBL, TOSTRING_FORMAT_DBL),
        new(TOKEN_MINS, TOSTRING_FORMAT), new(TOKEN_MINS_DBL, TOSTRING_FORMAT_DBL),
        new(TOKEN_SECS, TOSTRING_FORMAT), new(TOKEN_SECS_DBL, TOSTRING_FORMAT_DBL),
    };

    public string formatDaysKey = "common_time_format_days";
    public string formatDaysShortKey = "common_time_format_days_s";
    public string formatHoursKey = "common_time_format_hours";
    public string formatHoursShortKey = "common_time_format_hours_s";
    public string formatMinsKey = "common_time_format_mins";
    public string formatMinsShortKey = "common_time_format_mins_s";
    public string formatSecondsKey = "common_time_format_secs";

    public List<TokenTextPair> tokenTextPairs = new();

    public int timeInWholeSeconds;
    public string currentFormatKey;
    public string currentFormat;
    public readonly bool[] activeTimeTokens = new bool[8];
    public readonly int[] timeValues = new int[8];

    UiText _timeText;

    UiText TimeText => _timeText ??= GetComponent<UiText>();

    protected override void Awake()
    {
        foreach (var pair in tokenTextPairs)
            if (pair != null && !string.IsNullOrEmpty(pair.localizeKey)) pair.text = MasterDataManager.Localize.GetText(pair.localizeKey);
    }

    /// <summary>Shows the amount, rounded up to whole seconds; nothing happens while that whole value is unchanged.</summary>
    public void SetTimeAmount(float amountInSeconds)
    {
        int whole = ToWholeSeconds(amountInSeconds);
        if (whole == timeInWholeSeconds) return;
        timeInWholeSeconds = whole;

        int days = whole / SECONDS_PER_DAY;
        int rest = whole % SECONDS_PER_DAY;
        int hours = rest / SECONDS_PER_HOUR;
        int mins = rest % SECONDS_PER_HOUR / SECONDS_PER_MIN;
        int secs = rest % SECONDS_PER_MIN;
        timeValues[0] = timeValues[1] = days;
        timeValues[2] = timeValues[3] = hours;
        timeValues[4] = timeValues[5] = mins;
        timeValues[6] = timeValues[7] = secs;

        string key;
        if (days > 0) key = hours != 0 ? formatDaysKey : formatDaysShortKey;
        else if (hours > 0) key = mins != 0 ? formatHoursKey : formatHoursShortKey;
        else if (mins >= 1) key = secs != 0 ? formatMinsKey : formatMinsShortKey;
        else key = formatSecondsKey;

        if (key != currentFormatKey)
        {
            currentFormatKey = key;
            var format = MasterDataManager.Localize.GetText(key) ?? string.Empty;
            foreach (var pair in tokenTextPairs)
                if (pair != null && !string.IsNullOrEmpty(pair.token)) format = format.Replace(pair.token, pair.text ?? string.Empty);
            currentFormat = format;
            for (int i = 0; i < TOKEN_TO_STRING_FORMATS.Length; i++)
                activeTimeTokens[i] = format.Contains(TOKEN_TO_STRING_FORMATS[i].token, StringComparison.Ordinal);
        }

        var text = currentFormat;
        for (int i = 0; i < TOKEN_TO_STRING_FORMATS.Length; i++)
        {
            if (!activeTimeTokens[i]) continue;
            var pair = TOKEN_TO_STRING_FORMATS[i];
            text = text.Replace(pair.token, timeValues[i].ToString(pair.format, CultureInfo.InvariantCulture));
        }
        if (TimeText != null) TimeText.SetText(text);
    }

    // rounded up; amounts beyond the int range (or not a number) are held at its ends
    static int ToWholeSeconds(float seconds)
    {
        if (float.IsNaN(seconds)) return 0;
        double up = Math.Ceiling((double)seconds);
        if (up >= int.MaxValue) return int.MaxValue;
        if (up <= int.MinValue) return int.MinValue;
        return (int)up;
    }
}
