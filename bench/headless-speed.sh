#!/usr/bin/env bash
# Headless speed of the program from a cold process: game seconds over wall seconds of the whole
# process (start-up included), one line per run, each with a fresh data folder. The native and the
# JIT build run alternately, so both meet the same load on a shared machine; the last lines give
# the median of each.
#   bench/headless-speed.sh [runs of each] [path to wobblepath.dll] [path to the native wobblepath]
# Builds nothing: run `dotnet build Wobblepath.sln -c Release` and
# `dotnet publish src/App/App.csproj -c Release -p:WobblepathNative=true` first. Without a native
# program only the JIT build is measured.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
dll=${2:-$PWD/src/App/bin/Release/net10.0/wobblepath.dll}
exe=${3:-$PWD/src/App/bin/Release/native/wobblepath}
builds=(jit)
if [ -x "$exe" ]; then builds=(native jit); else echo "no native program at $exe: measuring the JIT build only"; fi
uptime
declare -A speeds
for ((i = 1; i <= runs; i++)); do
  for build in "${builds[@]}"; do
    if [ "$build" = native ]; then cmd=("$exe"); else cmd=(dotnet "$dll"); fi
    data=$(mktemp -d); out=$(mktemp); times=$(mktemp)
    /usr/bin/time -f '%e' -o "$times" "${cmd[@]}" --headless --content "$PWD/content/Resources" --data-dir "$data" >"$out" 2>&1 \
      || { cat "$out"; rm -rf "$data" "$out" "$times"; exit 1; }
    game=$(sed -n 's/^done after .* frames, \([0-9.]*\) s of game time$/\1/p' "$out")
    wall=$(cat "$times")
    result=$(grep '^result' "$out")
    speed=$(awk -v g="$game" -v w="$wall" 'BEGIN { printf "%.1f", g / w }')
    speeds[$build]+="$speed "
    printf '%-6s %s s game / %s s wall = %sx  (%s)\n' "$build" "$game" "$wall" "$speed" "$result"
    rm -rf "$data" "$out" "$times"
  done
done
uptime
for build in "${builds[@]}"; do
  # shellcheck disable=SC2086
  median=$(printf '%s\n' ${speeds[$build]} | sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
  echo "median $build: ${median}x real time ($runs runs)"
done
