"""Characters, costumes, the character book, talks, nicknames, profile icons and animation speeds."""

NARRATOR = 9999  # talk lines without a speaker

# id, names, book title, book text, role flags, walk speed, talk group, icon
CHARAS = [
    (1, ("Lio", "リオ", "里歐"),
     ("Lio, the farmhand", "農場の助っ人 リオ", "農場幫手 里歐"),
     ("A cheerful boy who knows every corner of the farm. He never forgets to water the flowers.",
      "農園のすみずみまで知っている元気な男の子。花の水やりは欠かさない。",
      "熟悉農場每個角落的開朗男孩，從不忘記替花澆水。"),
     dict(beginning=True), 80, 0, 0),
    (2, ("Pim", "ピム", "皮姆"),
     ("Pim, the little helper", "小さなお手伝い ピム", "小幫手 皮姆"),
     ("Lio's little sister. She loves the animals and names every hen.",
      "リオの妹。動物が大好きで、ニワトリ全部に名前をつけている。",
      "里歐的妹妹，最愛動物，替每隻母雞都取了名字。"),
     dict(beginning=True), 70, 0, 0),
    (3, ("Tessa", "テッサ", "泰莎"),
     ("Tessa, the baker", "パン職人 テッサ", "麵包師傅 泰莎"),
     ("She came over the hill following the smell of fresh wheat. Her bread is famous.",
      "とれたての小麦の香りにつられて丘を越えてきた。彼女のパンは評判だ。",
      "循著新鮮小麥的香味翻過山丘而來，她的麵包遠近馳名。"),
     dict(), 75, 303, 13),
    (4, ("Borin", "ボリン", "波林"),
     ("Borin, the builder", "大工 ボリン", "木匠 波林"),
     ("A quiet builder with a loud hammer. He can fix anything but his own hat.",
      "無口だけどハンマーの音は大きい大工。自分の帽子以外なら何でも直せる。",
      "沉默寡言、鎚聲卻很響亮的木匠。除了自己的帽子，什麼都修得好。"),
     dict(), 65, 304, 14),
    (5, ("Nell", "ネル", "妮兒"),
     ("Nell, the shepherd", "羊飼い ネル", "牧羊人 妮兒"),
     ("She brought her flock from the mountains. Her sheep follow her songs.",
      "山から羊たちを連れてきた。羊たちは彼女の歌についていく。",
      "從山上帶著羊群而來，羊兒們會跟著她的歌聲走。"),
     dict(), 85, 305, 15),
    (6, ("Captain Orvo", "オルヴォ船長", "奧爾沃船長"),
     ("Captain Orvo of the boat house", "ボートハウスのオルヴォ船長", "船屋的奧爾沃船長"),
     ("An old sailor who moored his boat by the farm pond. He tells long stories.",
      "農園の池にボートをつないだ年老いた船乗り。話がとても長い。",
      "把船停在農場池塘邊的老水手，說起故事來沒完沒了。"),
     dict(deco=True), 60, 0, 17),
    (7, ("Sable", "セーブル", "莎貝兒"),
     ("Sable, the lantern maker", "ランタン職人 セーブル", "燈籠師傅 莎貝兒"),
     ("She travels from town to town with her lanterns and comes for the festival.",
      "ランタンを持って町から町へ旅をしている。お祭りのときにやってくる。",
      "帶著燈籠遊歷各地，祭典時會來到農場。"),
     dict(eventOnly=True), 75, 0, 0),
    (8, ("Wren", "レン", "小雷"),
     ("Wren, the fiddler", "バイオリン弾き レン", "小提琴手 小雷"),
     ("A young musician who plays at every festival. He never stops humming.",
      "どのお祭りでも演奏する若い音楽家。いつも鼻歌を歌っている。",
      "每場祭典都會演奏的年輕樂手，總是哼著歌。"),
     dict(eventOnly=True), 90, 0, 0),
]

VISITOR_EVENT = 1


