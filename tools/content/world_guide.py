"""Quests, system messages, help pages, tips, the visitor event and the opening tutorial."""

from world_items import HEN_HOUSE, JAM_KITCHEN
from world_people import VISITOR_EVENT

QUESTS = [
    # id, type, one time, points, coins, jewels, box, xp, name, note
    (1000, 201, True, 10, 0, 0, 101, 5,
     ("Your first order", "はじめての注文", "第一筆訂單"),
     ("Fill an order on the order board.", "注文ボードの注文に応えよう。", "完成訂單板上的一筆訂單。")),
    (1010, 101, False, 10, 50, 0, 0, 5,
     ("Harvest {0}", "{0}を収穫しよう", "收成{0}"),
     ("Harvest the crop on your fields.", "畑で作物を収穫しよう。", "在田裡收成作物。")),
    (1020, 102, False, 15, 80, 0, 0, 8,
     ("Collect {0}", "{0}を集めよう", "收集{0}"),
     ("Collect it from your animals.", "動物たちから集めよう。", "從動物那裡收集。")),
    (1030, 103, False, 15, 60, 0, 0, 8,
     ("Make {0}", "{0}を作ろう", "製作{0}"),
     ("Make it in one of your workshops.", "工房で作ろう。", "在工坊裡製作。")),
    (2010, 201, False, 20, 100, 0, 0, 10,
     ("Fill orders", "注文に応えよう", "完成訂單"),
     ("Deliver the goods your customers ask for.", "お客さんがほしがっている品物を届けよう。", "把顧客想要的貨物送過去。")),
    (3010, 301, False, 10, 0, 1, 0, 5,
     ("Shop the daily market", "日替わりショップで買い物", "逛每日商店"),
     ("Buy something in the daily shop.", "日替わりショップで何か買おう。", "在每日商店買點東西。")),
    (4010, 401, False, 25, 150, 0, 101, 12,
     ("Load the train", "列車に荷物を積もう", "裝載火車"),
     ("Load goods onto a train at the station.", "駅で列車に品物を積もう。", "在車站把貨物裝上火車。")),
    (5010, 501, False, 10, 0, 2, 0, 5,
     ("Collect plans", "設計図を集めよう", "收集設計圖"),
     ("Get new decoration plans.", "新しいデコの設計図を手に入れよう。", "取得新的裝飾設計圖。")),
    (8010, 801, True, 10, 0, 5, 0, 5,
     ("Name your farm", "農園に名前をつけよう", "為農場命名"),
     ("Change your name in your profile.", "プロフィールで名前を変えよう。", "在個人資料裡更改名稱。")),
    (8020, 802, True, 10, 50, 0, 0, 5,
     ("Tidy up", "模様替え", "重新布置"),
     ("Move a decoration to a new spot.", "デコを新しい場所に動かそう。", "把裝飾移到新的位置。")),
    (8030, 803, True, 10, 100, 0, 0, 10,
     ("Craft a decoration", "デコを作ろう", "製作裝飾"),
     ("Craft a decoration from its plans.", "設計図からデコを作ろう。", "用設計圖製作裝飾。")),
    (8040, 804, True, 10, 50, 0, 0, 5,
     ("Sell at the market", "市場で売ろう", "在市集販售"),
     ("Sell an item from your warehouse.", "倉庫の品物を売ろう。", "賣掉倉庫裡的物品。")),
    (8050, 805, True, 5, 0, 5, 0, 5,
     ("Keep your farm safe", "引き継ぎの準備", "準備資料移轉"),
     ("Open the device transfer screen.", "機種変更の画面を開いてみよう。", "打開裝置移轉畫面看看。")),
    (8060, 806, True, 20, 0, 5, 0, 15,
     ("New land", "新しい土地", "新的土地"),
     ("Expand your farm.", "農園を広げよう。", "擴大你的農場。")),
    (8070, 807, True, 20, 200, 0, 0, 15,
     ("More room", "倉庫を広げよう", "擴建倉庫"),
     ("Enlarge your warehouse.", "倉庫を大きくしよう。", "把倉庫變大。")),
]


def quest_rows(texts):
    rows = []
    for qid, qtype, once, points, coins, jewels, box, xp, name, note in QUESTS:
        texts.name("quest_name", qid, name)
        texts.name("quest_note", qid, note)
        rows.append(dict(id=qid, randomQuest=not once, oneTime=once, type=qtype, requiredNum=1, unlockLv=1,
                         rewardPoint=points, rewardCoin=coins, rewardJewel=jewels, rewardBoxId=box, rewardXp=xp))
    return rows


