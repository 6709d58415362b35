#!/usr/bin/env bash
# Release builds of the game, one archive per platform, none of them needing an installed .NET:
#   arcwire-VERSION-linux-x64.tar.gz     native code (Native AOT)
#   arcwire-VERSION-linux-arm64.tar.gz   self-contained, ReadyToRun, one file
#   arcwire-VERSION-win-x64.zip          self-contained, ReadyToRun, Arcwire.exe and its runtime
#   arcwire-VERSION-osx-x64.zip          Arcwire.app, self-contained, ReadyToRun
#   arcwire-VERSION-osx-arm64.zip        Arcwire.app, self-contained, ReadyToRun
#
# Usage: build/package.sh [VERSION] [--out DIR] [--rid RID]...
#   VERSION  defaults to the one in Directory.Build.props (the only place it is set); a
#            version given here is built into the program too, so the two never differ.
#   --out    where the archives go (default out/packages; out/ is not committed).
#   --rid    build only these platforms (default all five).
#   --linux-x64-readytorun   build Linux x64 as the others are (for comparing start-up).
# Needs the .NET SDK, rsvg-convert (librsvg2-bin), a C compiler for Native AOT (gcc or clang),
# tar and zip.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
app_id=net.arcwire.Arcwire
all_rids=(linux-x64 linux-arm64 win-x64 osx-x64 osx-arm64)

version=""
out="$root/out/packages"
rids=()
linux_native=1
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --rid) rids+=("${2:?--rid needs a platform}"); shift 2 ;;
    --linux-x64-readytorun) linux_native=0; shift ;;
    -h | --help) sed -n '2,18p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "package: unknown option $1" >&2; exit 2 ;;
    *) version="$1"; shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for r in "${rids[@]}"; do
  case " ${all_rids[*]} " in *" $r "*) ;; *) echo "package: unknown platform $r (one of: ${all_rids[*]})" >&2; exit 2 ;; esac
done