def chara_rows(texts):
    # the table lists walking paces 60-90; a character walks at half its walkSpeed in tiles a
    # second, so the master holds pace / 50 (0.6-0.9 tiles a second)
    rows = []
    for cid, names, _, _, flags, walk, talk, icon in CHARAS:
        texts.name("chara", cid, names)
        row = dict(id=cid, beginning=False, eventOnly=False, deco=False, walkSpeed=round(walk / 50, 2), restSec=6,
                   restProbability=30, changeCostumeProbability=10, restIntervalSec=40, waitMinSec=1.5,
                   waitMaxSec=4, talkGroupId=talk, iconId=icon)
        row.update(flags)
        rows.append(row)
    return rows


def chara_book_rows(texts):
    rows = []
    for order, (cid, _, title, desc, flags, *_rest) in enumerate(CHARAS, start=1):
        texts.name("chara_book", cid, title)
        texts.name("chara_book_desc", cid, desc)
        # a character who lives in a decoration is met with it: its page is open from the start
        if flags.get("beginning") or flags.get("deco"):
            kind, event = 1, 0
        elif flags.get("eventOnly"):
            kind, event = 3, VISITOR_EVENT
        else:
            kind, event = 2, 0
        rows.append(dict(id=cid, sortOrder=order, charaType=kind, charaId=cid, visitorEventId=event))
    return rows


COSTUME_SETS = {
    1: ("{}'s everyday wear", "{}のふだん着", "{}的日常服"),
    2: ("{}'s festival wear", "{}の収穫祭衣装", "{}的豐收祭服裝"),
    3: ("{}'s winter coat", "{}の冬コート", "{}的冬季大衣"),
}
COSTUME_CHARAS = {1: [c[0] for c in CHARAS], 2: [1, 2, 3, 4, 5], 3: [1, 2]}


def costume_rows(texts):
    names = {c[0]: c[1] for c in CHARAS}
    rows = []
    for group, charas in COSTUME_CHARAS.items():
        for cid in charas:
            costume = group * 100 + cid
            en, ja, zh = COSTUME_SETS[group]
            texts.name("costume", costume, (en.format(names[cid][0]), ja.format(names[cid][1]), zh.format(names[cid][2])))
            rows.append(dict(id=costume, groupId=group, charaId=cid, num=1))
    return rows


NICKNAMES = [
    (1, 0, 1, ("Sprout", "ふたば", "嫩芽")),
    (2, 0, 3, ("Green thumb", "みどりの指", "綠手指")),
    (3, 0, 5, ("Farmhand", "農場の助っ人", "農場幫手")),
    (4, 0, 8, ("Grower", "育て名人", "栽培高手")),
    (5, 0, 10, ("Harvester", "収穫の達人", "收成達人")),
    (6, 0, 12, ("Rancher", "牧場主", "牧場主")),
    (7, 0, 15, ("Artisan", "職人", "工匠")),
    (8, 0, 20, ("Master farmer", "農園マスター", "農場大師")),
    (9, 3, 0, ("Festival friend", "お祭り仲間", "祭典夥伴")),
]


def nickname_rows(texts):
    rows = []
    for nid, kind, lv, names in NICKNAMES:
        texts.name("nickname", nid, names)
        rows.append(dict(id=nid, type=kind, lv=lv))
    return rows


ICONS = [
    (1, True, ("Lio", "リオ", "里歐")), (2, True, ("Pim", "ピム", "皮姆")),
    (3, True, ("Sunflower", "ヒマワリ", "向日葵")), (4, True, ("Cow", "ウシ", "乳牛")),
    (5, True, ("Hen", "ニワトリ", "母雞")), (6, True, ("Straw hat", "麦わら帽子", "草帽")),
    (7, True, ("Apple", "リンゴ", "蘋果")), (8, True, ("Watering can", "じょうろ", "澆水壺")),
    (9, False, ("Tractor", "トラクター", "拖拉機")), (10, False, ("Windmill", "風車", "風車")),
    (11, False, ("Sheep", "ヒツジ", "綿羊")), (12, False, ("Barn", "納屋", "穀倉")),
    (13, False, ("Tessa", "テッサ", "泰莎")), (14, False, ("Borin", "ボリン", "波林")),
    (15, False, ("Nell", "ネル", "妮兒")), (16, False, ("Lantern", "ランタン", "燈籠")),
    (17, False, ("Captain Orvo", "オルヴォ船長", "奧爾沃船長")),
]


def profile_icon_rows(texts):
    rows = []
    for iid, default, names in ICONS:
        texts.name("profile_icon", iid, names)
        rows.append(dict(id=iid, isDefaultIcon=default))
    return rows


