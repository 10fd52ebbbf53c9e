using Velmor.Engine;
using Velmor.Master;
using Velmor.UserData;
using Velmor.Util;
using Velmor.Util.Language;

namespace Velmor.Game.Tests.MasterData;

/// <summary>The master tables, the language and the log are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class MasterDataCollection
{
    public const string Name = "master data";
}

/// <summary>
/// Per-test scope: captures the engine log and puts back what the test changed (packaged text
/// source, development-build switch, font source, stored and current language, random tip index).
/// </summary>
public sealed class MasterScope : IDisposable
{
    public readonly List<(string text, LogType type)> Lines = new();
    readonly Func<string, string> packaged = MasterDataManager.LoadPackagedText;
    readonly bool development = MasterDataManager.IsDevelopmentBuild;
    readonly IFontProvider fonts = FontResources.Provider;
    readonly Lang lang = LocalSaveDataService.lang;
    readonly Func<int, int> random = TipsManager.RandomIndex;
    readonly bool logEnabled = Log.Enabled;
    readonly LogType logFilter = Log.FilterLevel;
    readonly string labelLanguage = Velmor.Engine.Ui.Fonts.Language;
    readonly LangData currentLanguage = LanguageManager.CurrentLang;

    public MasterScope()
    {
        JsonUtil.Init();
        Log.Enabled = true;
        Log.FilterLevel = LogType.Log;
        Log.MessageReceived += OnMessage;
        FontResources.Provider = new ScriptRangeFontProvider();
    }

    void OnMessage(string text, string stack, LogType type)
    {
        lock (Lines) Lines.Add((text, type));
    }

    public IEnumerable<string> Warnings => Lines.Where(l => l.type == LogType.Warning).Select(l => l.text);
    public IEnumerable<string> Errors => Lines.Where(l => l.type == LogType.Error).Select(l => l.text);
    public IEnumerable<string> Infos => Lines.Where(l => l.type == LogType.Log).Select(l => l.text);

    /// <summary>Serves packaged resources from memory ("Json/item" → text).</summary>
    public void Packaged(IReadOnlyDictionary<string, string> files) =>
        MasterDataManager.LoadPackagedText = name => files.TryGetValue(name, out var text) ? text : null;

    /// <summary>Sets the stored language and makes it current.</summary>
    public static void UseLanguage(Lang lang)
    {
        LocalSaveDataService.lang = lang;
        LanguageManager.Init();
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        Log.Enabled = logEnabled;
        Log.FilterLevel = logFilter;
        MasterDataManager.LoadPackagedText = packaged;
        MasterDataManager.IsDevelopmentBuild = development;
        FontResources.Provider = fonts;
        LocalSaveDataService.lang = lang;
        // the language the test found stays current for the next one (texts and fonts in it)
        LanguageManager.ResetForTests(currentLanguage);
        TipsManager.RandomIndex = random;
        foreach (var key in new[] { "ja", "en", "zh_tw" }) Velmor.Engine.Ui.Fonts.Register(key, null);
        Velmor.Engine.Ui.Fonts.Language = labelLanguage;
    }
}

/// <summary>
/// A test class over the packaged master tables in English with a headless engine: the scope and
/// the driver are opened before the derived class's constructor runs and closed by
/// <see cref="Dispose"/> (a derived class puts back what it changed, then calls it).
/// </summary>
public abstract class EnglishMasterTests : IDisposable
{
    protected readonly MasterScope scope = new();
    protected readonly HeadlessDriver driver = HeadlessDriver.Start();

    protected EnglishMasterTests()
    {
        MasterScope.UseLanguage(Lang.EN);
        MasterDataManager.LoadAllFromJson();
    }

    public virtual void Dispose()
    {
        driver.Dispose();
        scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
