using System.Text.Json;
using Microsoft.Extensions.Logging;
using Velmor.Rules;
using Velmor.UserData;

namespace Velmor.LocalServer.Content;

/// <summary>
/// What the server's shops sell ("Json/Server/shop.json", written by the content tool): the daily
/// offers of each slot, the limited offers and loot boxes, and the limited jewel packs. The daily
/// list changes every day at <see cref="DayStartHourUtc"/> by the server's clock, one offer per
/// slot chosen by the day; limited offers and packs run in windows of <see cref="WindowDays"/>
/// days, each window a new batch whose offer ids carry the window (window × 1000 + id), so an
/// offer of an earlier batch is never found again. A missing or broken file sells nothing.
/// </summary>
public sealed class ShopCatalogue
{
    public const string FileName = "shop.json";
    public const long DayMs = ShopRules.DayMs;
    const int IdsPerBatch = 1000;

    public sealed class Offer
    {
        public int presentType, targetId, amount, coinPrice, jewelPrice;
        public bool rewardVideo, pickup;
    }

    public sealed class Slot
    {
        public int slotId;
        public List<Offer> offers = new();
    }

    public sealed class Draw
    {
        public int presentType, targetId, amount, ratio;
    }

    public sealed class Limited
    {
        public int id;
        public WorldEvents.Texts text;
        public string imageUrl;
        public int presentType, targetId, amount, priceType, price;
        /// <summary>The price before a discount; -1 (also when the file names none): no discount, so no struck old price.</summary>
        public int beforeDiscount = ShopRules.NoDiscount;
        public bool oneTime;
        public List<Draw> lootBoxItems = new();
    }

    public sealed class PackLine
    {
        public int presentType, targetId, amount, ratio;
    }

    public sealed class Pack
    {
        public int id;
        public string productId;
        public WorldEvents.Texts title;
        public bool oneTime;
        public WorldEvents.Texts discountRate;
        public List<PackLine> items = new();
    }

    sealed class File
    {
#pragma warning disable CS0649 // written by the JSON reader
        public int dayStartHourUtc;
        public long windowEpochMs;
#pragma warning restore CS0649
        public int windowDays = 7;
        public List<Slot> daily = new();
        public List<Limited> limited = new();
        public List<Pack> jewelPacks = new();
    }

    readonly File file;

    ShopCatalogue(File file)
    {
        this.file = file;
    }

    public int DayStartHourUtc => file.dayStartHourUtc;
    public int WindowDays => file.windowDays;
    public IReadOnlyList<Slot> Daily => file.daily;

