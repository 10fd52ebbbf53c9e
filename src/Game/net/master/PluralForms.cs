using Velmor.UserData;

namespace Velmor.Master;

/// <summary>
/// Which form of a counted text a language uses for a count. English names exactly one thing in
/// the singular ("1 follower", "0 followers", "2 followers"); Japanese and Chinese do not inflect a
/// noun for number, so every count takes the one text.
/// </summary>
public static class PluralForms
{
    public enum Form { Other, One }

    /// <summary>The key suffix of a text's singular form.</summary>
    public const string ONE_SUFFIX = "_one";

    /// <summary>The form <paramref name="lang"/> gives <paramref name="count"/>.</summary>
    public static Form Of(Lang lang, long count) => lang == Lang.EN && count == 1 ? Form.One : Form.Other;
}
