#!/bin/sh
# Rebuilds the shipped font subsets from Debian's font packages.
# Needs: apt-get install fonts-noto-core fonts-droid-fallback python3-fonttools
# Add characters that new texts need (outside GB2312 level 1) to cjk-extra.txt and run again.
set -eu
cd "$(dirname "$0")"
PY=/usr/bin/python3
NOTO=/usr/share/fonts/truetype/noto
DROID=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
COMMON="--no-hinting --layout-features= --name-IDs=* --name-languages=* --notdef-outline --drop-tables+=DSIG"
LATIN="U+0020-007E,U+00A0-024F,U+0300-036F,U+0400-04FF,U+2010-2027,U+2030-203A,U+2044,U+20A0-20BF,U+2116,U+2122,U+2190-2193,U+2212,U+FFFD"

for face in Regular Bold; do
  $PY -m fontTools.subset "$NOTO/NotoSans-$face.ttf" --unicodes="$LATIN" $COMMON --output-file="NotoSans-$face.ttf"
done
$PY -m fontTools.subset "$NOTO/NotoSansSymbols2-Regular.ttf" --unicodes="U+2713-2718,U+25A0-25FF,U+2600-26FF" $COMMON \
  --output-file=NotoSansSymbols2-Regular.ttf

# GB2312 level 1 (the 3755 most common hanzi), CJK punctuation, full-width forms, and the extra characters.
$PY -c 'import sys; sys.stdout.write("".join(bytes([h, l]).decode("gb2312") for h in range(0xB0, 0xD8) for l in range(0xA1, 0xFF) if (h, l) < (0xD7, 0xFA)))' > /tmp/gb2312-level1.txt
cat /tmp/gb2312-level1.txt cjk-extra.txt > /tmp/cjk-chars.txt
$PY -m fontTools.subset "$DROID" --text-file=/tmp/cjk-chars.txt --unicodes="U+3000-303F,U+FF01-FF5E,U+FF61-FF9F" $COMMON \
  --output-file=DroidSansFallback.ttf