props_version=$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' "$root/Directory.Build.props" | head -n 1)
[ -n "$props_version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 1; }
version="${version:-$props_version}"
if ! [[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "package: version \"$version\" is not of the form 1.2.3 or 1.2.3-beta.1" >&2
  exit 2
fi
# The release's date comes from its CHANGELOG entry ("## 1.2.3 - 2026-12-25").
release_date=$(sed -n "s/^## \[\{0,1\}$(printf '%s' "$version" | sed 's/[.]/\\./g')\]\{0,1\} - \([0-9-]*\).*/\1/p" "$root/CHANGELOG.md" | head -n 1)
if [ -z "$release_date" ]; then
  echo "package: CHANGELOG.md has no entry \"## $version - YYYY-MM-DD\"" >&2
  exit 1
fi

mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/arcwire-package.XXXXXX")"
trap 'rm -rf "$work"' EXIT
started=$SECONDS
say() { echo "package: $*"; }

say "version $version ($release_date), platforms ${rids[*]}"
bash "$root/build/icons.sh" "$work/icons"

# The archives' shared pages. Notices: every package the game ships, with its licence.
docs="$work/docs"
mkdir -p "$docs"
cp "$root/README.md" "$root/LICENSE" "$root/CHANGELOG.md" "$docs/"
runtime_version=$(dotnet msbuild "$root/src/Arcwire.Desktop/Arcwire.Desktop.csproj" -getProperty:BundledNETCoreAppPackageVersion)
packages_folder=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')

notices() { # rid -> THIRD-PARTY-NOTICES.md of the build just published
  local pack
  if [ "$1" = linux-x64 ] && [ "$linux_native" = 1 ]; then pack="microsoft.netcore.app.runtime.nativeaot.$1"; else pack="microsoft.netcore.app.runtime.$1"; fi
  bash "$root/build/notices.sh" "$work/artifacts-$1/obj/Arcwire.Desktop/project.assets.json" "${packages_folder%/}/$pack/$runtime_version"
}

fill() { # template -> stdout, with the version, date and application id
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$release_date/g" -e "s/@APP_ID@/$app_id/g" "$1"
}

native_compiler=""
if command -v clang >/dev/null 2>&1; then native_compiler=clang; elif command -v gcc >/dev/null 2>&1; then native_compiler=gcc; fi

publish() { # rid -> the published program in $work/publish/RID
  local rid="$1"
  local -a props=(
    -c Release -r "$rid" --self-contained
    -p:Version="$version"
    -p:InvariantGlobalization=true
    -p:DebugType=none -p:DebugSymbols=false
    -p:SatelliteResourceLanguages=en
    -p:CustomAfterMicrosoftCommonTargets="$root/build/Package.targets"
    --artifacts-path "$work/artifacts-$rid"
    -o "$work/publish/$rid"
    -nodeReuse:false
  )
  if [ "$rid" = linux-x64 ] && [ "$linux_native" = 1 ]; then
    [ -n "$native_compiler" ] || { echo "package: Native AOT needs clang or gcc" >&2; exit 1; }
    props+=(-p:PublishAot=true -p:CppCompilerAndLinker="$native_compiler" -p:StripSymbols=true)
  else
    # Trimmed as the native build is (the same assemblies kept whole), compiled ahead of time
    # where the platform allows (ReadyToRun), in one file beside the native libraries.
    props+=(-p:PublishReadyToRun=true -p:PublishTrimmed=true)
    # Windows keeps the runtime's files beside Arcwire.exe: Wine (which runs the Windows build's
    # test here) cannot load a single-file bundle, and a folder plays the same on Windows.
    [ "$rid" = win-x64 ] || props+=(-p:PublishSingleFile=true)
  fi
  if [ "$rid" = win-x64 ]; then
    # A window program (no console window from Explorer) with the game's icon.
    props+=(-p:ArcwireIcon="$work/icons/arcwire.ico")
  fi
  local t=$SECONDS
  if ! dotnet publish "$root/src/Arcwire.Desktop/Arcwire.Desktop.csproj" "${props[@]}" >"$work/publish-$rid.log" 2>&1; then
    cat "$work/publish-$rid.log" >&2
    echo "package: publishing $rid failed" >&2
    return 1
  fi
  # The symbol file of the native build stays out of the archive.
  rm -f "$work/publish/$rid"/*.dbg "$work/publish/$rid"/*.pdb
  notices "$rid" >"$work/publish-$rid-notices.md"
  say "$rid published in $((SECONDS - t)) s"
}

docs_to() { # rid folder: README, LICENSE, CHANGELOG and the build's notices
  cp "$docs"/* "$2/"
  cp "$work/publish-$1-notices.md" "$2/THIRD-PARTY-NOTICES.md"
}

program_files() { # rid dest: the program and what it needs beside it
  cp -a "$work/publish/$1/." "$2/"
  # Files for the program's folder that other parts of the game ship (e.g. a publisher's
  # settings) go in build/beside-program/.
  if [ -d "$root/build/beside-program" ]; then
    find "$root/build/beside-program" -maxdepth 1 -type f ! -name 'README*' -exec cp {} "$2/" \;
  fi
}

linux_layout() { # rid stage
  local rid="$1" stage="$2"
  program_files "$rid" "$stage"
  docs_to "$rid" "$stage"
  install -m 755 "$root/build/assets/install.sh" "$stage/install.sh"
  install -m 755 "$root/build/assets/uninstall.sh" "$stage/uninstall.sh"
  mkdir -p "$stage/share/applications" "$stage/share/metainfo"
  fill "$root/build/assets/arcwire.desktop.in" | sed -e 's|^Exec=.*|Exec=arcwire|' -e 's|^TryExec=.*|TryExec=arcwire|' \
    >"$stage/share/applications/$app_id.desktop"
  fill "$root/build/assets/arcwire.metainfo.xml.in" >"$stage/share/metainfo/$app_id.metainfo.xml"
  for n in 16 32 48 64 128 256 512; do
    mkdir -p "$stage/share/icons/hicolor/${n}x${n}/apps"
    cp "$work/icons/png/arcwire-$n.png" "$stage/share/icons/hicolor/${n}x${n}/apps/$app_id.png"
  done
  mkdir -p "$stage/share/icons/hicolor/scalable/apps"
  cp "$root/build/assets/arcwire.svg" "$stage/share/icons/hicolor/scalable/apps/$app_id.svg"
}

mac_layout() { # rid stage
  local rid="$1" stage="$2"
  local contents="$stage/Arcwire.app/Contents"
  mkdir -p "$contents/MacOS" "$contents/Resources"
  program_files "$rid" "$contents/MacOS"
  fill "$root/build/assets/Info.plist.in" >"$contents/Info.plist"
  printf 'APPL????' >"$contents/PkgInfo"
  cp "$work/icons/arcwire.icns" "$contents/Resources/arcwire.icns"
  docs_to "$rid" "$stage"
}

windows_layout() { # rid stage
  local rid="$1" stage="$2"
  program_files "$rid" "$stage"
  mv "$stage/arcwire.exe" "$stage/Arcwire.exe"
  docs_to "$rid" "$stage"
}

# The platforms publish side by side (each in its own build folder), then are packed one by one.
pids=()
for rid in "${rids[@]}"; do
  publish "$rid" &
  pids+=($!)
done
failed=0
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
[ "$failed" = 0 ] || exit 1

for rid in "${rids[@]}"; do
  name="arcwire-$version-$rid"
  stage="$work/stage/$name"
  mkdir -p "$stage"
  case "$rid" in
    linux-*) linux_layout "$rid" "$stage" ;;
    osx-*) mac_layout "$rid" "$stage" ;;
    win-*) windows_layout "$rid" "$stage" ;;
  esac
  # Same names, owners and times in the archive on every build; the program's files executable.
  find "$stage" -exec touch -d "$release_date 00:00:00" {} +
  case "$rid" in
    linux-*)
      rm -f "$out/$name.tar.gz"
      tar -C "$work/stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$out/$name.tar.gz" "$name"
      archive="$name.tar.gz" ;;
    *)
      rm -f "$out/$name.zip"
      (cd "$work/stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -y "$out/$name.zip" -@)
      archive="$name.zip" ;;
  esac
  say "$archive: $(( $(wc -c <"$out/$archive") / 1024 )) KiB"
done
say "done in $((SECONDS - started)) s; archives in $out"
