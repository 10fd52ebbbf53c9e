#!/usr/bin/env python3
"""Writes the packaged master tables (content/Json/*.json) and the server-only tutorial and shop
tables (content/Json/Server/tutorial.json, shop.json) from the world described in world_*.py and ui_texts.tsv,
and the boot loader's packaged binary text tables (content/Localization/<lang>) from the text tables
of the language packages (content/Server/loader/lang/<lang>/*.txt).

Run from anywhere:  python3 tools/content/gen_content.py
With --check it writes nothing and fails naming each file that differs from what it would write.
Every text key that code uses is listed in content/localize_keys.txt (written by the code scan:
dotnet run --project tools/key-scan) and must have its three texts in ui_texts.tsv (or come from a
table row); the run fails otherwise."""

import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

from tables import table_text, resource_name  # noqa: E402
import world_items  # noqa: E402
import world_decos  # noqa: E402
import world_progress  # noqa: E402
import world_people  # noqa: E402
import world_guide  # noqa: E402
import world_shop  # noqa: E402

ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(ROOT, "content")
JSON_DIR = os.path.join(CONTENT, "Json")


class Texts:
    """The localisation table: key -> (ja, en, zhTw), in the order keys are added."""

    def __init__(self):
        self.rows = {}

    def text(self, key, names):
        en, ja, zh = names
        self._add(key, ja, en, zh)

    def name(self, prefix, row_id, names):
        self.text(f"{prefix}_{row_id}", names)

    def _add(self, key, ja, en, zh):
        if key in self.rows:
            raise ValueError(f"text key {key} given twice")
        for lang, value in (("ja", ja), ("en", en), ("zhTw", zh)):
            if not value:
                raise ValueError(f"text key {key} has no {lang} text")
        self.rows[key] = (ja, en, zh)

    def load_tsv(self, path):
        with open(path, encoding="utf-8") as f:
            for n, line in enumerate(f, start=1):
                line = line.rstrip("\n")
                if not line or line.startswith("#"):
                    continue
                cols = line.split("\t")
                if len(cols) != 4:
                    raise ValueError(f"{path}:{n}: expected key, ja, en, zhTw")
                key, ja, en, zh = (c.replace("\\n", "\n") for c in cols)
                self._add(key, ja, en, zh)

    def localize_rows(self):
        return [dict(key=k, ja=ja, en=en, zhTw=zh) for k, (ja, en, zh) in self.rows.items()]


def read_list(path):
    with open(path, encoding="utf-8") as f:
        return [l.strip() for l in f if l.strip() and not l.startswith("#")]


def build():
    texts = Texts()
    texts.load_tsv(os.path.join(HERE, "ui_texts.tsv"))
    expansions = world_progress.expansion_rows()
    tables = {
        "Setting": world_progress.setting_rows(),
        "Level": world_progress.level_rows(),
        "Recipe": world_decos.recipe_rows(texts),
        "Deco": world_decos.deco_rows(texts),
        "Facility": world_decos.facility_rows(),
        "Item": world_items.item_rows(texts),
        "Expansion": expansions,
        "ExpansionCost": world_progress.expansion_cost_rows(len(expansions)),
        "Jewel": world_progress.jewel_rows(texts),
        "ShopDaily": world_progress.shop_daily_rows(),
        "DailySlot": world_progress.daily_slot_rows(),
        "Chara": world_people.chara_rows(texts),
        "CharaBook": world_people.chara_book_rows(texts),
        "VisitorEvent": world_guide.visitor_event_rows(texts),
        "AnimSpeed": world_people.anim_speed_rows(),
        "Costume": world_people.costume_rows(texts),
        "CharaTalk": world_people.chara_talk_rows(texts),
        "SystemMsg": world_guide.system_msg_rows(texts),
        "UserHelp": world_guide.user_help_rows(texts),
        "Nickname": world_people.nickname_rows(texts),
        "ProfileIcon": world_people.profile_icon_rows(texts),
        "Warehouse": world_progress.warehouse_rows(),
        "Quest": world_guide.quest_rows(texts),
        "Box": world_progress.box_rows(texts),
        "Tips": world_guide.tips_rows(texts),
    }
    tables = {"Localize": texts.localize_rows(), **tables}

    missing = [k for k in read_list(os.path.join(CONTENT, "localize_keys.txt")) if k not in texts.rows]
    if missing:
        raise SystemExit("keys without texts (add them to tools/content/ui_texts.tsv): " + ", ".join(missing))
    unknown = [k for k in read_list(os.path.join(CONTENT, "setting_keys.txt")) if k not in world_progress.SETTINGS]
    if unknown:
        raise SystemExit("settings without a value (add them to world_progress.SETTINGS): " + ", ".join(unknown))
    return tables