SYSTEM_MESSAGES = {
    1: [(("Welcome to the farm!", "農園へようこそ！", "歡迎來到農場！"),
         ("This farm is yours now. Let's start with the fields.",
          "この農園はあなたのものです。まずは畑から始めましょう。",
          "這座農場現在屬於你了。先從田地開始吧。")),
        (("Getting around", "操作のしかた", "操作方式"),
         ("Click things to use them. Drag to look around and turn the mouse wheel to zoom.",
          "クリックで使い、ドラッグで見回し、マウスホイールで拡大・縮小できます。",
          "點一下即可使用，拖曳可以四處看看，轉動滑鼠滾輪即可縮放畫面。"))],
    2: [(("Growing crops", "作物を育てる", "種植作物"),
         ("Tap an empty field, then drag the seeds over the fields to plant them.",
          "空いている畑をタップして、種を畑の上にドラッグするとまけます。",
          "點選空田地，再把種子拖到田地上就能播種。"))],
    3: [(("Animals", "動物", "動物"),
         ("Feed your animals and they give you products.",
          "動物にごはんをあげると、生産品をくれます。",
          "餵食動物，牠們就會給你產品。"))],
    4: [(("Crafting", "デコ作り", "製作裝飾"),
         ("Collect plans to craft decorations. Some of them are workshops!",
          "設計図を集めてデコを作りましょう。工房になるデコもあります！",
          "收集設計圖來製作裝飾，有些裝飾還是工坊喔！"))],
    5: [(("Orders and quests", "注文とクエスト", "訂單與任務"),
         ("Fill orders for coins and XP. Quests give quest points and boxes.",
          "注文に応えるとコインと経験値、クエストではポイントと宝箱がもらえます。",
          "完成訂單可獲得金幣與經驗值，任務則能得到任務點數與寶箱。"))],
    6: [(("Off you go!", "いってらっしゃい！", "出發吧！"),
         ("That's all for now. Grow your farm your own way!",
          "説明はここまで。あなたらしい農園を育ててください！",
          "說明就到這裡，用你自己的方式經營農場吧！"))],
}


def system_msg_rows(texts):
    rows = []
    for group, pages in SYSTEM_MESSAGES.items():
        for n, (title, content) in enumerate(pages, start=1):
            mid = group * 100 + n
            texts.name("system_msg_title", mid, title)
            texts.name("system_msg_content", mid, content)
            rows.append(dict(id=mid, groupId=group))
    return rows


