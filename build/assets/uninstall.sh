#!/bin/sh
# Takes away what install.sh put under ~/.local: exactly the files and folders listed in
# ~/.local/lib/arcwire/installed-files, and nothing else. A folder is removed only when it is
# empty. Your saves, settings and log (~/.local/share/arcwire, ~/.config/arcwire,
# ~/.local/state/arcwire) stay where they are.
set -eu

quiet=0
[ "${1:-}" = "--quiet" ] && quiet=1
: "${HOME:?HOME is not set}"
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/arcwire"
manifest="$lib/installed-files"

if [ ! -f "$manifest" ]; then
  echo "uninstall: Arcwire is not installed here (no $manifest)" >&2
  exit 1
fi

# Only paths this game's installer writes to: its own folder, its link, and its entries among
# the launcher's files. A line pointing anywhere else is refused and left alone.
ours() {
  case "$1" in
    *'/../'* | *'/..') return 1 ;;
    "$lib" | "$lib"/*) return 0 ;;
    "$HOME/.local/bin/arcwire" | "$HOME/.local/bin" | "$HOME/.local/lib" | "$HOME/.local") return 0 ;;
    "$data/applications/net.arcwire.Arcwire.desktop" | "$data/metainfo/net.arcwire.Arcwire.metainfo.xml") return 0 ;;
    "$data/icons/hicolor/"*"/apps/net.arcwire.Arcwire."*) return 0 ;;
    "$data" | "$data/applications" | "$data/metainfo" | "$data/icons" | "$data/icons/hicolor" | "$data/icons/hicolor/"*) return 0 ;;
  esac
  return 1
}

list=$(mktemp)
trap 'rm -f "$list"' EXIT
cp "$manifest" "$list"
while IFS= read -r line; do
  kind=${line%% *}
  path=${line#* }
  if ! ours "$path"; then
    echo "uninstall: not touching $path (not one of the game's places)" >&2
    continue
  fi
  case "$kind" in
    f) if [ -f "$path" ] || [ -L "$path" ]; then rm -f "$path"; fi ;;
    d) if [ -d "$path" ] && [ ! -L "$path" ]; then rmdir "$path" 2>/dev/null || true; fi ;;
  esac
done <"$list"

[ "$quiet" = 1 ] || echo "Arcwire is uninstalled; your saves and settings are kept"
