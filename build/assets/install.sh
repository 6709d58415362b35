#!/bin/sh
# Installs Arcwire for you alone, under ~/.local:
#   ~/.local/lib/arcwire/            the game (and uninstall.sh)
#   ~/.local/bin/arcwire             a link to it
#   ~/.local/share/applications/     the launcher entry
#   ~/.local/share/icons/hicolor/    the icons
#   ~/.local/share/metainfo/         the software centre's description
# (share/ is $XDG_DATA_HOME when that is set). Every file and folder it makes is listed in
# ~/.local/lib/arcwire/installed-files, and uninstall.sh removes those and nothing else. Your
# saves and settings are never touched. Running it again replaces the installed version.
set -eu

app_id=net.arcwire.Arcwire
here=$(cd "$(dirname "$0")" && pwd)
: "${HOME:?HOME is not set}"
case "$HOME" in /*) ;; *) echo "install: HOME must be an absolute path" >&2; exit 1 ;; esac
data=${XDG_DATA_HOME:-"$HOME/.local/share"}
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
lib="$HOME/.local/lib/arcwire"
bin="$HOME/.local/bin"
manifest="$lib/installed-files"
nl='
'
case "$HOME$data" in *"$nl"*) echo "install: folder names with line breaks are not supported" >&2; exit 1 ;; esac
[ -x "$here/arcwire" ] || { echo "install: run me from the unpacked game folder (no arcwire beside me)" >&2; exit 1; }

# An earlier install is taken away first, so no file of an older version stays behind.
if [ -f "$manifest" ]; then
  sh "$here/uninstall.sh" --quiet
fi

# Never overwrite something that is not ours.
for target in "$lib" "$bin/arcwire" "$data/applications/$app_id.desktop" "$data/metainfo/$app_id.metainfo.xml"; do
  if [ -e "$target" ] || [ -L "$target" ]; then
    echo "install: $target already exists and was not installed by this game; move it away first" >&2
    exit 1
  fi
done

list=$(mktemp)
trap 'rm -f "$list"' EXIT
# Makes a folder and the missing ones above it, noting each one it made.
make_dir() {
  [ -d "$1" ] && return 0
  make_dir "$(dirname "$1")"
  mkdir "$1"
  printf 'd %s\n' "$1" >>"$list"
}
# Copies a file, noting it.
put() {
  make_dir "$(dirname "$2")"
  cp "$1" "$2"
  chmod "$3" "$2"
  printf 'f %s\n' "$2" >>"$list"
}

make_dir "$lib"
for f in "$here"/*; do
  [ -f "$f" ] || continue
  name=$(basename "$f")
  [ "$name" = install.sh ] && continue
  if [ -x "$f" ]; then put "$f" "$lib/$name" 755; else put "$f" "$lib/$name" 644; fi
done

make_dir "$bin"
ln -s "$lib/arcwire" "$bin/arcwire"
printf 'f %s\n' "$bin/arcwire" >>"$list"

# The launcher entry starts the installed program by its full path (quoted as the desktop entry
# format wants: backslash, double quote, backquote and dollar escaped, percent doubled).
exec_path=$(printf '%s' "$lib/arcwire" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
try_path=$(printf '%s' "$lib/arcwire" | sed -e 's/\\/\\\\/g')
entry=$(mktemp)
sed -e "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" \
    -e "s|^TryExec=.*|TryExec=$(printf '%s' "$try_path" | sed -e 's/[|&\\]/\\&/g')|" \
    "$here/share/applications/$app_id.desktop" >"$entry"
put "$entry" "$data/applications/$app_id.desktop" 644
rm -f "$entry"
put "$here/share/metainfo/$app_id.metainfo.xml" "$data/metainfo/$app_id.metainfo.xml" 644
for icon in "$here"/share/icons/hicolor/*/apps/*; do
  rel=${icon#"$here/share/"}
  put "$icon" "$data/$rel" 644
done

printf 'f %s\n' "$manifest" >>"$list"
# Folders last, deepest first, so uninstall.sh can remove them in order once they are empty.
{ grep '^f ' "$list"; grep '^d ' "$list" | sort -r; } >"$manifest"
chmod 644 "$manifest"

echo "Arcwire is installed: find it among your games, or run $bin/arcwire"
case ":${PATH:-}:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the launcher entry works all the same)" ;; esac