HELP = {
    1: [(("Fields", "畑", "田地"),
         ("Tap an empty field to choose a crop, then drag it over the fields to plant.",
          "空いている畑をタップして作物を選び、\n畑の上をなぞってまきましょう。",
          "點選空田地選擇作物，再在田地上拖曳即可播種。")),
        (("Harvest", "収穫", "收成"),
         ("When the crops are ripe, drag the sickle over the fields.",
          "作物が実ったら、カマを畑の上でなぞりましょう。",
          "作物成熟後，把鐮刀在田地上拖過去。")),
        (("Seeds", "種", "種子"),
         ("Some crops cost coins to plant. New crops come with new levels.",
          "まくのにコインがかかる作物もあります。レベルが上がると新しい作物が増えます。",
          "有些作物播種需要金幣，等級提升後會解鎖新作物。"))],
    2: [(("Animals", "動物", "動物"),
         ("Tap an animal building and drag feed into a free slot.",
          "動物の建物をタップして、空いている枠にエサをドラッグしましょう。",
          "點選動物建築，把飼料拖到空的欄位。")),
        (("Products", "生産品", "產品"),
         ("Drag finished products off the shelf to keep them.",
          "できあがった生産品は、棚からドラッグして受け取ります。",
          "完成的產品從架子上拖出來即可收下。"))],
    3: [(("Workshops", "工房", "工坊"),
         ("Workshops turn your goods into new products, one after another.",
          "工房では品物を材料にして、新しい品物を順番に作ります。",
          "工坊會把貨物依序加工成新產品。")),
        (("Queue", "予約", "排程"),
         ("Line up more items in the queue. Extra queue slots can be bought.",
          "予約に品物を並べられます。予約の枠は買い足せます。",
          "可以把更多物品排進排程，也能購買額外的排程欄位。"))],
    4: [(("Plans", "設計図", "設計圖"),
         ("Plans come from boxes and quests. Collect enough of them to craft a decoration.",
          "設計図は宝箱やクエストで手に入ります。必要な数を集めるとデコが作れます。",
          "設計圖可從寶箱與任務取得，收集足夠數量就能製作裝飾。")),
        (("Finer versions", "グレードアップ", "升級版本"),
         ("More plans of the same kind unlock finer versions of a decoration.",
          "同じ設計図をもっと集めると、より豪華なデコが作れます。",
          "收集更多同種設計圖，就能製作更精緻的裝飾。"))],
    5: [(("Station", "駅", "車站"),
         ("Repair the station to welcome trains.", "駅を修理すると列車がやってきます。", "修好車站，火車就會到來。")),
        (("Trains", "列車", "火車"),
         ("Load the goods a train asks for. It comes back with rewards.",
          "列車がほしがる品物を積みましょう。ごほうびを持って戻ってきます。",
          "裝上火車需要的貨物，它會帶著獎勵回來。"))],
    6: [(("Orders", "注文", "訂單"),
         ("Customers ask for goods. Deliver them for coins and XP.",
          "お客さんが品物を注文します。届けるとコインと経験値がもらえます。",
          "顧客會訂購貨物，送達後可獲得金幣與經驗值。"))],
    7: [(("Warehouse", "倉庫", "倉庫"),
         ("Crops and products are kept in the warehouse. Enlarge it with builder's hammers.",
          "作物や生産品は倉庫にしまわれます。大工のハンマーで広げられます。",
          "作物與產品都存放在倉庫，可用木工鎚擴建。"))],
    8: [(("New land", "新しい土地", "新的土地"),
         ("Open new blocks of land with coins and land deeds.",
          "コインと土地の権利書で、新しい土地を開けます。",
          "用金幣與土地權狀開拓新土地。"))],
    9: [(("Visitor events", "訪問イベント", "訪客活動"),
         ("Visitors stay on your farm for a while. Deliver goods to earn event points.",
          "訪問者がしばらく農園に滞在します。品物を届けてイベントポイントを集めましょう。",
          "訪客會在農場停留一段時間，送貨給他們就能獲得活動點數。")),
        (("Event bonus", "イベントボーナス", "活動加成"),
         ("Event costumes and decorations raise the points you earn.",
          "イベントの衣装やデコを持っていると、もらえるポイントが増えます。",
          "擁有活動服裝或裝飾，可獲得的點數會增加。"))],
}


def user_help_rows(texts):
    rows = []
    for group, pages in HELP.items():
        for n, (title, body) in enumerate(pages, start=1):
            hid = group * 10 + n
            texts.name("user_help_title", hid, title)
            texts.name("user_help", hid, body)
            rows.append(dict(id=hid, readId=20000 + group, groupId=group, helpImage=hid))
    return rows


TIPS = [
    ("Wheat grows in two minutes: a quick crop between long ones.",
     "小麦は2分で育ちます。時間のかかる作物の合間にどうぞ。",
     "小麥兩分鐘就能收成，適合在種長時間作物之間穿插。"),
    ("Keep some wheat for the cows: they turn it into milk.",
     "小麦は牛のために少し残しておきましょう。ミルクになります。",
     "留一些小麥給乳牛，牠們會把它變成牛奶。"),
    ("A full warehouse stops harvests. Sell or enlarge in time.",
     "倉庫がいっぱいだと収穫できません。早めに売るか広げましょう。",
     "倉庫滿了就無法收成，記得及早販售或擴建。"),
    ("Quest points add up to a quest chest.", "クエストポイントを集めると宝箱がもらえます。", "累積任務點數可以換得任務寶箱。"),
    ("Plans of the same kind unlock finer decorations.", "同じ設計図を集めると豪華なデコが作れます。", "收集同種設計圖，就能做出更精緻的裝飾。"),
    ("Trains come back with rewards. Load them full!", "列車はごほうびを持って帰ってきます。たくさん積みましょう！", "火車會帶著獎勵回來，盡量裝滿吧！"),
    ("New land brings new friends to the farm.", "新しい土地を開くと、新しい仲間がやってくることも。", "開拓新土地，可能會有新夥伴來到農場。"),
    ("Visit your friends' farms and leave a like.", "友だちの農園をたずねて「いいね」をしよう。", "拜訪朋友的農場，別忘了按讚。"),
    ("Workshops keep working while you are away.", "工房はあなたがいない間も働いています。", "你不在的時候，工坊也會持續運作。"),
    ("Jewels can finish any wait at once.", "ジュエルを使えば待ち時間をすぐに終わらせられます。", "使用寶石可以立刻結束等待時間。"),
    ("Festival visitors love jam and eggs.", "お祭りの訪問者はジャムとタマゴが大好き。", "祭典的訪客最愛果醬和雞蛋。"),
    ("Tap the farmhouse to change your friends' clothes.", "母屋をタップすると仲間の衣装を着がえられます。", "點選農舍，就能替夥伴們換衣服。"),
]


