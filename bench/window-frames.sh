#!/usr/bin/env bash
# Window frame times on the virtual screen (software GL). Prints the program's own --frame-stats
# and frame-setup lines.
#   bench/window-frames.sh menu|run auto|on|off [frames] [extra game options...]
#       the menu, or a run with the start button pressed through the mouse, paced as the game
#       asks (60 fps): the median is the pace, the 99th percentile the frames that miss it
#   bench/window-frames.sh autoplay [extra game options...]
#       the autopilot steers one run of the saved level (level 1 on the fresh data folder) through
#       the touch input, unpaced (--fps 0), so every frame time is the whole cost of that frame;
#       540 x 960, one raster thread (LP_NUM_THREADS, default 1), the renderer's default settings
#       unless the extra options say otherwise (--msaa on, --render-scale 1)
#       With WINDOW_FRAMES_CPU=1 (needs perf) it also prints the CPU time per frame of the raster
#       thread and of the program's main thread, sampled, which a loaded machine disturbs far less
#       than the wall time between frames (the sampling itself adds about a millisecond to the p99).
#       It plays the native program, as ./play.sh does, where it is built (WINDOW_FRAMES_BUILD=jit
#       for the JIT build; the paced menu and run measures always use the JIT build).
# Needs xvfb-run and xdotool; builds nothing (run `dotnet build Wobblepath.sln -c Release` and, for
# the native program, `dotnet publish src/App/App.csproj -c Release -p:WobblepathNative=true` first).
set -euo pipefail
cd "$(dirname "$0")/.."
where=${1:?menu, run or autoplay}
game=$PWD/src/App/bin/Release/net10.0/wobblepath.dll
data=$(mktemp -d)
out=$(mktemp)
trap 'rm -rf "$data" "$out"' EXIT

if [ "$where" = autoplay ]; then
  shift
  sample=()
  if [ "${WINDOW_FRAMES_CPU:-0}" = 1 ]; then
    samples=$(mktemp)
    trap 'rm -rf "$data" "$out" "$samples"' EXIT
    sample=(perf record -q -F 999 -o "$samples" --)
  fi
  native=$PWD/src/App/bin/Release/native/wobblepath
  program=(dotnet "$game")
  if [ "${WINDOW_FRAMES_BUILD:-native}" = native ] && [ -x "$native" ]; then program=("$native"); fi
  echo "build: ${program[*]}"
  LP_NUM_THREADS=${LP_NUM_THREADS:-1} xvfb-run -a -s "-screen 0 1280x1024x24" \
    "${sample[@]}" "${program[@]}" --autoplay --fps 0 --size 540x960 --frame-stats --data-dir "$data" "$@" >"$out" 2>&1 || { cat "$out"; exit 1; }
  grep -E '^(frame-stats|frame-setup|result)|rror' "$out" || { cat "$out"; exit 1; }
  if [ ${#sample[@]} -gt 0 ]; then
    # every frame counts here, the first 30 too: samples are per thread, not per frame
    frames=$(grep -oE 'over [0-9]+ frames' "$out" | grep -oE '[0-9]+')
    perf report -i "$samples" --no-children --sort comm -g none -F sample,comm 2>/dev/null \
      | awk -v n=$((frames + 30)) '$2 ~ /^llvmpipe-[0-9]+$/ { t["raster"] += $1 } $2 == "dotnet" || $2 == "wobblepath" { t["main"] = $1 }
          END { printf "cpu per frame: raster threads %.2f ms, main thread %.2f ms (sampled at 999 Hz)\n", t["raster"] / 999 * 1000 / n, t["main"] / 999 * 1000 / n }'
  fi
  exit 0
fi

msaa=${2:?auto, on or off}; frames=${3:-900}
shift $(( $# < 3 ? $# : 3 ))
msaa_option=()
[ "$msaa" = auto ] || msaa_option=(--msaa "$msaa")
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  dotnet "$1" --frames "$2" --frame-stats --data-dir "$3" "${@:6}" >"$4" 2>&1 &
  game=$!
  if [ "$5" = run ]; then
    win=$(xdotool search --sync --name Wobblepath | head -n1)
    sleep 1.5   # the start-up scene hands over to "Game" and its menu
    xdotool mousemove --window "$win" 270 750 mousedown 1
    sleep 0.1
    xdotool mouseup 1
  fi
  wait $game
' _ "$game" "$frames" "$data" "$out" "$where" "${msaa_option[@]}" "$@"
grep -E 'frame-stats|frame-setup|rror' "$out" || { cat "$out"; exit 1; }
