"""Crops, animals, workshops and their products; special and expansion items."""

# Decorations that stand for production facilities (ids follow <1><kind 01 field / 03 animal /
# 04 workshop><serial>0000 ... see README).
FIELD = 1010000
COW_BARN, HEN_HOUSE, SHEEP_FOLD, PIG_PEN = 1030000, 1030010, 1030020, 1030030
DAIRY, BAKERY, SUGAR_MILL, TEXTILE, JAM_KITCHEN, FRAGRANCE = 1040000, 1040010, 1040020, 1040030, 1040040, 1040050

# id, names (en, ja, zh), unlock level, seconds, xp, seed coins, sell coins
CROPS = [
    (100000, ("Wheat", "小麦", "小麥"), 1, 120, 1, 1, 3),
    (100010, ("Corn", "トウモロコシ", "玉米"), 2, 300, 2, 2, 6),
    (100020, ("Carrot", "ニンジン", "胡蘿蔔"), 3, 600, 3, 3, 9),
    (100070, ("Sugarcane", "サトウキビ", "甘蔗"), 4, 900, 3, 3, 10),
    (100030, ("Soybean", "大豆", "黃豆"), 5, 1200, 4, 4, 12),
    (100040, ("Strawberry", "イチゴ", "草莓"), 7, 1800, 5, 5, 16),
    (100050, ("Pumpkin", "カボチャ", "南瓜"), 9, 3600, 7, 6, 22),
    (100060, ("Cotton", "綿花", "棉花"), 11, 2400, 6, 6, 19),
    (100080, ("Tomato", "トマト", "番茄"), 13, 2700, 7, 7, 21),
    (100090, ("Lavender", "ラベンダー", "薰衣草"), 16, 4800, 9, 8, 28),
]

# id, names, facility decoration, unlock level, seconds, xp, sell coins, materials [(item, n)]
PRODUCTS = [
    (300000, ("Milk", "ミルク", "牛奶"), COW_BARN, 1, 600, 3, 18, [(100000, 1)]),
    (300010, ("Egg", "タマゴ", "雞蛋"), HEN_HOUSE, 3, 900, 4, 24, [(100010, 1)]),
    (300020, ("Wool", "羊毛", "羊毛"), SHEEP_FOLD, 8, 1800, 6, 40, [(100030, 1)]),
    (300030, ("Truffle", "トリュフ", "松露"), PIG_PEN, 12, 3600, 9, 70, [(100020, 2)]),
    (400000, ("Butter", "バター", "奶油"), DAIRY, 2, 300, 4, 30, [(300000, 1)]),
    (400010, ("Cheese", "チーズ", "起司"), DAIRY, 4, 900, 7, 55, [(300000, 2)]),
    (400020, ("Yogurt", "ヨーグルト", "優格"), DAIRY, 8, 1200, 9, 70, [(300000, 1), (100040, 1)]),
    (401000, ("Bread", "パン", "麵包"), BAKERY, 3, 600, 5, 25, [(100000, 3)]),
    (401010, ("Corn bread", "コーンブレッド", "玉米麵包"), BAKERY, 5, 1200, 8, 50, [(100010, 2), (300010, 1)]),
    (401020, ("Carrot cake", "キャロットケーキ", "胡蘿蔔蛋糕"), BAKERY, 9, 2400, 14, 110, [(100020, 2), (300010, 1), (400000, 1), (402000, 1)]),
    (402000, ("Sugar", "砂糖", "砂糖"), SUGAR_MILL, 5, 600, 4, 28, [(100070, 2)]),
    (402010, ("Syrup", "シロップ", "糖漿"), SUGAR_MILL, 8, 1200, 7, 45, [(100070, 3)]),
    (403000, ("Yarn", "毛糸", "毛線"), TEXTILE, 10, 1200, 9, 95, [(300020, 2)]),
    (403010, ("Cotton cloth", "綿の布", "棉布"), TEXTILE, 11, 1800, 10, 80, [(100060, 3)]),
    (403020, ("Sweater", "セーター", "毛衣"), TEXTILE, 13, 3600, 20, 240, [(403000, 2), (403010, 1)]),
    (404000, ("Strawberry jam", "イチゴジャム", "草莓果醬"), JAM_KITCHEN, 7, 1200, 9, 70, [(100040, 2), (402000, 1)]),
    (404010, ("Pumpkin pie", "パンプキンパイ", "南瓜派"), JAM_KITCHEN, 10, 2400, 15, 130, [(100050, 1), (300010, 1), (400000, 1)]),
    (404020, ("Tomato sauce", "トマトソース", "番茄醬"), JAM_KITCHEN, 13, 1800, 12, 100, [(100080, 3), (402000, 1)]),
    (405000, ("Lavender soap", "ラベンダー石けん", "薰衣草香皂"), FRAGRANCE, 16, 2400, 15, 120, [(100090, 2), (300000, 1)]),
    (405010, ("Lavender oil", "ラベンダーオイル", "薰衣草精油"), FRAGRANCE, 17, 3600, 18, 150, [(100090, 3)]),
]

