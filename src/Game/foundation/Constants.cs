using Velmor.Engine;

namespace Velmor.Util;

/// <summary>Fixed names, numbers and colours shared by many parts of the client.</summary>
public static partial class Constants
{
    public const string FARM_CAMERA_TAG = "FarmCameraTag";
    public const string DEBUG_CAMERA_TAG = "DebugCameraTag";
    public const float CAMERA_AUTO_SCROLL_AREA_SIZE = 0.1f;

    /// <summary>Seconds in the background after which the main scene returns to the title.</summary>
    public const float TIMEOUT_SEC = 7200f;

    /// <summary>One diamond tile of the isometric farm grid, in world units, and cells per side.</summary>
    public const int FARM_GRID_HEIGHT = 60;
    public const int FARM_GRID_WIDTH = 120;
    public const int FARM_GRID_COUNT = 100;

    /// <summary>Character animation names: {0} is "r" or "l" by the walking direction.</summary>
    public const string CHARA_STATE_IDLE = "idle_{0}";
    public const string CHARA_STATE_IDLE_CHAIR = "idle_{0}_chair";
    public const string CHARA_STATE_WALK = "walk_{0}";
    public const string CHARA_STATE_REST = "rest_{0}";
    public const string CHARA_STATE_WATERING = "watering";

    public const string DECO_ANIM_IDLE = "idle";
    public const string DECO_ANIM_PRODUCTION = "production";

    public const int PRODUCTION_RESERVED_MAX_SLOT_COUNT = 9;
    public const int PRODUCTION_ANIMAL_MAX_SLOT_COUNT = 8;

    public const string FLIP_IMAGE_FORMAT = "_flip";
    public const string FARM_DECO_PREFAB_NAME_FORMAT = "deco_prefab_{0}";
    public const string FARM_PURLIN_PREFAB_NAME_FORMAT = "purlin_prefab_{0}";
    public const string FARM_COSTUME_PREFAB_NAME_FORMAT = "costume_prefab_{0}";
    public const string FARM_CHARACTER_PREFAB_NAME_FORMAT = "chara_prefab_{0:D5}";
    public const string CHARACTER_SETTINGS = "CharacterSettings";
    public const string INTERNAL_CHARACTER_SETTINGS = "InternalCharacterSettings";

    public const string OPEN_RECIPE_PREFAB_NAME = "gachaopen_01";
    public const string OPEN_COSTUME_PREFAB_NAME = "gachaopen_02";
    public const string OPEN_BOX_PREFAB_NAME_FORMAT = "boxopen_{0:D2}";
    public const string OPEN_RECIPE_BACKGROUND_NAME = "background_01_red";
    public const string OPEN_COSTUME_BACKGROUND_NAME = "background_02_blue";
    public const string ARRIVAL_RECIPE_PREFAB_NAME = "RecipeArrivalAnimation";
    public const string ARRIVAL_COSTUME_PREFAB_NAME = "CostumeArrivalAnimation";

    public const int NOTIFICATION_MILK_DECO_ID = 1030000;
    public const int NOTIFICATION_EGG_DECO_ID = 1030010;

    /// <summary>The box offered first in the permanent shop tab, then these items in order.</summary>
    public const int PELLORY_BOX_ID = 100;
    public static readonly int[] PERMANENT_SHOP_ITEM_IDS = { 91001, 91002, 92001, 92002, 92003 };

    public const string SHOP_DISCOUNT_FORMAT = "<s>{0}</s> ➡";
    public const string VISITOR_EVENT_BONUS_FORMAT = "{0} <size=130%>{1}</size>";
    public const string NOT_ENOUGH_RECIPE_DECO_NAME = "？？？";
    public const string NOT_EXISTS_NEXT_DECO_COUNT_FORMAT = "{0}/---";
    public const string LOCKED_CHARA_BOOK_NAME = "？？？？";

    /// <summary>Link scheme turned into https with the user's parameters.</summary>
    public const string OPEN_BROWSER_WITH_UID_SCHEME = "vorahttps";

    // Key texts of outside advertising, attribution and crash-report services and the offer-wall
    // placement names: empty in this build, read by nothing.
    public const string ADS_APP_KEY = "";
    public const string ATTRIBUTION_DEV_KEY = "";
    public const string CRASH_REPORT_APP_ID = "";
    public const string OFFERWALL_PLACEMENT_1 = "";
    public const string OFFERWALL_PLACEMENT_2 = "";
    public const string OFFERWALL_PLACEMENT_3 = "";
}

public static partial class Constants
{
    /// <summary>Text colour of amounts the player lacks.</summary>
    // a deep red that reads on the cream panels
    public static readonly Color NOT_ENOUGH_COLOR = new(0.78f, 0.12f, 0.08f, 1f);

    /// <summary>Numbers raised by a bonus and visitor-event point texts.</summary>
    public static readonly Color BONUS_CAMPAIGN_COLOR = new(0f, 0.4823364f, 0.8396226f, 1f);

    /// <summary>Buttons and counts paid in jewels.</summary>
    public static readonly Color USE_JEWEL_COLOR = new(0.227451f, 0.7254902f, 0.1294118f, 1f);

    /// <summary>Tint of disabled, cancelled or still-loading buttons and icons.</summary>
    public static readonly Color DISABLED_COLOR = new(0.6509804f, 0.6509804f, 0.6509804f, 1f);
}
