#!/usr/bin/env bash
# Window frame times on the virtual screen (software GL): the menu, or a run with the start
# button pressed through the mouse. Prints the program's own --frame-stats line.
#   bench/window-frames.sh menu|run on|off [frames] [extra game options...]
# Needs xvfb-run and xdotool; builds nothing (run `dotnet build Wobblepath.sln -c Release` first).
set -euo pipefail
cd "$(dirname "$0")/.."
where=${1:?menu or run}; msaa=${2:?on or off}; frames=${3:-900}
shift $(( $# < 3 ? $# : 3 ))
game=$PWD/src/App/bin/Release/net10.0/wobblepath.dll
data=$(mktemp -d)
out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT

xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  dotnet "$1" --msaa "$2" --frames "$3" --frame-stats --data-dir "$4" "${@:7}" >"$5" 2>&1 &
  game=$!
  if [ "$6" = run ]; then
    win=$(xdotool search --sync --name Wobblepath | head -n1)
    sleep 1.5   # the start-up scene hands over to "Game" and its menu
    xdotool mousemove --window "$win" 270 750 mousedown 1
    sleep 0.1
    xdotool mouseup 1
  fi
  wait $game
' _ "$game" "$msaa" "$frames" "$data" "$out" "$where" "$@"
grep -E 'frame-stats|rror' "$out" || { cat "$out"; exit 1; }
