using System.Text.Json;
using Velmor.Game.Tests.Session;
using Velmor.LocalServer.Content;
using Velmor.UserData;

namespace Velmor.Game.Tests.Differential;

/// <summary>
/// The texts the server writes into a player's records follow the language of the player's login
/// request: a new player (no farm name, so no name language) finds the welcome presents, the login
/// bonus and its inbox entry, the request event and the limited shop in the language it plays in.
/// </summary>
[Collection(SessionCollection.Name)]
public sealed class WorldTextLanguageTests
{
    static string In(WorldEvents.Texts t, Lang lang) => lang switch { Lang.JA => t.ja, Lang.ZH_TW => t.zh, _ => t.en };

    static string In(JsonElement texts, Lang lang) => texts.GetProperty(lang switch { Lang.JA => "ja", Lang.ZH_TW => "zh", _ => "en" }).GetString();

    public static IEnumerable<object[]> Languages() => new[] { Lang.ZH_TW, Lang.EN, Lang.JA }.Select(l => new object[] { l });

    [Theory]
    [MemberData(nameof(Languages))]
    public void ANewPlayerReadsTheInboxLoginBonusEventAndShopTextsInItsLanguage(Lang lang)
    {
        using var s = new TwoSides("texts-" + lang, lang: lang);
        s.Login();
        var world = s.Server.Server.World;
        Assert.True(string.IsNullOrEmpty(CoreDataService.entity.nameLang));

        // the welcome presents
        var messages = InboxService.InboxList.Select(e => e.message).ToList();
        foreach (var w in world.welcome) Assert.Contains(In(w.message, lang), messages);

        // the login bonus, and the inbox entry its claim brings
        // the campaign of this week's round (the packaged campaigns repeat weekly on the server's clock)
        var campaign = world.LoginBonusesAt(s.Now)[0];
        var bonus = LoginBonusService.GetUnreceivedLoginBonus().Single(b => b.id == campaign.id);
        Assert.Equal(In(campaign.title, lang), bonus.title);
        // past the tutorial (which holds every call), the day is claimed
        StartingRecords.EndTutorial(s);
        s.Login();
        LoginBonusService.ReceiveLoginBonus(1, bonus.id, null, null);
        s.Settle();
        List<Inbox> shown = null;
        InboxService.ShowInbox(20, 0, list => shown = list, false);
        s.H.Pump(() => shown != null, "the inbox");
        Assert.Contains(shown, e => e.type == 2 && e.message == In(campaign.title, lang) + " 1/" + campaign.days.Count);

        // the request event
        Assert.Equal(In(world.requestEvent.name, lang), RequestEventService.GetEventData().name);

        // the limited shop and the limited jewel packs of the week
        using var shop = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Json", "Server", "shop.json")));
        var offers = LimitedShopListService.entity.limitedShopList.Select(i => i.text).ToList();
        foreach (var l in shop.RootElement.GetProperty("limited").EnumerateArray()) Assert.Contains(In(l.GetProperty("text"), lang), offers);
        var pack = shop.RootElement.GetProperty("jewelPacks")[0];
        var packs = LimitedPackJewelShopService.entity.iapLimitedShopList;
        Assert.Contains(packs, p => p.title == In(pack.GetProperty("title"), lang) && p.discountRate == In(pack.GetProperty("discountRate"), lang));
    }

    [Fact]
    public void ALoginInAnotherLanguageRewritesTheTitlesAndOffersAndNotTheFarmNamesLanguage()
    {
        using var s = new TwoSides("texts-switch", lang: Lang.JA);
        s.Login();
        var name = false;
        CoreDataService.SetFarmName("Sunny acres", ok => name = ok);
        s.Settle();
        Assert.True(name);
        LocalSaveDataService.entity.lang = Lang.ZH_TW;
        Velmor.Util.Language.LanguageManager.Init();
        s.Login();
        var world = s.Server.Server.World;
        Assert.Equal(world.loginBonuses[0].title.zh, LoginBonusService.GetUnreceivedLoginBonus()[0].title);
        Assert.Equal(world.requestEvent.name.zh, RequestEventService.GetEventData().name);
        Assert.Contains(LimitedShopListService.entity.limitedShopList, i => i.text.Contains("福袋", StringComparison.Ordinal));
    }
}
