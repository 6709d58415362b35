#!/usr/bin/env bash
# Renders the game's icon (build/assets/arcwire.svg) into OUT_DIR:
#   png/arcwire-N.png for N in 16 32 48 64 128 256 512   (the Linux icon theme sizes)
#   arcwire.ico   (Windows: 16, 32, 48, 256 as embedded PNGs)
#   arcwire.icns  (macOS: 16 to 1024 as PNG chunks)
# Usage: build/icons.sh OUT_DIR
# With --window it also refreshes the window icon the desktop program embeds
# (src/Arcwire.Desktop/Assets/icon-128.png).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
svg="$root/build/assets/arcwire.svg"
window=0
if [ "${1:-}" = "--window" ]; then window=1; shift; fi
out="${1:?usage: build/icons.sh [--window] OUT_DIR}"
command -v rsvg-convert >/dev/null 2>&1 || { echo "icons: rsvg-convert is missing (Debian: librsvg2-bin)" >&2; exit 1; }

mkdir -p "$out/png"
for n in 16 32 48 64 128 256 512 1024; do
  rsvg-convert -w "$n" -h "$n" "$svg" -o "$out/png/arcwire-$n.png"
done
if [ "$window" = 1 ]; then cp "$out/png/arcwire-128.png" "$root/src/Arcwire.Desktop/Assets/icon-128.png"; fi

# Binary numbers for the two containers, written with printf only.
byte() { printf "\\$(printf '%03o' "$1")"; }
le16() { byte $(($1 & 255)); byte $((($1 >> 8) & 255)); }
le32() { le16 $(($1 & 65535)); le16 $((($1 >> 16) & 65535)); }
be32() { byte $((($1 >> 24) & 255)); byte $((($1 >> 16) & 255)); byte $((($1 >> 8) & 255)); byte $(($1 & 255)); }
size() { wc -c <"$1" | tr -d ' '; }

# .ico: a 6-byte header, one 16-byte entry per image, then the PNGs (Windows Vista on reads PNG entries).
ico_sizes=(16 32 48 256)
{
  le16 0; le16 1; le16 ${#ico_sizes[@]}
  offset=$((6 + 16 * ${#ico_sizes[@]}))
  for n in "${ico_sizes[@]}"; do
    f="$out/png/arcwire-$n.png"
    byte $((n & 255)); byte $((n & 255))   # 256 is written as 0
    byte 0; byte 0; le16 1; le16 32
    le32 "$(size "$f")"; le32 "$offset"
    offset=$((offset + $(size "$f")))
  done
  for n in "${ico_sizes[@]}"; do cat "$out/png/arcwire-$n.png"; done
} >"$out/arcwire.ico"

# .icns: 'icns' and the total length, then per image a type code, its length (8 + data) and a PNG.
icns_types=(icp4:16 icp5:32 icp6:64 ic07:128 ic08:256 ic09:512 ic10:1024)
total=8
for t in "${icns_types[@]}"; do total=$((total + 8 + $(size "$out/png/arcwire-${t#*:}.png"))); done
{
  printf 'icns'; be32 "$total"
  for t in "${icns_types[@]}"; do
    f="$out/png/arcwire-${t#*:}.png"
    printf '%s' "${t%%:*}"; be32 $((8 + $(size "$f"))); cat "$f"
  done
} >"$out/arcwire.icns"
