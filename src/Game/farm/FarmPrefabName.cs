namespace Velmor.Main.Farm;

/// <summary>The farm's templates, as the farm template catalogue names them.</summary>
public enum FarmPrefabName
{
    NONE = 0,
    DECO_SELECT_TILE = 1,
    LONG_TAP_UI = 2,
    CROP_PLANT = 3,
    CROP_SHORTEN = 4,
    PROGRESS = 5,
    PRODUCTION_INFO = 6,
    CHARACTER_QUAD = 7,
    EDIT_FARM = 8,
    OTHER_FARM = 9,
    PROFILE_UI = 10,
    SELECT_EXPANSION_TILE = 11,
    FARM_MESSAGE = 12,
}