def anim_speed_rows():
    return [
        dict(id=1, type=1, targetId=1, name="walk_r", speed=1.2),
        dict(id=2, type=1, targetId=1, name="walk_l", speed=1.2),
        dict(id=3, type=1, targetId=2, name="idle_r", speed=0.8),
        dict(id=4, type=1, targetId=2, name="idle_l", speed=0.8),
        dict(id=5, type=1, targetId=6, name="walk_r", speed=0.7),
        dict(id=6, type=1, targetId=6, name="walk_l", speed=0.7),
        dict(id=7, type=1, targetId=8, name="watering", speed=1.5),
    ]


# Talk groups: 10-14 the opening tutorial, 2xx level stories, 3xx characters that expansion
# brings, 401 the visitor event, 402 the request event. Each line: (speaker, picture, (en, ja, zh)).
WARM, SKY, DUSK, NIGHT, MEADOW = [255, 244, 214], [214, 236, 255], [255, 214, 190], [60, 64, 110], [220, 245, 210]
TALKS = {
    10: (MEADOW, 1, [
        (NARRATOR, ("A letter arrived: \"The farm on the hill is yours now.\"",
                    "一通の手紙が届いた。「丘の上の農園を、あなたに任せます」",
                    "一封信寄來了：「山丘上的農場，就交給你了。」")),
        (1, ("Welcome! I'm Lio. I've been keeping the farm tidy for you.",
             "ようこそ！ぼくはリオ。農園の手入れをしておいたよ。",
             "歡迎！我是里歐，農場我都幫你整理好了。")),
        (2, ("And I'm Pim! The hens are waiting for you too!",
             "わたしはピム！ニワトリたちも待ってたよ！",
             "我是皮姆！母雞們也在等你喔！")),
        (1, ("Let's start with the fields. Wheat grows fast.",
             "まずは畑から始めよう。小麦はすぐに育つよ。",
             "先從田地開始吧，小麥長得很快喔。")),
    ]),
    11: (SKY, 1, [
        (1, ("Great harvest! The cows love fresh wheat.",
             "すごい収穫だね！牛たちはとれたての小麦が大好きなんだ。",
             "大豐收！乳牛最喜歡新鮮的小麥了。")),
        (2, ("Let's feed them! Follow me to the barn.",
             "ごはんをあげよう！牛小屋までついてきて。",
             "來餵牠們吧！跟我到牛舍去。")),
    ]),
    12: (WARM, 2, [
        (2, ("Fresh milk! What can we make with it?",
             "しぼりたてのミルク！これで何が作れるかな？",
             "現擠的牛奶！可以拿來做什麼呢？")),
        (1, ("With plans we can craft a dairy kitchen and make butter.",
             "設計図があればミルク工房を作って、バターが作れるよ。",
             "有了設計圖，就能蓋乳品工坊來做奶油。")),
    ]),
    13: (WARM, 2, [
        (1, ("Our first butter! Someone in town will want this.",
             "はじめてのバター！町のだれかがほしがっているはずだよ。",
             "第一塊奶油！鎮上一定有人想要。")),
        (NARRATOR, ("Orders from the townsfolk have arrived.",
                    "町の人たちから注文が届いた。",
                    "鎮上居民的訂單送來了。")),
    ]),
    14: (DUSK, 3, [
        (2, ("A flower bed! The farm looks lovelier already.",
             "花壇だ！農園がもっとかわいくなったね。",
             "是花圃！農場變得更漂亮了。")),
        (1, ("The farm is in good hands. Let's make it the best on the hill!",
             "この農園はもう安心だね。丘でいちばんの農園にしよう！",
             "農場交給你就放心了。一起把它打造成山丘上最棒的農場吧！")),
    ]),
    203: (MEADOW, 1, [
        (1, ("Carrots grow here now! Pim, don't eat them all.",
             "ニンジンも育てられるようになったよ！ピム、全部食べちゃだめだよ。",
             "現在可以種胡蘿蔔了！皮姆，別全部吃光喔。")),
        (2, ("Just one... or two.", "ひとつだけ……ふたつだけ。", "只吃一根……兩根就好。")),
    ]),
    205: (SKY, 1, [
        (1, ("I heard a whistle. The old station could come back to life!",
             "汽笛の音がしたよ。古い駅がまた動き出すかも！",
             "我聽見汽笛聲了，老車站說不定能重新啟用！")),
        (NARRATOR, ("The station can be repaired now.", "駅を修理できるようになった。", "現在可以修理車站了。")),
    ]),
    210: (DUSK, 3, [
        (2, ("The farm has grown so much. The hens say thank you!",
             "農園がこんなに大きくなったね。ニワトリたちもありがとうって！",
             "農場變得好大喔，母雞們也說謝謝！")),
    ]),
    215: (WARM, 2, [
        (1, ("Travellers stop by just to see our farm now.",
             "旅人たちがぼくたちの農園を見にくるようになったよ。",
             "現在旅人們都特地來看我們的農場呢。")),
    ]),
    220: (NIGHT, 4, [
        (1, ("The best farm on the hill. We did it together!",
             "丘でいちばんの農園だ。みんなでやりとげたね！",
             "山丘上最棒的農場，是我們一起完成的！")),
        (2, ("Let's keep going. There's always a new seed to plant.",
             "これからも続けよう。まく種はまだまだあるよ。",
             "繼續加油吧，永遠有新的種子可以種。")),
    ]),
    303: (WARM, 5, [
        (3, ("That smell of wheat led me here. May I bake for you?",
             "小麦の香りに誘われてきたの。ここでパンを焼いてもいい？",
             "小麥的香味把我引來了。我可以在這裡為大家烤麵包嗎？")),
        (1, ("Welcome, Tessa! The bakery is all yours.",
             "ようこそ、テッサ！パン工房を使ってね。",
             "歡迎，泰莎！麵包坊就交給妳了。")),
    ]),
    304: (SKY, 5, [
        (4, ("New land needs fences. I'm Borin. I'll build them.",
             "新しい土地には柵がいる。おれはボリン。作ってやろう。",
             "新土地需要圍欄。我是波林，交給我來做。")),
        (2, ("A builder! Can you fix the swing too?",
             "大工さんだ！ブランコも直せる？",
             "是木匠耶！鞦韆也能修嗎？")),
    ]),
    305: (MEADOW, 5, [
        (5, ("My sheep found your meadow. May we stay?",
             "羊たちがこの牧草地を見つけたの。ここにいてもいい？",
             "我的羊找到了這片草地，我們可以留下來嗎？")),
        (1, ("Of course, Nell! There's grass for everyone.",
             "もちろんだよ、ネル！草はたっぷりあるよ。",
             "當然囉，妮兒！草多的是。")),
    ]),
    401: (NIGHT, 4, [
        (7, ("The Lantern Festival is coming! Will you help me light the farm?",
             "ランタン祭りがやってくる！農園を明かりで飾るのを手伝ってくれる？",
             "燈籠祭要到了！可以幫我把農場點亮嗎？")),
        (8, ("Bring us goods and I'll play all night long!",
             "品物を届けてくれたら、ひと晩じゅう演奏するよ！",
             "送貨過來，我就演奏一整晚！")),
        (NARRATOR, ("Deliver goods to the visitors to earn festival points.",
                    "訪問者に品物を届けて、お祭りポイントを集めよう。",
                    "把貨物交給訪客，就能獲得祭典點數。")),
    ]),
    402: (DUSK, 3, [
        (1, ("The Harvest Festival is here! Our neighbours have a few requests.",
             "収穫祭がやってきた！ご近所さんからおねがいが届いているよ。",
             "豐收祭到了！鄰居們有些請託想拜託你。")),
        (2, ("Every request you fill earns festival points, and points bring prizes!",
             "おねがいをかなえるとお祭りポイント、ポイントがたまるとごほうびだよ！",
             "完成請託就能拿到祭典點數，點數累積就有獎品喔！")),
    ]),
}


def chara_talk_rows(texts):
    rows = []
    for group, (color, picture, lines) in TALKS.items():
        for n, (speaker, text) in enumerate(lines, start=1):
            tid = group * 100 + n
            texts.name("chara_talk", tid, text)
            rows.append(dict(id=tid, readId=10000 + group, groupId=group, charaId=speaker, image=picture,
                             bgColor=color))
    return rows
