using System.Globalization;
using Qz.Hotfix;
using Velmor.Engine;
using Velmor.UserData;
using Velmor.Util.Language;

namespace Velmor.Master;

/// <summary>
/// The localised texts: key → text of the language that was current when the table was last
/// converted. Every text the player reads comes from here.
/// </summary>
[Patchable]
public class LocalizeManager : BaseManager<Localize, Dictionary<string, string>>
{
    /// <summary>Keys of the game's objects, built from their ids.</summary>
    const string DECO_NAME = "deco_name_{0}";
    const string DECO_CATEGORY_NAME = "deco_category_name_{0}";
    const string ITEM_NAME = "item_name_{0}";
    const string ITEM_GUIDE = "item_guide_{0}";
    const string RECIPE_NAME = "recipe_name_{0}";
    const string QUEST_NAME = "quest_name_{0}";
    const string QUEST_NOTE = "quest_note_{0}";
    const string BOX_NAME = "box_{0}";
    const string PROFILE_ICON_NAME = "profile_icon_{0}";
    const string RARITY_NAME = "rarity_{0}";
    const string NICKNAME = "nickname_{0}";
    const string COSTUME_NAME = "costume_{0}";
    const string PRODUCT_NAME = "product_name_{0}";
    const string JEWEL_DISCOUNT = "jewel_discount_{0}";
    const string SYSTEM_MSG_TITLE = "system_msg_title_{0}";
    const string SYSTEM_MSG_CONTENT = "system_msg_content_{0}";
    const string TALK_CHARA_NAME = "chara_{0}";
    const string TALK_CONTENT = "chara_talk_{0}";
    const string ORDER_BONUS_TYPE = "order_bonus_type_{0}";
    const string TIPS = "tips_{0}";
    const string CHARA_BOOK_NAME = "chara_book_{0}";
    const string CHARA_BOOK_DESCRIPTION = "chara_book_desc_{0}";
    const string VISITOR_EVENT_TITLE = "visitor_event_{0}";
    const string SPECIAL_NET_ERROR = "special_net_error_";

    public const string COMMON_COIN = "common_coin";
    public const string COMMON_JEWEL = "common_jewel";
    public const string COMMON_PROFILE_ICON = "common_profile_icon";
    public const string COMMON_GUIDE_PRODUCTION_ITEM = "common_guide_production_item";

    /// <summary>The rows of the table as last converted, with the texts of every language (the screen checks compare them).</summary>
    public IReadOnlyList<Localize> AllRows { get; private set; } = Array.Empty<Localize>();

    protected override Dictionary<string, string> conv(IEnumerable<Localize> rows)
    {
        var lang = LanguageManager.CurrentLang;
        if (lang == null)
        {
            lang = LanguageManager.GetLangData(LocalSaveDataService.GetInitialLang());
            Log.Warning($"Localised texts converted before a language was chosen; using {lang.lang}");
        }
        var texts = new Dictionary<string, string>();
        TextLang = lang.lang;
        var kept = Present(rows).ToList();
        AllRows = kept;
        foreach (var row in kept)
        {
            if (row.key == null) continue;
            if (!texts.TryAdd(row.key, lang.GetLocalizeText(row)))
                Log.Warning($"Master table {tableName}: repeated key {row.key}, keeping the first row");
        }
        return texts;
    }

    /// <summary>The language the texts were last converted in.</summary>
    public Lang TextLang { get; private set; } = Lang.JA;

    /// <summary>
    /// The text of a count's key in the form its language gives that count (<see cref="PluralForms"/>):
    /// the key's "_one" text for a single thing in English ("1 follower"), the key's own text for
    /// every other count and language; placeholders filled from <paramref name="args"/>.
    /// </summary>
    public string GetCountText(string key, long count, params object[] args) => GetText(CountKey(key, count), args);

    /// <summary>The key of the form of a count's text that <paramref name="count"/> takes in the texts' language.</summary>
    public string CountKey(string key, long count) => PluralForms.Of(TextLang, count) == PluralForms.Form.One ? key + PluralForms.ONE_SUFFIX : key;

    /// <summary>The text of the key, or "!![key]!!" (with a warning) when the table lacks it.</summary>
    public string GetText(string key) => TryGetText(key, out var text) ? text : "!![" + key + "]!!";

