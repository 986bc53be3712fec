#!/usr/bin/python3
"""Regenerates the UI font: WenQuanYi Micro Hei cut down to the characters the game draws.

Run with Debian's python3 (apt-get install -y fonts-wqy-microhei python3-fonttools):

    /usr/bin/python3 tools/fonts/make_subset.py

Characters kept: printable ASCII, common CJK punctuation, every character inside string or
char literals of src/Content, src/Kit and src/Game (.cs), every character of the text tables shipped in
src/Content (.txt, .json, .csv), and tools/fonts/extra-chars.txt (texts that are not in code yet).
`--quoted-from FILE...` adds to extra-chars.txt the CJK characters found inside double quotes in
the given text files, so texts written down before their code exists still draw.
"""
import argparse
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
SOURCE_FONT = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"
OUTPUT = os.path.join(ROOT, "src", "Content", "Fonts", "fellwright-ui.ttf")
EXTRA = os.path.join(HERE, "extra-chars.txt")

# Punctuation and symbols the UI writes by hand (full-width forms, arrows, currency).
BASE = "，。、！？：；（）《》「」『』【】“”‘’…—～·％＋－×÷→←↑↓★☆✓✔✕€£¥￥°•"

# Regular, verbatim and interpolated strings, and char literals; raw strings are taken whole.
STRING = re.compile(r'"""[\s\S]*?"""|@"(?:[^"]|"")*"|\$?@?"(?:[^"\\\n]|\\.)*"|\'(?:[^\'\\\n]|\\.)\'')
QUOTED = re.compile(r'"([^"\n]*)"|“([^”\n]*)”')


def is_cjk(c):
    o = ord(c)
    return (0x1100 <= o <= 0x11FF or 0x2E80 <= o <= 0x9FFF or 0xA960 <= o <= 0xA97F
            or 0xAC00 <= o <= 0xD7FF or 0xF900 <= o <= 0xFAFF or 0xFE30 <= o <= 0xFE4F
            or 0xFF00 <= o <= 0xFFEF or 0x20000 <= o <= 0x3FFFF)


def read(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read()


def walk(folder, exts):
    for base, dirs, files in os.walk(folder):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for name in files:
            if name.endswith(exts):
                yield os.path.join(base, name)


def collect():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(BASE)
    for folder in ("src/Content", "src/Kit", "src/Game"):
        for path in walk(os.path.join(ROOT, folder), (".cs",)):
            for m in STRING.finditer(read(path)):
                chars.update(m.group(0))
        for path in walk(os.path.join(ROOT, folder), (".txt", ".json", ".csv")):
            chars.update(read(path))
    if os.path.exists(EXTRA):
        chars.update(read(EXTRA))
    return sorted(c for c in chars if c.isprintable() and c not in "\r\n\t")


def update_extra(files):
    found = set(read(EXTRA)) if os.path.exists(EXTRA) else set()
    found = {c for c in found if is_cjk(c)}
    before = len(found)
    for path in files:
        for m in QUOTED.finditer(read(path)):
            found.update(c for c in (m.group(1) or m.group(2) or "") if is_cjk(c))
    with open(EXTRA, "w", encoding="utf-8") as f:
        text = "".join(sorted(found))
        for i in range(0, len(text), 40):
            f.write(text[i:i + 40] + "\n")
    print("extra-chars.txt: %d characters (%d new)" % (len(found), len(found) - before))


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--quoted-from", nargs="+", metavar="FILE", help="add CJK characters quoted in these files to extra-chars.txt")
    parser.add_argument("--source", default=SOURCE_FONT)
    parser.add_argument("--output", default=OUTPUT)
    args = parser.parse_args()
    if args.quoted_from:
        update_extra(args.quoted_from)

    from fontTools import subset
    from fontTools.ttLib import TTFont

    chars = collect()
    options = subset.Options()
    options.font_number = 0
    options.hinting = False
    options.layout_features = ["kern", "liga", "locl", "vert"]
    options.name_IDs = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.drop_tables += ["FFTM"]
    # Keep the source timestamp so an unchanged character set gives a byte-identical file.
    font = TTFont(args.source, fontNumber=0, lazy=False, recalcTimestamp=False)
    cmap = font.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=[ord(c) for c in chars if ord(c) in cmap])
    subsetter.subset(font)
    os.makedirs(os.path.dirname(args.output), exist_ok=True)
    font.save(args.output)
    size = os.path.getsize(args.output)
    print("%s: %d characters, %d KB" % (os.path.relpath(args.output, ROOT), len(chars) - len(missing), size // 1024))
    if missing:
        print("not in the font (drawn blank): " + "".join(missing), file=sys.stderr)


if __name__ == "__main__":
    main()
