#!/usr/bin/env bash
# Fuzzes one target of the room service with AFL++ through SharpFuzz, from the checked-in seeds.
#   bench/Brackwen.Fuzz/fuzz.sh TARGET [SECONDS]     TARGET: codec, server or client; default an hour
# Finds go to bench/Brackwen.Fuzz/findings/TARGET (or $FUZZ_OUT/TARGET); replay one with
#   dotnet run -c Release --project bench/Brackwen.Fuzz -- replay TARGET FILE
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
target=${1:?"which target: codec, server or client"}
seconds=${2:-3600}
out=${FUZZ_OUT:-$here/findings}/$target
case "$target" in codec|server|client) ;; *) echo "unknown target $target" >&2; exit 2 ;; esac
command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 2; }

# The instrumented copy is built apart, so the tree's own build stays as it is.
build=$(mktemp -d)
trap 'rm -rf "$build"' EXIT
dotnet build -c Release "$here/Brackwen.Fuzz.csproj" -o "$build" -v quiet -nologo >/dev/null
(cd "$here" && dotnet tool restore >/dev/null && dotnet tool run sharpfuzz "$build/Brackwen.Rooms.dll")

mkdir -p "$out"
# dotnet itself carries no AFL instrumentation; the instrumented assembly reports through SharpFuzz.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
resume=()
[ -d "$out/default/queue" ] && resume=(-i -) || resume=(-i "$here/corpus/$target")
afl-fuzz "${resume[@]}" -o "$out" -V "$seconds" -t 5000 -m none -- dotnet "$build/Brackwen.Fuzz.dll" "$target"