# id, names, guide texts (en, ja, zh), type, jewel price
SPECIAL_ITEMS = [
    (92001, ("Harvest charm", "豊作のお守り", "豐收護身符"),
     ("For a while, every harvest brings two crops and double XP.",
      "しばらくの間、収穫すると作物が2つ、経験値が2倍になります。",
      "一段時間內，每次收成可得到兩份作物與雙倍經驗值。")),
    (92002, ("Animal treat", "どうぶつのおやつ", "動物點心"),
     ("For a while, animals give two products and double XP.",
      "しばらくの間、動物の生産品が2つ、経験値が2倍になります。",
      "一段時間內，動物產品變成兩份，經驗值加倍。")),
    (92003, ("Kitchen timer", "キッチンタイマー", "廚房計時器"),
     ("For a while, workshop products take half the time.",
      "しばらくの間、工房の生産時間が半分になります。",
      "一段時間內，工坊的生產時間減半。")),
    (92004, ("Lucky coin", "幸運のコイン", "幸運金幣"),
     ("For a while, you earn more coins and XP.",
      "しばらくの間、もらえるコインと経験値が増えます。",
      "一段時間內，獲得的金幣與經驗值增加。")),
]

# Items that take no warehouse room: expansion materials and the train ticket.
TOOL_ITEMS = [
    (91001, ("Builder's hammer", "大工のハンマー", "木工鎚"),
     ("Used to enlarge the warehouse.", "倉庫を広げるときに使います。", "擴建倉庫時使用。"), 5),
    (91002, ("Land deed", "土地の権利書", "土地權狀"),
     ("Used to open new land on the farm.", "農園の新しい土地を開くときに使います。", "開拓農場新土地時使用。"), 5),
    (91003, ("Train ticket", "列車の切符", "火車票"),
     ("Trains bring these back. Keep them for special exchanges.",
      "列車が持ち帰ってくる切符。特別な交換に使えます。",
      "火車帶回來的車票，可用於特別兌換。"), 2),
]

HAMMER, DEED, TICKET = 91001, 91002, 91003


def order_xp(xp):
    """XP an order pays for one of an item: half again what making it gave, so that filling orders
    is a newcomer's quickest way up (the first levels come from a handful of orders a few minutes
    apart)."""
    return xp + (xp + 1) // 2


def item_rows(texts):
    rows = []
    sort = 1
    for iid, names, lv, secs, xp, seed, sell in CROPS:
        texts.name("item_name", iid, names)
        rows.append(dict(id=iid, type=1, sort=sort, jewel=max(1, sell // 4), decoId=FIELD, unlockLv=lv,
                         xp=xp, time=secs, itemRatio=100, orderXp=order_xp(xp), orderCoin=sell, coinCost=seed,
                         visitorPoint=1))
        sort += 1
    for iid, names, deco, lv, secs, xp, sell, materials in PRODUCTS:
        texts.name("item_name", iid, names)
        row = dict(id=iid, type=2, sort=sort, jewel=max(2, sell // 5), decoId=deco, unlockLv=lv, xp=xp,
                   time=secs, itemRatio=100, orderXp=order_xp(xp), orderCoin=sell,
                   visitorPoint=3 if deco in (COW_BARN, HEN_HOUSE, SHEEP_FOLD, PIG_PEN) else 5)
        for n, (mid, num) in enumerate(materials, start=1):
            row[f"material{n}Id"] = mid
            row[f"material{n}Num"] = num
        rows.append(row)
        sort += 1
    for iid, names, guide in SPECIAL_ITEMS:
        texts.name("item_name", iid, names)
        texts.name("item_guide", iid, guide)
        rows.append(dict(id=iid, type=3, sort=sort, jewel=20, unlockLv=1, orderCoin=10))
        sort += 1
    for iid, names, guide, jewel in TOOL_ITEMS:
        texts.name("item_name", iid, names)
        texts.name("item_guide", iid, guide)
        rows.append(dict(id=iid, type=4, sort=sort, jewel=jewel, unlockLv=1, orderCoin=1))
        sort += 1
    return rows
