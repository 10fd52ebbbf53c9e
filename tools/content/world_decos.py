"""Decorations (facilities included), their recipes (plans) and the buildable facilities."""

from world_items import (FIELD, COW_BARN, HEN_HOUSE, SHEEP_FOLD, PIG_PEN, DAIRY, BAKERY, SUGAR_MILL,
                         TEXTILE, JAM_KITCHEN, FRAGRANCE)

# Sorting layers: 0 among the decorations, 1 on the ground.
DECO_LAYER, GROUND_LAYER = 0, 1

CATEGORIES = {
    1: ("Farming", "農業", "農業"),
    2: ("Buildings", "建物", "建築"),
    3: ("Plants", "植物", "植物"),
    4: ("Furniture", "家具", "家具"),
    5: ("Fences", "柵", "圍欄"),
    6: ("Paths", "道", "道路"),
    7: ("Specials", "スペシャル", "特別"),
}

RARITIES = {1: ("Normal", "ノーマル", "普通"), 2: ("Rare", "レア", "稀有"), 3: ("SR", "SR", "SR"), 4: ("UR", "UR", "UR")}

FARMHOUSE = 5000000
BOAT_HOUSE = 4200000
FESTIVAL_ARCH = 4010000
PICNIC_TABLE, HAMMOCK = 4007000, 4008000

# Production facility decorations: id, names, size, facility type, unlock level, coins, recipe
FACILITY_DECOS = [
    (FIELD, ("Field", "畑", "田地"), 2, 1, 1, 10, 0),
    (COW_BARN, ("Cow barn", "牛小屋", "牛舍"), 4, 3, 1, 100, 0),
    (HEN_HOUSE, ("Hen house", "鶏小屋", "雞舍"), 3, 3, 3, 300, 0),
    (SHEEP_FOLD, ("Sheep fold", "羊小屋", "羊圈"), 4, 3, 8, 1500, 0),
    (PIG_PEN, ("Pig pen", "ブタ小屋", "豬圈"), 3, 3, 12, 4000, 0),
    (DAIRY, ("Dairy kitchen", "ミルク工房", "乳品工坊"), 3, 4, 2, 0, 1040),
    (BAKERY, ("Bakery", "パン工房", "麵包坊"), 3, 4, 3, 500, 0),
    (SUGAR_MILL, ("Sugar mill", "製糖所", "製糖廠"), 3, 4, 5, 1500, 0),
    (JAM_KITCHEN, ("Jam kitchen", "ジャム工房", "果醬工坊"), 3, 4, 7, 3000, 0),
    (TEXTILE, ("Textile workshop", "機織り工房", "紡織工坊"), 4, 4, 10, 6000, 0),
    (FRAGRANCE, ("Fragrance workshop", "香り工房", "香氛工坊"), 3, 4, 16, 12000, 0),
]

# Recipes (plans): id, names, rarity, unlock level, category, limited
RECIPES = [
    (1040, ("Dairy kitchen plans", "ミルク工房の設計図", "乳品工坊設計圖"), 1, 1, 1, False),
    (4001, ("Bench plans", "ベンチの設計図", "長椅設計圖"), 1, 1, 4, False),
    (4002, ("Flower bed plans", "花壇の設計図", "花圃設計圖"), 1, 1, 3, False),
    (4003, ("Lantern plans", "ランタンの設計図", "燈籠設計圖"), 1, 3, 4, False),
    (4004, ("Scarecrow plans", "かかしの設計図", "稻草人設計圖"), 1, 4, 7, False),
    (4005, ("Windmill plans", "風車の設計図", "風車設計圖"), 2, 6, 2, False),
    (4006, ("Fountain plans", "噴水の設計図", "噴水池設計圖"), 3, 9, 7, False),
    (4007, ("Picnic table plans", "ピクニックテーブルの設計図", "野餐桌設計圖"), 2, 5, 4, False),
    (4008, ("Hammock plans", "ハンモックの設計図", "吊床設計圖"), 3, 10, 4, False),
    (4009, ("Gazebo plans", "ガゼボの設計図", "涼亭設計圖"), 4, 15, 2, False),
    (4010, ("Festival arch plans", "お祭りアーチの設計図", "祭典拱門設計圖"), 2, 1, 7, True),
]

