#!/usr/bin/env bash
# Writes the third-party notices of a package build to standard output: every NuGet package the
# desktop program was restored with (from its project.assets.json), with its licence text (the
# package's own licence file where it has one, else the standard text of its licence expression
# from build/licenses/), then the .NET runtime's licence and notices, then the native libraries.
# Usage: build/notices.sh PATH/TO/project.assets.json RUNTIME_PACK_FOLDER
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
assets="${1:?usage: build/notices.sh project.assets.json runtime-pack-folder}"
runtime_pack="${2:?usage: build/notices.sh project.assets.json runtime-pack-folder}"

# The folders NuGet restored into, as the assets file names them.
mapfile -t folders < <(awk '/^  "packageFolders": \{/{f=1; next} f && /^  \}/{exit} f {if (match($0, /"[^"]+"/)) print substr($0, RSTART + 1, RLENGTH - 2)}' "$assets")
# "Name/Version" of every package library (project references are left out).
mapfile -t packages < <(awk '
  /^  "libraries": \{/ { inlib = 1; next }
  inlib && /^  \}/ { exit }
  inlib && /^    "[^"]+": \{/ { match($0, /"[^"]+"/); name = substr($0, RSTART + 1, RLENGTH - 2); next }
  inlib && /"type": "package"/ { print name }
' "$assets" | LC_ALL=C sort -f)

nuspec_field() { sed -n "s|.*<$2>\([^<]*\)</$2>.*|\1|p" "$1" | head -n 1; }

cat <<'EOF'
# Third-party notices

Arcwire is made with the packages below. Each is listed with the licence it is distributed under.
The game's own code is under the MIT licence (LICENSE).

EOF

for p in "${packages[@]}"; do
  name="${p%/*}" version="${p#*/}"
  dir=""
  for f in "${folders[@]}"; do
    lower="$(printf '%s' "$name" | tr '[:upper:]' '[:lower:]')"
    if [ -d "$f/$lower/$version" ]; then dir="$f/$lower/$version"; break; fi
  done
  [ -n "$dir" ] || { echo "notices: package $p not found in ${folders[*]}" >&2; exit 1; }
  spec="$(ls "$dir"/*.nuspec | head -n 1)"
  expression="$(sed -n 's|.*<license type="expression">\([^<]*\)</license>.*|\1|p' "$spec" | head -n 1)"
  file="$(sed -n 's|.*<license type="file">\([^<]*\)</license>.*|\1|p' "$spec" | head -n 1)"
  copyright="$(nuspec_field "$spec" copyright)"
  authors="$(nuspec_field "$spec" authors)"
  url="$(nuspec_field "$spec" projectUrl)"
  echo "## $name $version"
  echo
  echo "By ${authors:-its authors}${url:+ ($url)}. Licence: ${expression:-see below}."
  echo
  echo '```'
  if [ -n "$file" ]; then
    cat "$dir/$file"
  else
    case "$expression" in
      MIT | Zlib | BSD-3-Clause) printf '%s\n\n' "${copyright:-Copyright (c) $authors}"; cat "$root/build/licenses/$expression.txt" ;;
      Apache-2.0 | MS-PL) [ -z "$copyright" ] || printf '%s\n\n' "$copyright"; cat "$root/build/licenses/$expression.txt" ;;
      *) echo "notices: $p has the licence \"$expression\", which build/licenses/ has no text for" >&2; exit 1 ;;
    esac
  fi
  echo '```'
  echo
done

cat <<'EOF'
## Native libraries inside these packages

- raylib (the window, drawing, input and sound library in Raylib-cs: libraylib.so, raylib.dll,
  libraylib.dylib): zlib licence, Copyright (c) 2013-2024 Ramon Santamaria and contributors; the
  zlib licence text is the one given under Raylib-cs above. raylib includes GLFW (zlib licence,
  Copyright (c) 2002-2006 Marcus Geelnard, Copyright (c) 2006-2019 Camilla Löwy) and single-file
  libraries in the public domain or under MIT terms (miniaudio, stb).
- SQLite (libe_sqlite3.so, e_sqlite3.dll, libe_sqlite3.dylib from SQLitePCLRaw.lib.e_sqlite3): in
  the public domain.

EOF

echo "## The .NET runtime"
echo
echo "The program carries the .NET runtime (compiled in, or beside it). Its licence:"
echo
echo '```'
cat "$runtime_pack/LICENSE.TXT"
echo '```'
echo
echo "The runtime's own third-party notices:"
echo
echo '```'
cat "$runtime_pack/THIRD-PARTY-NOTICES.TXT"
echo '```'