def tips_rows(texts):
    for n, text in enumerate(TIPS, start=1):
        texts.name("tips", n, text)
    return [dict(id=n) for n in range(1, len(TIPS) + 1)]


def visitor_event_rows(texts):
    texts.name("visitor_event", VISITOR_EVENT, ("Lantern Festival", "ランタン祭り", "燈籠祭"))
    return [dict(id=VISITOR_EVENT, charaTalk=401, xpDeco=[HEN_HOUSE, JAM_KITCHEN], farmChara=[7, 8])]


# The opening tutorial, sent only with the server's document. Steps run in table order; the
# scripted steps (9999) name their script by number. Grid positions fit the starting farm:
# the fields at (50..53, 46..51), the cow barn at (46, 50), the farmhouse at (40, 49). The screen
# fades to black (301) while the camera and the characters are placed, then back (302). The camera
# looks a little below the fields, so the planting row opens under the tapped field and hides none.
# Before the crafting steps the camera glides to (49, 43), behind the fields: the dairy kitchen
# the player crafts starts there (its free spot nearest the camera), and the flower bed after it
# on the free tile nearest, behind the kitchen.
def tutorial_rows():
    steps = [
        (100010, 1, 0, 0, 0, 0, 0),
        (100020, 301, 0, 0, 0, 0, 0),
        (100030, 501, 0, 54, 49, 0, 0),
        (100040, 101, 1, 47, 47, 0, 0),
        (100050, 101, 2, 48, 47, 1, 0),
        (100060, 302, 0, 0, 0, 0, 0),
        (100070, 201, 10, 0, 0, 0, 0),
        (100080, 202, 1, 0, 0, 0, 0),
        (100090, 202, 2, 0, 0, 0, 0),
        (100100, 9999, 1000, 0, 0, 0, 0),
        (100110, 9999, 1100, 0, 0, 0, 0),
        (100120, 9999, 1200, 0, 0, 0, 5),
        (100130, 9999, 1300, 0, 0, 0, 0),
        (100140, 201, 11, 0, 0, 0, 0),
        (100150, 502, 0, 47, 51, 0, 1),
        (100160, 202, 3, 0, 0, 0, 0),
        (100170, 9999, 2000, 0, 0, 0, 0),
        (100180, 9999, 2100, 0, 0, 0, 0),
        (100190, 9999, 2200, 0, 0, 0, 3),
        (100200, 9999, 2300, 0, 0, 0, 0),
        (100210, 9999, 2400, 0, 0, 0, 0),
        (100220, 201, 12, 0, 0, 0, 0),
        (100230, 202, 4, 0, 0, 0, 0),
        (100240, 502, 0, 49, 43, 0, 1),
        (100380, 9999, 3000, 0, 0, 0, 0),
        (100390, 9999, 3100, 0, 0, 0, 0),
        (100400, 9999, 3200, 0, 0, 0, 0),
        (100410, 9999, 3300, 0, 0, 0, 0),
        (100420, 9999, 3400, 0, 0, 0, 0),
        (100430, 9999, 3500, 0, 0, 0, 0),
        (100440, 9999, 3600, 0, 0, 0, 0),
        (100450, 201, 13, 0, 0, 0, 0),
        (100460, 202, 5, 0, 0, 0, 0),
        (100470, 9999, 4000, 0, 0, 0, 0),
        (100480, 9999, 4100, 0, 0, 0, 0),
        (100490, 9999, 4200, 0, 0, 0, 0),
        (100500, 9999, 4300, 0, 0, 0, 0),
        (100600, 9999, 4400, 0, 0, 0, 0),
        (100610, 9999, 4500, 0, 0, 0, 0),
        (100650, 9999, 5000, 0, 0, 0, 0),
        (100660, 201, 14, 0, 0, 0, 0),
        (100670, 203, 0, 0, 0, 0, 0),
        (100680, 202, 6, 0, 0, 0, 0),
        (100690, 199, 0, 0, 0, 0, 0),
        (100700, 10000, 0, 0, 0, 0, 0),
    ]
    return [dict(id=sid, readId=0, groupId=1, actionType=kind, specified_id=arg, x=x, y=y, flip=flip, workInt=work)
            for sid, kind, arg, x, y, flip, work in steps]