# Crafted decorations: id, names, recipe, plans needed, size, category, unlock level, extras
CRAFTED = [
    (4001000, ("Garden bench", "ガーデンベンチ", "庭園長椅"), 4001, 1, 1, 4, 1, {}),
    (4001001, ("Painted bench", "色塗りベンチ", "彩繪長椅"), 4001, 2, 1, 4, 4, {}),
    (4001002, ("Carved bench", "彫刻ベンチ", "雕花長椅"), 4001, 3, 1, 4, 8, {}),
    (4002000, ("Flower bed", "花壇", "花圃"), 4002, 1, 1, 3, 1, {}),
    (4002001, ("Tulip bed", "チューリップの花壇", "鬱金香花圃"), 4002, 2, 1, 3, 5, {}),
    (4002002, ("Rose garden", "バラの庭", "玫瑰花園"), 4002, 4, 2, 3, 10, {}),
    (4003000, ("Garden lantern", "庭のランタン", "庭園燈籠"), 4003, 1, 1, 4, 3, {}),
    (4003001, ("Twin lantern", "双子のランタン", "雙子燈籠"), 4003, 3, 1, 4, 7, {}),
    (4004000, ("Scarecrow", "かかし", "稻草人"), 4004, 1, 1, 7, 4, {}),
    (4004001, ("Smiling scarecrow", "にこにこかかし", "微笑稻草人"), 4004, 2, 1, 7, 6, {}),
    (4005000, ("Windmill", "風車", "風車"), 4005, 1, 3, 2, 6, {}),
    (4005001, ("Great windmill", "大風車", "大風車"), 4005, 3, 4, 2, 12, {}),
    (4006000, ("Fountain", "噴水", "噴水池"), 4006, 1, 2, 7, 9, {}),
    (4006001, ("Grand fountain", "大噴水", "大噴水池"), 4006, 2, 3, 7, 14, {}),
    (PICNIC_TABLE, ("Picnic table", "ピクニックテーブル", "野餐桌"), 4007, 1, 2, 4, 5,
     dict(linkChara=[1, 2], linkOffset=[0, 42], charaMove=False)),   # the seat: the near bench, 42 units above the front corner
    (HAMMOCK, ("Hammock", "ハンモック", "吊床"), 4008, 1, 2, 4, 10,
     dict(linkChara=[3, 4, 5], linkOffset=[0, 1], charaMove=False)),
    (4009000, ("Gazebo", "ガゼボ", "涼亭"), 4009, 1, 3, 2, 15, {}),
    (4009001, ("Flower gazebo", "花のガゼボ", "花之涼亭"), 4009, 2, 3, 2, 18, {}),
    (FESTIVAL_ARCH, ("Festival arch", "お祭りのアーチ", "祭典拱門"), 4010, 1, 2, 7, 1, dict(limited=True)),
]

# Decorations bought with coins or jewels: id, names, size, category, unlock level, coins, jewels, extras
SHOP_DECOS = [
    (4100000, ("Wooden fence", "木の柵", "木柵欄"), 1, 5, 1, 20, 0, dict(flipImage=True)),
    (4100010, ("Stone wall", "石垣", "石牆"), 1, 5, 6, 60, 0, dict(flipImage=True)),
    (4100100, ("Dirt path", "土の小道", "泥土小徑"), 1, 6, 1, 5, 0, dict(layer=GROUND_LAYER, flipFlag=False, charaMove=True)),
    (4100110, ("Stone path", "石畳", "石板路"), 1, 6, 4, 15, 0, dict(layer=GROUND_LAYER, flipFlag=False, charaMove=True)),
    (4100200, ("Oak tree", "カシの木", "橡樹"), 2, 3, 1, 80, 0, {}),
    (4100210, ("Apple tree", "リンゴの木", "蘋果樹"), 2, 3, 5, 200, 0, {}),
    (4100220, ("Flower pot", "植木鉢", "花盆"), 1, 3, 2, 30, 0, {}),
    (4100300, ("Mailbox", "郵便受け", "信箱"), 1, 4, 2, 50, 0, {}),
    (4100310, ("Well", "井戸", "水井"), 2, 4, 7, 400, 0, {}),
    (4100400, ("Hay bale", "干し草ロール", "乾草捆"), 1, 1, 1, 15, 0, {}),
    (4100500, ("Hot-air balloon", "気球", "熱氣球"), 3, 7, 10, 0, 50, {}),
    (BOAT_HOUSE, ("Boat house", "ボートハウス", "船屋"), 3, 2, 8, 0, 80, dict(farmCharaId=6)),
]

