"""Levels, farm expansion, warehouse, boxes, the jewel store, the daily shop and the settings."""

from world_items import HAMMER, DEED, TICKET
from world_decos import FARMHOUSE

MAX_LEVEL = 20
# XP to rise from the level below. Level 2 comes during the opening tutorial: six wheat (1 XP each)
# and then the second of two milks (3 XP each) reach its 10 XP, so the level-up popup follows the
# animal step as the tutorial expects. Levels 3 to 5 come to a newcomer who plays on without jewels
# and never waits idle after about 6, 11 and 21-24 minutes of play (tests/Game.Tests/Main/FirstHourTests);
# an ordinary player, who looks around between deeds, after about 25-30.
LEVEL_XP = [0, 10, 35, 55, 90, 160, 220, 290, 370, 460, 560, 680, 820, 980, 1160, 1360, 1580, 1820, 2080, 2360]
LEVEL_STORY = {3: 203, 5: 205, 10: 210, 15: 215, 20: 220}


def level_rows():
    rows = []
    for lv in range(1, MAX_LEVEL + 1):
        rows.append(dict(id=lv, xp=LEVEL_XP[lv - 1], lvupJewel=0 if lv == 1 else 3 if lv % 5 == 0 else 1,
                         talkGroupId=LEVEL_STORY.get(lv, 0), review=lv == 6,
                         orderItemMin=1, orderItemMax=min(4, 1 + lv // 5), orderItemType=min(5, 1 + lv // 4),
                         orderStoreNum=min(9, 3 + lv // 3)))
    return rows


# The farm grid is 100 x 100 tiles in 5 x 5 blocks (block id 1000000 + y * 1000 + x of its first
# tile). The middle 6 x 6 blocks (tiles 35..64) are open from the start; every other block is
# for sale, dearer and later the farther it lies from the middle.
GRID_BLOCKS = 20
OPEN_FIRST, OPEN_LAST = 7, 12
# Blocks next to the starting land whose opening brings a character: block (x, y) -> character id
UNLOCK_BLOCKS = {(13, 9): 3, (9, 13): 4, (6, 10): 5}


def block_id(bx, by):
    return 1000000 + by * 5 * 1000 + bx * 5


def _ring(bx, by):
    dx = max(OPEN_FIRST - bx, 0, bx - OPEN_LAST)
    dy = max(OPEN_FIRST - by, 0, by - OPEN_LAST)
    return max(dx, dy)


RING_LEVELS = {1: (2, 5), 2: (6, 9), 3: (10, 13), 4: (14, 16), 5: (17, 18), 6: (19, 19), 7: (20, 20)}


def expansion_rows():
    rows = []
    for by in range(GRID_BLOCKS):
        for bx in range(GRID_BLOCKS):
            ring = _ring(bx, by)
            if ring == 0:
                continue
            lo, hi = RING_LEVELS[ring]
            lv = lo + (bx * 7 + by * 3) % (hi - lo + 1)
            kind = 1 if ring <= 2 else 2 if ring <= 4 else 3
            chara = UNLOCK_BLOCKS.get((bx, by), 0)
            if chara:
                lv = lo
            rows.append(dict(id=block_id(bx, by), type=kind, lv=lv, unlockChara=chara))
    return rows


def expansion_cost_rows(count):
    rows = []
    for n in range(1, count + 1):
        coins = min(2_000_000, 300 + 250 * (n - 1) + 20 * (n - 1) ** 2)
        rows.append(dict(id=n, item=0 if n <= 4 else 1 + (n - 5) // 20, count=coins // 10 * 10))
    return rows


def warehouse_rows():
    need = [2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 8, 8, 10, 10, 12]
    return [dict(id=i + 1, requiredItemNum=n, capacity=25) for i, n in enumerate(need)]


BOXES = [
    # id, names, jewel, coin, quest points, recipes, normal, rare, sr, ur
    (100, ("Market crate", "市場の木箱", "市集木箱"), 30, 0, 0, 3, 2, 1, 0, 0),
    (101, ("Quest chest", "クエストの宝箱", "任務寶箱"), 0, 0, 100, 2, 700, 250, 45, 5),
    (102, ("Golden chest", "黄金の宝箱", "黃金寶箱"), 100, 0, 0, 5, 500, 350, 120, 30),
    (103, ("Starter crate", "はじめての木箱", "新手木箱"), 0, 5000, 0, 1, 800, 200, 0, 0),
]


def box_rows(texts):
    rows = []
    for bid, names, jewel, coin, qp, recipes, normal, rare, sr, ur in BOXES:
        texts.name("box", bid, names)
        rows.append(dict(id=bid, type=bid != 100, jewel=jewel, coin=coin, questPoint=qp, recipeNum=recipes,
                         normal=normal, rare=rare, sr=sr, ur=ur))
    return rows


JEWELS = [
    # id, shop, type, onetime, product id, jewel, bonus, coin, hammer, price, name, discount label
    (1, True, 1, False, "velmor.jewel.060", 60, 0, 0, 0, 120,
     ("60 Jewels", "ジュエル60個", "60顆寶石"), ("Standard", "通常", "標準")),
    (2, True, 1, False, "velmor.jewel.130", 130, 10, 0, 0, 250,
     ("140 Jewels", "ジュエル140個", "140顆寶石"), ("+10 bonus", "+10おまけ", "加贈10")),
    (3, True, 1, False, "velmor.jewel.280", 280, 30, 0, 0, 500,
     ("310 Jewels", "ジュエル310個", "310顆寶石"), ("+30 bonus", "+30おまけ", "加贈30")),
    (4, True, 1, False, "velmor.jewel.600", 600, 100, 0, 0, 1000,
     ("700 Jewels", "ジュエル700個", "700顆寶石"), ("+100 bonus", "+100おまけ", "加贈100")),
    (5, True, 1, False, "velmor.jewel.1300", 1300, 300, 0, 0, 2000,
     ("1600 Jewels", "ジュエル1600個", "1600顆寶石"), ("Best value!", "いちばんお得！", "最划算！")),
    (6, True, 2, True, "velmor.pack.starter", 100, 50, 5000, 3, 300,
     ("Starter pack", "スターターパック", "新手禮包"), ("Beginner deal", "初心者向け", "新手專屬")),
    (7, True, 2, False, "velmor.pack.builder", 200, 0, 20000, 5, 800,
     ("Builder pack", "建築パック", "建築禮包"), ("Great value", "お得", "超值")),
    (8, True, 3, True, "velmor.pack.festival", 300, 100, 10000, 2, 1200,
     ("Festival pack", "お祭りパック", "祭典禮包"), ("Festival only", "お祭り限定", "祭典限定")),
    (9, False, 1, False, "velmor.jewel.refill", 10, 0, 0, 0, 30,
     ("Jewel refill", "ジュエル補充", "寶石補充"), ("Refill", "補充", "補充")),
]


def jewel_rows(texts):
    rows = []
    for (jid, shop, jtype, once, product, jewel, bonus, coin, hammer, price, name, label) in JEWELS:
        texts.name("product_name", jid, name)
        texts.name("jewel_discount", jid, label)
        rows.append(dict(id=jid, shop=shop, type=jtype, onetime=once, productId=product, jewel=jewel,
                         exJewel=bonus, coin=coin, hammer=hammer, price=price))
    return rows


def shop_daily_rows():
    return [dict(id=i) for i in range(1, 9)]


def daily_slot_rows():
    return [dict(id=i + 1, unlockLv=lv) for i, lv in enumerate([1, 1, 1, 5, 10, 15])]


# Every setting the client reads, with its value (int, or a text for the text settings).
SETTINGS = {
    "jewel_coin": 50,
    "jewel_short_sec": 300,
    "coin_upper_limit": 99_999_999,
    "jewel_upper_limit": 999_999,
    "coin_internal_upper_limit": 2_000_000_000,
    "jewel_internal_upper_limit": 2_000_000_000,
    "xp_pool_upper_limit": 2_000_000_000,
    "deco_upper_limit": 9_999,
    "recipe_upper_limit": 999,
    "deco_internal_upper_limit": 99_999,
    "recipe_internal_upper_limit": 99_999,
    "item_internal_upper_limit": 99_999,
    "coupon_upper_limit": 999,
    "boost_item_upper_limit": 99,
    "deco_to_coin_divisor": 10,
    "recipe_normal_to_xp": 5,
    "recipe_rare_to_xp": 15,
    "recipe_sr_to_xp": 40,
    "recipe_ur_to_xp": 100,
    "profile_icon_to_xp": 20,
    "nickname_to_xp": 20,
    "costume_to_xp": 50,
    "special_item_coupon": 5,
    "warehouse_expansion_item_id": HAMMER,
    "initial_capacity": 50,
    "sync_time_interval_sec": 300,
    "show_notice_interval_sec": 86_400,
    "prod_initial_animal_slot": 2,
    "prod_initial_reserved_slot": 2,
    "farm_expansion_item_id": DEED,
    "order_cancel_interval_sec": 600,
    "quest_interval_sec": 900,
    "reward_video_interval_sec_quest": 1_800,
    "train2_unlock_lv": 8,
    "train2_unlock_coin": 5_000,
    "train3_unlock_lv": 14,
    "train3_unlock_coin": 20_000,
    "train_coupon_item_id": TICKET,
    "station_unlock_lv": 5,
    "station_unlock_coin": 600,
    "station_repare_sec": 300,
    "help_load_bonus_xp_base_amount": 10,
    "help_load_bonus_xp_max_lv": 20,
    "deco_bonus_max_ratio": 50,
    "deco_bonus_min_production_time_sec": 10,
    "visitor_event_xp_multiplier": 2,
    "visitor_event_effect_a": 10,
    "visitor_event_effect_b": 5,
    "shop_cm_interval_sec": 3_600,
    "shop_cm_reward_jewel": 2,
    "reward_video_interval_sec_order_refresh": 1_800,
    "reward_video_interval_sec_train_load": 1_800,
    "farm_cm_unlock_lv": 6,
    "farm_cm_interval_sec": 7_200,
    "farm_cm_interval_sec_client": 3_600,
    "farm_cm_reward_coin": 200,
    "social_data_cache_time": 300,
    "farm_like_limit": 20,
    "social_follow_limit": 100,
    "social_query_user_count": 20,
    "social_follower_display_limit": 100,
    "inbox_refresh_time": 300,
    "inquiry_url": "https://support.velmor.example/inquiry",
    "offerwall_enabled": "true",
    "omoya_image_no": 1,
    "purlin_deco_id": FARMHOUSE,
    "visitor_event_unlock_lv": 7,
    "request_event_unlock_lv": 9,
}


def setting_rows():
    rows = []
    for key, value in SETTINGS.items():
        if isinstance(value, str):
            rows.append(dict(key=key, intValue=0, strValue=value))
        else:
            rows.append(dict(key=key, intValue=value, strValue=None))
    return rows
