#!/usr/bin/env bash
# Start-up of the packaged game against the framework-dependent build, measured side by side in
# one run (tests/Arcwire.Benchmarks, benchmark "package"): the Linux x64 package as shipped
# (native), the same package built ReadyToRun, and `dotnet arcwire.dll` of a plain build. Prints
# the figures and the archives' sizes. Usage: build/bench-startup.sh (under xvfb-run for the
# window's start-up too).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d "${TMPDIR:-/tmp}/arcwire-bench-startup.XXXXXX")"
trap 'rm -rf "$work"' EXIT

bash "$root/build/package.sh" --rid linux-x64 --out "$work/native" >/dev/null
bash "$root/build/package.sh" --rid linux-x64 --linux-x64-readytorun --out "$work/r2r" >/dev/null
mkdir -p "$work/native/x" "$work/r2r/x"
tar -xzf "$work"/native/*.tar.gz -C "$work/native/x"
tar -xzf "$work"/r2r/*.tar.gz -C "$work/r2r/x"
dotnet build "$root/src/Arcwire.Desktop/Arcwire.Desktop.csproj" -c Release --artifacts-path "$work/fdd" -nodeReuse:false >/dev/null

export ARCWIRE_PACKAGED ARCWIRE_READYTORUN ARCWIRE_FDD
ARCWIRE_PACKAGED="$(echo "$work"/native/x/*/arcwire)"
ARCWIRE_READYTORUN="$(echo "$work"/r2r/x/*/arcwire)"
ARCWIRE_FDD="$work/fdd/bin/Arcwire.Desktop/release/arcwire.dll"
dotnet run -c Release --project "$root/tests/Arcwire.Benchmarks" -- package
echo "archive sizes: native $(( $(wc -c <"$(echo "$work"/native/*.tar.gz)") / 1024 )) KiB, ReadyToRun $(( $(wc -c <"$(echo "$work"/r2r/*.tar.gz)") / 1024 )) KiB"
echo "unpacked: native $(du -sk "$work/native/x" | cut -f1) KiB, ReadyToRun $(du -sk "$work/r2r/x" | cut -f1) KiB, framework-dependent build output $(du -sk "$work/fdd/bin/Arcwire.Desktop/release" | cut -f1) KiB (plus the installed .NET)"
