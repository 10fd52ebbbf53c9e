using System.Globalization;
using Velmor.Engine;
using Velmor.Engine.Ui;
using Velmor.Ui;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;
using Velmor.Util.Notification;

namespace Velmor.Common;

/// <summary>
/// Music and effect volumes: the sliders act on the sound at once and are stored in the local
/// save record when the popup goes away, however it goes.
/// </summary>
public class SoundSettingPopup : UiPopupBase
{
    public Slider bgmSlider;
    public Slider seSlider;
    public UiText bgmNumText;
    public UiText seNumText;

    protected override void Awake()
    {
        if (bgmSlider != null)
        {
            bgmSlider.SetValueWithoutNotify(LocalSaveDataService.BgmVolume * bgmSlider.maxValue);
            Show(bgmNumText, bgmSlider.value);
            bgmSlider.onValueChanged.AddListener(OnBgmChanged);
        }
        if (seSlider != null)
        {
            seSlider.SetValueWithoutNotify(LocalSaveDataService.SeVolume * seSlider.maxValue);
            Show(seNumText, seSlider.value);
            seSlider.onValueChanged.AddListener(OnSeChanged);
        }
    }

    protected override void OnEnable() => OnDestroying += OnClose;

    static void Show(UiText text, float value) => text?.SetText(Math.Round(value, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture));

    static Ui.SoundManager Sound => Ui.SoundManager.Instance;

    public void OnBgmChanged(float value)
    {
        var sound = Sound;
        if (sound) sound.SetBgmVolume(value / bgmSlider.maxValue);
        Show(bgmNumText, value);
        UiSound.Play(SeType.COMMON_OK);
    }

    public void OnSeChanged(float value)
    {
        var sound = Sound;
        if (sound) sound.SetSeVolume(value / seSlider.maxValue);
        Show(seNumText, value);
        UiSound.Play(SeType.COMMON_OK);
    }

    public void OnClose(UiPopupBase popup)
    {
        if (bgmSlider != null) LocalSaveDataService.BgmVolume = bgmSlider.value / bgmSlider.maxValue;
        if (seSlider != null) LocalSaveDataService.SeVolume = seSlider.value / seSlider.maxValue;
        OnDestroying -= OnClose;
    }
}

/// <summary>One switch per kind of local notification; a change is stored at once.</summary>
public class NotificationSettingPopup : UiPopupBase
{
    public Transform parent;
    public NotificationSettingCheckbox notificationSettingCheckboxPrefab;

    protected override void Awake()
    {
        if (notificationSettingCheckboxPrefab == null) return;
        foreach (var kind in ScheduleType.ScheduleList)
        {
            var box = Instantiate(notificationSettingCheckboxPrefab, parent != null ? parent : transform);
            box.ondraObject.SetActive(true);
            box.Init(kind);
        }
        notificationSettingCheckboxPrefab.ondraObject.SetActive(false);
    }
}

/// <summary>One notification switch.</summary>
public class NotificationSettingCheckbox : OndraBehaviour
{
    public UiText text;

    public Toggle toggle => GetComponent<Toggle>();

    public void Init(ScheduleType kind)
    {
        text?.SetTextFromKey(kind.SettingLabelKey);
        var t = toggle;
        if (t == null) return;
        t.SetIsOnWithoutNotify(kind.Enabled);
        t.onValueChanged.AddListener(on => kind.Enabled = on);
    }
}

/// <summary>The language choice: a button per language; choosing one goes back to the title, built again in that language.</summary>
public class ChangeLanguagePopup : UiPopupBase
{
    public Transform parent;
    public LanguageButton languageButtonPrefab;

    protected override void Awake()
    {
        if (languageButtonPrefab == null) return;
        foreach (var lang in LanguageManager.Languages)
        {
            var button = Instantiate(languageButtonPrefab, parent != null ? parent : transform);
            button.ondraObject.name = "Language_" + lang.lang;
            // each language named in its own words, on every screen
            if (button.GetComponent<Velmor.Ui.InOwnLanguage>() == null) button.ondraObject.AddComponent<Velmor.Ui.InOwnLanguage>();
            button.ondraObject.SetActive(true);
            button.Init(lang);
        }
        languageButtonPrefab.ondraObject.SetActive(false);
    }
}

/// <summary>One language: its own name; the current one cannot be chosen, and is shown chosen (lit as a chosen tab, with a tick).</summary>
public class LanguageButton : OndraBehaviour
{
    public Label text;

    /// <summary>The tick beside the name, shown on the current language's button only.</summary>
    public Image chosenMark;

    public UiButton button => GetComponent<UiButton>();

    public void Init(LangData lang)
    {
        if (text != null) text.text = lang.name;
        var b = button;
        if (b == null) return;
        if (lang.lang == LanguageManager.CurrentLang?.lang)
        {
            // not a greyed button: the one in use, lit as every chosen choice of the game
            b.transition = Selectable.Transition.None;
            b.interactable = false;
            if (b.targetGraphic is Image face)
            {
                face.color = Color.white;
                UiFactory.ApplySprite(face, UiChoiceRow.LIT_SPRITE);
                if (text != null) UiFactory.OutlineOnFace(text, face);
            }
            if (chosenMark != null) chosenMark.ondraObject.SetActive(true);
            return;
        }
        if (lang.fallbackFontAsset?.metrics != null && text != null) text.font = lang.fallbackFontAsset.metrics;
        b.onClick.AddListener(() =>
        {
            LanguageManager.ChangeLanguage(lang);
            BlockLayer.LoadTitleScene();
        });
    }
}

/// <summary>The image of the current language (once the game is initialised); without one the designed sprite stays.</summary>
public class LangSpriteImage : OndraBehaviour
{
    public class LangSprite
    {
        public Lang lang;
        public Sprite sprite;
    }

    public LangSprite[] langSprites = Array.Empty<LangSprite>();

    protected override void Awake()
    {
        if (!GameInitializer.IsInitialize) return;
        var current = LanguageManager.CurrentLang?.lang;
        var match = langSprites?.FirstOrDefault(s => s != null && s.lang == current);
        var image = GetComponent<Image>();
        if (match != null && image != null) image.sprite = match.sprite;
    }
}
