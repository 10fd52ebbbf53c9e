using System.Collections;
using Velmor.Engine;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Ui;

/// <summary>The blocker shown while another farm loads, with that farm's name once its owner's profile is known.</summary>
public class ChangeFarmBlocker : OndraBehaviour
{
    /// <summary>The object holding the name; hidden until a name is set.</summary>
    public OndraObject textLayout;

    public UiText farmNameText;
    public bool isLoading;

    /// <summary>Waits for the profile of <paramref name="targetId"/> and shows its farm name; nothing for 0.</summary>
    public void Init(int targetId)
    {
        if (targetId == 0) return;
        StartCoroutine(SetFarmName(targetId));
    }

    public IEnumerator SetFarmName(int targetId)
    {
        isLoading = true;
        while (isLoading && !IsTargetProfileLoaded(targetId)) yield return null;
        if (IsTargetProfileLoaded(targetId))
        {
            var profile = SocialService.CurrentProfile;
            SetFarmName(profile.name, profile.nameLang);
        }
        isLoading = false;
    }

    /// <summary>The name in the font of language <paramref name="farmLang"/>, and the name shown; a farm without a name shows no plate.</summary>
    public void SetFarmName(string farmName, string farmLang)
    {
        if (string.IsNullOrWhiteSpace(farmName))
        {
            if (textLayout != null) textLayout.SetActive(false);
            return;
        }
        if (farmNameText != null)
        {
            // a name another player typed is shown as it is, never read as markup
            if (farmNameText.text != null) farmNameText.text.richText = false;
            farmNameText.SetText(farmName);
            if (farmNameText.text != null) LanguageManager.SetLangFontToText(farmLang, farmNameText.text);
        }
        if (textLayout != null) textLayout.SetActive(true);
    }

    /// <summary>The social service holds the profile of that user.</summary>
    public bool IsTargetProfileLoaded(int targetId)
    {
        var profile = SocialService.CurrentProfile;
        return profile != null && profile.userId == targetId;
    }
}