    /// <summary>Reads the catalogue below "<paramref name="contentFolder"/>/Json/Server"; an empty one (logged) when it does not read.</summary>
    public static ShopCatalogue Load(string contentFolder, ILogger log)
    {
        var path = Path.Combine(contentFolder, "Json", MasterDocument.ServerFolder, FileName);
        try
        {
            return Parse(System.IO.File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is JsonException || e is InvalidDataException)
        {
            log.LogError("shop catalogue not served: {Reason}", e.Message);
            return new ShopCatalogue(new File());
        }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static ShopCatalogue Parse(string json)
    {
        var read = JsonSerializer.Deserialize<File>(json, Json) ?? throw new InvalidDataException("the shop catalogue holds null");
        read.daily ??= new();
        read.limited ??= new();
        read.jewelPacks ??= new();
        if (read.windowDays < 1) throw new InvalidDataException("windowDays must be at least 1");
        if (read.limited.Any(l => l.id < 1 || l.id >= IdsPerBatch) || read.jewelPacks.Any(p => p.id < 1 || p.id >= IdsPerBatch))
            throw new InvalidDataException("offer ids run from 1 to " + (IdsPerBatch - 1));
        return new ShopCatalogue(read);
    }

    /// <summary>The catalogue as compact JSON, its fields in the file's order.</summary>
    public string Write() => JsonSerializer.Serialize(file, Json);

    // --- the daily shop ---

    /// <summary>The day that <paramref name="now"/> falls in: the client's day, its end instant included (<see cref="ShopRules.DailyDay"/>).</summary>
    public long DayIndex(long now) => ShopRules.DailyDay(now, file.dayStartHourUtc);

    /// <summary>When the day begins (the end instant of the day before).</summary>
    public long DayStart(long day) => ShopRules.DailyDayStart(day, file.dayStartHourUtc);

    /// <summary>The day's offers, one per slot in slot order: the slot's offer at the day's turn, under id day × 100 + slot.</summary>
    public List<DailyShopItem> DailyItems(long day)
    {
        var list = new List<DailyShopItem>();
        foreach (var slot in file.daily.Where(s => s != null && s.offers is { Count: > 0 }).OrderBy(s => s.slotId))
        {
            var offer = slot.offers[(int)FloorMod(day + slot.slotId, slot.offers.Count)];
            list.Add(new DailyShopItem
            {
                id = DailyOfferId(day, slot.slotId), slotId = slot.slotId, presentType = offer.presentType, targetId = offer.targetId,
                amount = offer.amount, rewardVideo = offer.rewardVideo, coinPrice = offer.coinPrice, jewelPrice = offer.jewelPrice,
                pickup = offer.pickup,
            });
        }
        return list;
    }

    static int DailyOfferId(long day, int slot) => (int)Math.Clamp(day * 100 + slot, 1, int.MaxValue);

    // --- limited offers and packs ---

    long WindowMs => file.windowDays * DayMs;

    /// <summary>The sale window that <paramref name="now"/> falls in.</summary>
    public long WindowIndex(long now) => FloorDiv(now - file.windowEpochMs, WindowMs);

    public (long start, long end) Window(long window)
    {
        long start = file.windowEpochMs + window * WindowMs;
        return (start, start + WindowMs);
    }

    static int BatchId(long window, int id) => (int)Math.Clamp(FloorMod(window, int.MaxValue / IdsPerBatch - 1) * IdsPerBatch + id, 1, int.MaxValue);

    /// <summary>The window's limited offers and loot boxes, on sale for the whole window, their texts in <paramref name="lang"/>.</summary>
    public List<LimitedShopItem> LimitedItems(long window, string lang)
    {
        var (start, end) = Window(window);
        return file.limited.Where(l => l != null).Select(l => new LimitedShopItem
        {
            id = BatchId(window, l.id), text = l.text?.In(lang) ?? "", imageUrl = l.imageUrl ?? "", presentType = l.presentType, targetId = l.targetId,
            amount = l.amount, startTime = start, endTime = end, priceType = l.priceType, price = l.price, beforeDiscount = l.beforeDiscount,
            oneTime = l.oneTime,
            lootBoxItems = (l.lootBoxItems ?? new()).Where(d => d != null)
                .Select(d => new LootBoxItem { presentType = d.presentType, targetId = d.targetId, amount = d.amount, ratio = d.ratio }).ToList(),
        }).ToList();
    }

    /// <summary>The window's limited jewel packs, their texts in <paramref name="lang"/>.</summary>
    public List<IAPLimitedShopData> Packs(long window, string lang)
    {
        var (start, end) = Window(window);
        return file.jewelPacks.Where(p => p != null).Select(p => new IAPLimitedShopData
        {
            id = BatchId(window, p.id), productId = p.productId, title = p.title?.In(lang) ?? "", oneTime = p.oneTime, discountRate = p.discountRate?.In(lang) ?? "",
            startTime = start, endTime = end,
            items = (p.items ?? new()).Where(i => i != null)
                .Select(i => new IAPLimitedShopItem { presentType = i.presentType, targetId = i.targetId, amount = i.amount, ratio = i.ratio }).ToList(),
        }).ToList();
    }

    /// <summary>
    /// Puts the texts of the window's offers and packs in <paramref name="lang"/> into lists dealt
    /// before (a player who logs in with another language reads the same batch in it).
    /// </summary>
    public void Translate(long window, string lang, List<LimitedShopItem> offers, List<IAPLimitedShopData> packs)
    {
        foreach (var l in file.limited.Where(l => l != null))
            foreach (var item in offers?.Where(i => i != null && i.id == BatchId(window, l.id)) ?? Enumerable.Empty<LimitedShopItem>())
            {
                item.text = l.text?.In(lang) ?? "";
                // a record stored before "none" was -1 held 0 for it
                item.beforeDiscount = l.beforeDiscount;
            }
        foreach (var p in file.jewelPacks.Where(p => p != null))
            foreach (var pack in packs?.Where(i => i != null && i.id == BatchId(window, p.id)) ?? Enumerable.Empty<IAPLimitedShopData>())
            {
                pack.title = p.title?.In(lang) ?? "";
                pack.discountRate = p.discountRate?.In(lang) ?? "";
            }
    }

    static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    static long FloorMod(long a, long b) => a - FloorDiv(a, b) * b;
}
