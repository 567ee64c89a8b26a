#!/usr/bin/env bash
# Headless speed of the program from a cold process: game seconds over wall seconds of the whole
# process (start-up included), one line per run, each with a fresh data folder.
#   bench/headless-speed.sh [runs] [path to wobblepath.dll]
# Builds nothing (run `dotnet build Wobblepath.sln -c Release` first).
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dll=${2:-$PWD/src/App/bin/Release/net10.0/wobblepath.dll}
uptime
for ((i = 1; i <= runs; i++)); do
  data=$(mktemp -d); out=$(mktemp); times=$(mktemp)
  /usr/bin/time -f '%e' -o "$times" dotnet "$dll" --headless --content "$PWD/content/Resources" --data-dir "$data" >"$out" 2>&1 \
    || { cat "$out"; rm -rf "$data" "$out" "$times"; exit 1; }
  game=$(sed -n 's/^done after .* frames, \([0-9.]*\) s of game time$/\1/p' "$out")
  wall=$(cat "$times")
  result=$(grep '^result' "$out")
  awk -v g="$game" -v w="$wall" -v r="$result" 'BEGIN { printf "%s s game / %s s wall = %.0fx  (%s)\n", g, w, g / w, r }'
  rm -rf "$data" "$out" "$times"
done
uptime
