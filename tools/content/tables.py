"""Column order of every master row, as the row types declare them (own columns first, then the
inherited enabled/id or key), and the writer of one packaged table file."""

import json

COLUMNS = {
    "Localize": ["key", "ja", "en", "zhTw"],
    "Setting": ["intValue", "strValue", "key"],
    "Level": ["xp", "lvupJewel", "talkGroupId", "review", "orderItemMin", "orderItemMax",
              "orderItemType", "orderStoreNum", "enabled", "id"],
    "Recipe": ["internalAb", "rarity", "unlockLv", "limited", "type", "priceJewel", "priceCoin",
               "enabled", "id"],
    "Deco": ["internalAb", "size", "type", "recipeId", "recipeNum", "layer", "flipFlag", "boxFlag",
             "charaMove", "linkChara", "flipImage", "limited", "facilityType", "unlockLv",
             "priceCoin", "priceJewel", "linkOffset", "farmCharaId", "enabled", "id"],
    "Facility": ["type", "decoId", "unlockLv", "priceJewel", "priceCoin", "buildTime",
                 "priceSlot3", "priceSlot4", "priceSlot5", "priceSlot6", "priceSlot7",
                 "priceSlot8", "enabled", "id"],
    "Item": ["type", "sort", "jewel", "decoId", "unlockLv", "xp", "time", "itemRatio", "orderXp",
             "orderCoin", "coinCost", "material1Id", "material1Num", "material2Id", "material2Num",
             "material3Id", "material3Num", "material4Id", "material4Num", "visitorPoint",
             "enabled", "id"],
    "Expansion": ["type", "lv", "unlockChara", "id"],
    "ExpansionCost": ["id", "item", "count"],
    "Jewel": ["shop", "type", "onetime", "productId", "jewel", "exJewel", "coin", "hammer",
              "price", "id"],
    "ShopDaily": ["id"],
    "DailySlot": ["unlockLv", "id"],
    "Chara": ["beginning", "eventOnly", "deco", "walkSpeed", "restSec", "restProbability",
              "changeCostumeProbability", "restIntervalSec", "waitMinSec", "waitMaxSec",
              "talkGroupId", "iconId", "id"],
    "CharaBook": ["sortOrder", "charaType", "charaId", "visitorEventId", "enabled", "id"],
    "CharaTalk": ["readId", "groupId", "charaId", "image", "bgColor", "enabled", "id"],
    "Costume": ["groupId", "charaId", "num", "enabled", "id"],
    "Nickname": ["type", "lv", "id"],
    "ProfileIcon": ["isDefaultIcon", "enabled", "id"],
    "AnimSpeed": ["type", "targetId", "name", "speed", "id"],
    "Quest": ["randomQuest", "oneTime", "type", "requiredNum", "unlockLv", "rewardPoint",
              "rewardCoin", "rewardJewel", "rewardBoxId", "rewardXp", "enabled", "id"],
    "Tutorial": ["readId", "groupId", "actionType", "specified_id", "x", "y", "flip", "workInt",
                 "enabled", "id"],
    "VisitorEvent": ["charaTalk", "xpDeco", "farmChara", "enabled", "id"],
    "SystemMsg": ["groupId", "enabled", "id"],
    "Tips": ["id"],
    "UserHelp": ["readId", "groupId", "helpImage", "enabled", "id"],
    "Warehouse": ["requiredItemNum", "capacity", "enabled", "id"],
    "Box": ["type", "jewel", "coin", "questPoint", "recipeNum", "normal", "rare", "sr", "ur", "id"],
}

FLOAT_COLUMNS = {("Chara", c) for c in ("walkSpeed", "restSec", "restIntervalSec", "waitMinSec", "waitMaxSec")} | {("AnimSpeed", "speed")}
BOOL_COLUMNS = {
    ("Level", "review"), ("Recipe", "internalAb"), ("Recipe", "limited"),
    ("Deco", "internalAb"), ("Deco", "flipFlag"), ("Deco", "boxFlag"), ("Deco", "charaMove"),
    ("Deco", "flipImage"), ("Deco", "limited"), ("Jewel", "shop"), ("Jewel", "onetime"),
    ("Chara", "beginning"), ("Chara", "eventOnly"), ("Chara", "deco"),
    ("ProfileIcon", "isDefaultIcon"), ("Quest", "randomQuest"), ("Quest", "oneTime"), ("Box", "type"),
}
ARRAY_COLUMNS = {"linkChara", "linkOffset", "xpDeco", "farmChara", "bgColor"}
STRING_COLUMNS = {"strValue", "productId", "name", "key", "ja", "en", "zhTw"}


def default(row_type, column):
    """The value a row gets for a column it does not name: rows are enabled, arrays empty."""
    if column == "enabled":
        return True
    if column in ARRAY_COLUMNS:
        return []
    if column in STRING_COLUMNS:
        return None
    if (row_type, column) in BOOL_COLUMNS:
        return False
    return 0


def resource_name(row_type):
    """ExpansionCost -> expansion_cost: "_" between a lower-case letter and a following capital."""
    out = []
    for i, ch in enumerate(row_type):
        if i > 0 and ch.isupper() and row_type[i - 1].islower():
            out.append("_")
        out.append(ch.lower())
    return "".join(out)


def _value(row_type, column, v):
    if (row_type, column) in FLOAT_COLUMNS:
        f = float(v)
        return int(f) if f.is_integer() else f
    return v


def row_json(row_type, row):
    cols = COLUMNS[row_type]
    unknown = set(row) - set(cols)
    if unknown:
        raise ValueError(f"{row_type} row {row.get('id', row.get('key'))}: unknown columns {sorted(unknown)}")
    parts = []
    for c in cols:
        v = row[c] if c in row else default(row_type, c)
        parts.append(json.dumps(c) + ":" + json.dumps(_value(row_type, c, v), ensure_ascii=False, separators=(",", ":")))
    return "{" + ",".join(parts) + "}"


def table_text(row_type, rows):
    """One table as the packaged file holds it: {"rows":[...]} with one row per line."""
    body = ",\n".join(row_json(row_type, r) for r in rows)
    return '{"rows":[\n' + body + "\n]}\n"