# With --check nothing is written: each file the script would write is compared with the one on
# disk, and the paths that differ are gathered here.
CHECK = "--check" in sys.argv[1:]
differing = []


def write_bytes(path, data):
    if CHECK:
        try:
            with open(path, "rb") as f:
                same = f.read() == data
        except FileNotFoundError:
            same = False
        if not same:
            differing.append(os.path.relpath(path, ROOT))
        return
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def write(path, text):
    write_bytes(path, text.encode("utf-8"))


def loader_text_pairs(folder):
    """The key and text pairs of a language folder's text tables (file name order), as the loader's
    text-table reader sets them: "key=text" lines, a line without "=" continuing the last key after
    an LF, empty lines skipped, a later key replacing an earlier one in its place."""
    pairs = {}
    for name in sorted(os.listdir(folder)):
        if not name.endswith(".txt"):
            continue
        with open(os.path.join(folder, name), encoding="utf-8-sig", newline="") as f:
            text = f.read()
        last = None
        for line in text.replace("\r\n", "\n").replace("\r", "\n").split("\n"):
            if not line:
                continue
            at = line.find("=")
            if at >= 0:
                last = line[:at]
                pairs[last] = line[at + 1:]
            elif last is not None:
                pairs[last] = pairs[last] + "\n" + line
    return pairs


def binary_table(pairs):
    """The binary table: int32 count, then key and text as 7-bit-length UTF-8 strings (escapes are
    expanded by the reader, as in text tables)."""
    def string(value):
        data = value.encode("utf-8")
        n, head = len(data), bytearray()
        while True:
            if n < 0x80:
                head.append(n)
                break
            head.append((n & 0x7F) | 0x80)
            n >>= 7
        return bytes(head) + data
    out = bytearray(len(pairs).to_bytes(4, "little", signed=True))
    for key, text in pairs.items():
        out += string(key) + string(text)
    return bytes(out)


def write_loader_tables():
    langs = os.path.join(CONTENT, "Server", "loader", "lang")
    codes = sorted(d for d in os.listdir(langs) if os.path.isdir(os.path.join(langs, d)))
    for code in codes:
        path = os.path.join(CONTENT, "Localization", code)
        write_bytes(path, binary_table(loader_text_pairs(os.path.join(langs, code))))
    return codes


def main():
    codes = write_loader_tables()
    tables = build()
    for row_type, rows in tables.items():
        write(os.path.join(JSON_DIR, resource_name(row_type) + ".json"), table_text(row_type, rows))
    write(os.path.join(JSON_DIR, "Server", "tutorial.json"), table_text("Tutorial", world_guide.tutorial_rows()))
    write(os.path.join(JSON_DIR, "Server", "shop.json"), world_shop.shop_text())
    if CHECK:
        if differing:
            raise SystemExit("the sources no longer give these committed files (run the script and commit its output, "
                             "or put the committed texts back into the sources): " + ", ".join(differing))
        print("every packaged file is what the sources give")
        return
    print(f"wrote the loader's packaged text tables of {', '.join(codes)} to {os.path.relpath(os.path.join(CONTENT, 'Localization'), ROOT)}")
    print(f"wrote {len(tables)} packaged tables and the server tutorial and shop tables to {os.path.relpath(JSON_DIR, ROOT)}")


if __name__ == "__main__":
    main()
