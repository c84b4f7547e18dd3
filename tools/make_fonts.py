#!/usr/bin/env python3
"""Makes the game's packaged fonts: small subsets of VT323 and of the Noto fall-backs.

The subsets keep printable ASCII, every character of the language files
(src/Murkhalls/Assets/Resources/Loc/*.txt) and of tools/font_sample.txt. Rerun it whenever the language
files change; the signed-distance-field atlases are made from these files when the game starts.

Needs Debian's python3-fonttools, fonts-noto-core and fonts-noto-cjk, and the VT323 woff files
(`npm pack @fontsource/vt323` in a scratch folder, then unpack it):

    /usr/bin/python3 tools/make_fonts.py --vt323 /tmp/vt/package/files
"""
import argparse
import glob
import io
import os
import sys

from fontTools import subset
from fontTools.merge import Merger
from fontTools.ttLib import TTCollection, TTFont

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)
RES = os.path.join(REPO, "src", "Murkhalls", "Assets", "Resources")
OUT = os.path.join(RES, "Fonts")

NOTO_SANS = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf"
NOTO_CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"


def text_code_points():
    cps = set(range(0x20, 0x7F))
    files = sorted(glob.glob(os.path.join(RES, "Loc", "*.txt"))) + [os.path.join(HERE, "font_sample.txt")]
    for path in files:
        with open(path, encoding="utf-8") as f:
            for line in f:
                line = line.rstrip("\r\n")
                if line.startswith("#"):
                    continue
                # Language files: the value after the first equals sign; "\n" there is a line break.
                if path.endswith("font_sample.txt") or "=" not in line:
                    value = line
                else:
                    value = line.split("=", 1)[1]
                cps.update(ord(c) for c in value.replace("\\n", "\n") if ord(c) >= 0x20)
    # Labels may be shown upper- or lower-cased: keep both cases of every letter, and the whole Russian
    # and Ukrainian alphabets.
    for cp in list(cps):
        for c in (chr(cp).upper(), chr(cp).lower()):
            if len(c) == 1:
                cps.add(ord(c))
    cps.update(range(0x410, 0x450))
    cps.update(map(ord, "ЁёІіЇїЄєҐґ"))
    return cps, files


def subset_font(font, cps, out_path):
    cmap = font.getBestCmap()
    keep = sorted(cp for cp in cps if cp in cmap)
    opts = subset.Options()
    opts.layout_features = []          # the game lays out text itself: no shaping tables
    opts.name_IDs = ["*"]
    opts.name_languages = ["*"]
    opts.notdef_outline = True
    opts.hinting = False
    opts.desubroutinize = True
    opts.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "VORG", "vhea", "vmtx", "DSIG"]
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=keep)
    sub.subset(font)
    font.flavor = None
    font.recalcTimestamp = False  # the same inputs give the same files
    font.save(out_path)
    print(f"{os.path.relpath(out_path, REPO)}: {len(keep)} code points, {os.path.getsize(out_path) // 1024} KB")
    return keep


def vt323(files_dir, cps):
    parts = []
    for name in ("latin", "latin-ext", "vietnamese"):
        path = os.path.join(files_dir, f"vt323-{name}-400-normal.woff")
        if not os.path.exists(path):
            sys.exit(f"missing {path}")
        f = TTFont(path, recalcTimestamp=False)
        f.flavor = None
        buf = io.BytesIO()
        f.save(buf)
        buf.seek(0)
        tmp = os.path.join("/tmp", f"vt323-{name}.ttf")
        with open(tmp, "wb") as o:
            o.write(buf.getvalue())
        parts.append(tmp)
    try:
        merged = Merger().merge(parts)
    except Exception as e:  # the split files should merge; keep the Latin one alone when they do not
        print(f"merging the VT323 parts failed ({e}); using the Latin part only")
        merged = TTFont(parts[0])
    first = TTFont(parts[0])
    merged["head"].created = first["head"].created
    merged["head"].modified = first["head"].modified
    buf = io.BytesIO()
    merged.recalcTimestamp = False
    merged.save(buf)
    buf.seek(0)
    return subset_font(TTFont(buf), cps, os.path.join(OUT, "VT323 SDF.ttf"))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--vt323", required=True, help="folder with the vt323-*-400-normal.woff files")
    ap.add_argument("--vt323-license", help="the VT323 package's LICENSE file (default: beside the files folder)")
    args = ap.parse_args()
    os.makedirs(OUT, exist_ok=True)
    cps, files = text_code_points()
    print(f"{len(cps)} code points from {len(files)} files")

    # The game picks, per character, the first font of the chain VT323 -> Latin/Cyrillic -> Japanese ->
    # Korean that has it, and bakes every character a font gets here into its atlas at start-up. So each
    # fall-back keeps only what the fonts before it lack, and Hangul is left to the Korean face.
    covered = set(vt323(args.vt323, cps))
    # Printable ASCII stays in the Latin face too: it doubles as the default font of texts without one.
    latin_cyr = {cp for cp in cps if cp < 0x2E80 and (cp not in covered or cp < 0x7F)}
    covered.update(subset_font(TTFont(NOTO_SANS), latin_cyr, os.path.join(OUT, "Fallback Latin Cyrillic SDF.ttf")))
    hangul = lambda cp: 0x1100 <= cp <= 0x11FF or 0x3130 <= cp <= 0x318F or 0xAC00 <= cp <= 0xD7AF
    coll = TTCollection(NOTO_CJK)
    faces = {f["name"].getDebugName(4): f for f in coll.fonts}
    ja = {cp for cp in cps if cp not in covered and not hangul(cp)}
    covered.update(subset_font(faces["Noto Sans CJK JP"], ja, os.path.join(OUT, "Fallback Japanese SDF.otf")))
    coll = TTCollection(NOTO_CJK)
    faces = {f["name"].getDebugName(4): f for f in coll.fonts}
    ko = {cp for cp in cps if cp not in covered}
    covered.update(subset_font(faces["Noto Sans CJK KR"], ko, os.path.join(OUT, "Fallback Korean SDF.otf")))
    missing = sorted(cp for cp in cps if cp not in covered)
    if missing:
        print("not covered by any font: " + " ".join(f"U+{cp:04X}" for cp in missing[:40]))

    lic = args.vt323_license or os.path.join(os.path.dirname(os.path.abspath(args.vt323)), "LICENSE")
    with open(lic, encoding="utf-8") as f:
        vt_lic = f.read()
    with open(os.path.join(OUT, "VT323-OFL.txt"), "w", encoding="utf-8") as f:
        f.write(vt_lic)
    # The OFL text itself, below the VT323 copyright line, serves the Noto fonts with their own notice.
    body = vt_lic[vt_lic.index("This Font Software"):]
    with open(os.path.join(OUT, "Noto-OFL.txt"), "w", encoding="utf-8") as f:
        f.write("Copyright 2012 Google Inc. All Rights Reserved. (Noto Sans)\n"
                "Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'. (Noto Sans CJK)\n\n")
        f.write(body)


if __name__ == "__main__":
    main()