# Bonus decorations for decoration-bonus campaigns (chosen by the server's campaign record).
BONUS_DECOS = [4004000, 4004001, 4005000, 4005001, 4006000]


def deco_rows(texts):
    rows = []
    for cat, names in CATEGORIES.items():
        texts.name("deco_category_name", cat, names)
    for did, names, size, ftype, lv, coins, recipe in FACILITY_DECOS:
        texts.name("deco_name", did, names)
        rows.append(dict(id=did, internalAb=True, size=size, type=1, recipeId=recipe, recipeNum=1 if recipe else 0,
                         layer=GROUND_LAYER if did == FIELD else DECO_LAYER, flipFlag=did != FIELD, boxFlag=True,
                         facilityType=ftype, unlockLv=lv, priceCoin=coins))
    texts.name("deco_name", FARMHOUSE, ("Farmhouse", "母屋", "農舍"))
    rows.append(dict(id=FARMHOUSE, internalAb=True, size=6, type=2, layer=DECO_LAYER, flipFlag=True,
                     boxFlag=False, limited=True, unlockLv=1))
    for did, names, recipe, num, size, cat, lv, extra in CRAFTED:
        texts.name("deco_name", did, names)
        row = dict(id=did, internalAb=did < 4005000 or did == FESTIVAL_ARCH, size=size, type=cat, recipeId=recipe,
                   recipeNum=num, layer=DECO_LAYER, flipFlag=True, boxFlag=True, unlockLv=lv,
                   priceCoin=20 * size * num)
        row.update(extra)
        rows.append(row)
    for did, names, size, cat, lv, coins, jewels, extra in SHOP_DECOS:
        texts.name("deco_name", did, names)
        row = dict(id=did, internalAb=True, size=size, type=cat, layer=DECO_LAYER, flipFlag=True,
                   boxFlag=True, unlockLv=lv, priceCoin=coins, priceJewel=jewels)
        row.update(extra)
        rows.append(row)
    return rows


def recipe_rows(texts):
    for rarity, names in RARITIES.items():
        texts.name("rarity", rarity, names)
    rows = []
    for rid, names, rarity, lv, cat, limited in RECIPES:
        texts.name("recipe_name", rid, names)
        rows.append(dict(id=rid, internalAb=True, rarity=rarity, unlockLv=lv, limited=limited, type=cat))
    return rows


# Buildable facilities: one row per copy a player may own. (id, decoration, level, coins, build seconds)
def _facilities():
    out = []
    field_levels = [1] * 6 + [2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 8, 8, 10, 10, 12, 12, 15, 15, 18, 18]
    for n, lv in enumerate(field_levels):
        out.append((101 + n, FIELD, lv, 0 if lv == 1 else 20 * lv, 0))
    out += [
        (301, COW_BARN, 1, 0, 0), (302, COW_BARN, 9, 2000, 3600),
        (311, HEN_HOUSE, 3, 300, 600), (312, HEN_HOUSE, 11, 3000, 3600),
        (321, SHEEP_FOLD, 8, 1500, 1800),
        (331, PIG_PEN, 12, 4000, 3600),
        (401, DAIRY, 2, 0, 30),
        (411, BAKERY, 3, 500, 300),
        (421, SUGAR_MILL, 5, 1500, 900),
        (441, JAM_KITCHEN, 7, 3000, 1800),
        (431, TEXTILE, 10, 6000, 3600),
        (451, FRAGRANCE, 16, 12000, 7200),
    ]
    return out


def facility_rows():
    rows = []
    for fid, deco, lv, coins, build in _facilities():
        slots = [0] * 6 if deco == FIELD else [5, 10, 15, 20, 30, 40]
        rows.append(dict(id=fid, type=1 if deco == FIELD else 3 if deco < DAIRY else 4, decoId=deco, unlockLv=lv,
                         priceCoin=coins, buildTime=build,
                         **{f"priceSlot{i + 3}": p for i, p in enumerate(slots)}))
    return rows
