using Velmor.Master;
using Velmor.Util.Language;

namespace Velmor.UserData;

// The display-language part of the local save record's service, and the start-up load that
// chooses the language and fills the master tables. The stored record itself (the encrypted
// preference entry, the notification switches, volumes and account fields) joins this class
// with the player-state layer; until then the language lives in memory only.
public static partial class LocalSaveDataService
{
    static Lang currentLang = GetInitialLang();

    /// <summary>The display language of the record. Setting it stores it.</summary>
    public static Lang lang
    {
        get => currentLang;
        set => currentLang = value;
    }

    /// <summary>The language a fresh record starts with.</summary>
    public static Lang GetInitialLang() => Lang.ZH_TW;

    /// <summary>
    /// Start-up load, once the JSON set-up has run: the language follows the record, then the
    /// packaged master tables are read in that language.
    /// </summary>
    public static void Load()
    {
        LanguageManager.Init();
        MasterDataManager.LoadAllFromJson();
    }
}