    /// <summary>
    /// The text of the key with its placeholders ("{0}", ...) filled from <paramref name="args"/>;
    /// the text unchanged when there are no arguments. A text that does not fit its arguments is
    /// returned unfilled, with a warning.
    /// </summary>
    public string GetText(string key, params object[] args)
    {
        var text = GetText(key);
        if (args == null || args.Length == 0 || text == null) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            Log.Warning($"Localize text [{key}] does not fit its {args.Length} argument(s)");
            return text;
        }
    }

    string GetDefaultEmptyText(string key) => TryGetText(key, out var text) ? text : string.Empty;

    bool TryGetText(string key, out string text)
    {
        var d = data;
        if (d != null && d.Count > 0 && key != null && d.TryGetValue(key, out text)) return true;
        Log.Warning("Not found localize key [" + key + "]");
        text = null;
        return false;
    }

    static string Key(string format, int id) => string.Format(CultureInfo.InvariantCulture, format, id);

    public string GetCoinName() => GetText(COMMON_COIN);
    public string GetJewelName() => GetText(COMMON_JEWEL);
    public string GetDecoName(int decoId) => GetText(Key(DECO_NAME, decoId));
    public string GetDecoCategoryName(int categoryType) => GetText(Key(DECO_CATEGORY_NAME, categoryType));
    public string GetItemName(int itemId) => GetText(Key(ITEM_NAME, itemId));
    public string GetRecipeName(int recipeId) => GetText(Key(RECIPE_NAME, recipeId));
    public string GetQuestNote(int questId) => GetText(Key(QUEST_NOTE, questId));
    public string GetBoxName(int boxId) => GetText(Key(BOX_NAME, boxId));
    public string GetProfileIconName(int iconId) => GetText(Key(PROFILE_ICON_NAME, iconId));

    /// <summary>The generic word for a profile icon.</summary>
    public string GetProfileIconName() => GetText(COMMON_PROFILE_ICON);

    public string GetRarityName(int rarity) => GetText(Key(RARITY_NAME, rarity));

    /// <summary>The nickname's text; empty (not the framed key) when the table lacks it.</summary>
    public string GetNickname(int nicknameId) => GetDefaultEmptyText(Key(NICKNAME, nicknameId));

    public string GetCostumeName(int costumeId) => GetText(Key(COSTUME_NAME, costumeId));
    public string GetProductName(int jewelId) => GetText(Key(PRODUCT_NAME, jewelId));
    public string GetJewelDiscountLabel(int jewelId) => GetText(Key(JEWEL_DISCOUNT, jewelId));
    public string GetSystemMessageTitle(int messageId) => GetText(Key(SYSTEM_MSG_TITLE, messageId));
    public string GetSystemMessageContent(int messageId) => GetText(Key(SYSTEM_MSG_CONTENT, messageId));
    public string GetTalkCharaName(int charaId) => GetText(Key(TALK_CHARA_NAME, charaId));
    public string GetTalkContent(int talkId) => GetText(Key(TALK_CONTENT, talkId));
    public string GetOrderBonusLabel(int type) => GetText(Key(ORDER_BONUS_TYPE, type));
    public string GetTipsText(int tipsId) => GetText(Key(TIPS, tipsId));
    public string GetCharaBookName(int charaBookId) => GetText(Key(CHARA_BOOK_NAME, charaBookId));
    public string GetCharaBookDescription(int charaBookId) =>
        GetText(Key(CHARA_BOOK_DESCRIPTION, charaBookId));
    public string GetVisitorEventTitle(int eventType) => GetText(Key(VISITOR_EVENT_TITLE, eventType));
    public string GetSpecialNetError(int id) =>
        GetText(SPECIAL_NET_ERROR + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The name of a reward of that kind and target.</summary>
    public string GetPresentName(PresentType presentType, int targetId)
    {
        switch (presentType)
        {
            case PresentType.JEWEL_FREE:
            case PresentType.JEWEL_PAID:
                return GetJewelName();
            case PresentType.COIN:
                return GetCoinName();
            case PresentType.XP:
                return "XP";
            case PresentType.ITEM:
                return GetItemName(targetId);
            case PresentType.DECO:
                return GetDecoName(targetId);
            case PresentType.PROFILE_ICON:
                return GetProfileIconName();
            case PresentType.RECIPE:
                return GetRecipeName(targetId);
            case PresentType.NICKNAME:
                return GetNickname(targetId);
            case PresentType.COSTUME:
                return GetCostumeName(targetId);
            case PresentType.BOX:
                return GetBoxName(targetId);
            default:
                var kind = Enum.IsDefined(presentType) ? presentType.ToString() : ((int)presentType).ToString(CultureInfo.InvariantCulture);
                return string.Format(CultureInfo.InvariantCulture, "{0} ({1})", kind, targetId);
        }
    }

    /// <summary>The quest's name; a quest about an item gets the item's name as its "{0}".</summary>
    public string GetQuestName(int questId, int itemId)
    {
        var key = Key(QUEST_NAME, questId);
        return itemId >= 1 ? GetText(key, GetItemName(itemId)) : GetText(key);
    }

    /// <summary>The item's guide text; for a produced item, the guide naming its decoration.</summary>
    public string GetItemGuide(Item item)
    {
        if (item == null) return string.Empty;
        return item.decoId < 1
            ? GetText(Key(ITEM_GUIDE, item.id))
            : GetText(COMMON_GUIDE_PRODUCTION_ITEM, GetDecoName(item.decoId));
    }
}
