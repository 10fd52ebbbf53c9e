"""The server's shop catalogue (content/Json/Server/shop.json, read by the local server only): the
daily shop's offers per slot, the limited shop's offers and loot boxes, and the limited jewel packs.

Texts (limited offers' text, packs' title and discount) are given in the three languages; the
server writes the one of the player's login language into the player's records.

Times: the daily list changes at DAY_START_HOUR_UTC every day; limited offers and packs run in
windows of WINDOW_DAYS days counted from WINDOW_EPOCH_MS (a Monday, 00:00 UTC), a new batch each
window. Present types: 101 free jewels, 102 coins, 104 paid jewels, 201 item, 202 decoration,
204 recipe, 206 costume, 301 recipe loot box, 302 costume loot box."""

import json


def texts(en, ja, zh):
    """A text the server writes into a player's records, in the three languages (the player's login language is used)."""
    return dict(ja=ja, en=en, zh=zh)

DAY_START_HOUR_UTC = 0
WINDOW_EPOCH_MS = 1_704_067_200_000  # 2024-01-01 00:00 UTC, a Monday
WINDOW_DAYS = 7


def offer(ptype, target, amount, coin=0, jewel=0, video=False, pickup=False):
    return dict(presentType=ptype, targetId=target, amount=amount, coinPrice=coin, jewelPrice=jewel,
                rewardVideo=video, pickup=pickup)


# one offer of each slot's list is on sale per day (slots and their levels: daily_slot.json)
DAILY = [
    (1, [offer(201, 100010, 5, coin=40), offer(201, 300000, 3, coin=60), offer(201, 100020, 5, coin=70)]),
    (2, [offer(201, 91001, 1, coin=600), offer(201, 91003, 1, coin=250), offer(201, 91002, 1, coin=700)]),
    (3, [offer(102, 0, 200, video=True), offer(201, 92001, 1, video=True), offer(101, 0, 2, video=True)]),
    (4, [offer(204, 4005, 1, jewel=20, pickup=True), offer(202, 4100010, 1, coin=1500), offer(201, 92002, 2, jewel=15)]),
    (5, [offer(201, 92004, 1, jewel=15), offer(204, 4006, 1, jewel=40, pickup=True), offer(202, 4100110, 1, coin=2500)]),
    (6, [offer(204, 4009, 1, jewel=60, pickup=True), offer(201, 92003, 2, jewel=25), offer(204, 4008, 1, jewel=45)]),
]


def draw(ptype, target, amount, ratio):
    return dict(presentType=ptype, targetId=target, amount=amount, ratio=ratio)


# priceType 2 = jewels, 3 = coins; ids are per batch on the wire (window * 1000 + id)
LIMITED = [
    dict(id=1, text=texts("Painted bench", "色塗りベンチ", "彩繪長椅"), imageUrl="", presentType=202, targetId=4001001, amount=1,
         priceType=2, price=40, beforeDiscount=60, oneTime=True, lootBoxItems=[]),
    dict(id=2, text=texts("Harvest charm", "豊作のお守り", "豐收護身符"), imageUrl="", presentType=201, targetId=92001, amount=3,
         priceType=3, price=3000, beforeDiscount=4000, oneTime=False, lootBoxItems=[]),
    dict(id=3, text=texts("Plan lucky bag", "設計図の福袋", "設計圖福袋"), imageUrl="", presentType=301, targetId=0, amount=1,
         priceType=2, price=30, beforeDiscount=-1, oneTime=False,
         lootBoxItems=[draw(204, 4005, 1, 50), draw(204, 4007, 1, 30), draw(204, 4008, 1, 15), draw(204, 4009, 1, 5)]),
    dict(id=4, text=texts("Outfit lucky bag", "着せ替えの福袋", "服裝福袋"), imageUrl="", presentType=302, targetId=0, amount=1,
         priceType=2, price=50, beforeDiscount=-1, oneTime=False,
         lootBoxItems=[draw(206, 103, 1, 1), draw(206, 104, 1, 1), draw(206, 105, 1, 1), draw(206, 106, 1, 1)]),
]


def line(ptype, target, amount):
    return dict(presentType=ptype, targetId=target, amount=amount, ratio=0)


# the limited packs of the jewel table's type-3 rows; the contents are the row's grants
JEWEL_PACKS = [
    dict(id=1, productId="velmor.pack.festival", title=texts("Festival pack", "お祭りパック", "祭典禮包"), oneTime=True,
         discountRate=texts("50% OFF", "50%オフ", "5折優惠"),
         items=[line(104, 0, 300), line(101, 0, 100), line(102, 0, 10000), line(201, 91001, 2)]),
]


def shop_catalogue():
    return dict(dayStartHourUtc=DAY_START_HOUR_UTC, windowEpochMs=WINDOW_EPOCH_MS, windowDays=WINDOW_DAYS,
                daily=[dict(slotId=slot, offers=offers) for slot, offers in DAILY],
                limited=LIMITED, jewelPacks=JEWEL_PACKS)


def shop_text():
    # compact, one record per line (the server's reader writes the same text without the breaks)
    text = json.dumps(shop_catalogue(), ensure_ascii=False, separators=(",", ":"))
    return text.replace("},{", "},\n{").replace(":[{", ":[\n{") + "\n"
