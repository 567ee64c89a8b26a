#!/usr/bin/env bash
# Runs the whole test suite on a fresh Debian machine: installs what the
# window tests need (virtual screen, software GL, a CJK font, ffmpeg) and the native build
# (clang, lld, zlib) when missing.
set -euo pipefail
cd "$(dirname "$0")"
need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
command -v xdotool >/dev/null || need+=(xdotool)
# the window recording tests encode and read back a video
command -v ffmpeg >/dev/null && command -v ffprobe >/dev/null || need+=(ffmpeg)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
fc-list :lang=zh 2>/dev/null | grep -q . || need+=(fonts-noto-cjk)
[ -e /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need+=(fonts-noto-cjk)
[ -e /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
command -v fc-match >/dev/null || need+=(fontconfig)
# the native build, which a test compares with the JIT build
command -v clang >/dev/null || need+=(clang)
command -v ld.lld >/dev/null || command -v lld >/dev/null || need+=(lld)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
dotnet build Wobblepath.sln -c Release -nologo -v q
dotnet publish src/App/App.csproj -c Release -nologo -v q -p:WobblepathNative=true
# -noreset: a server that resets whenever its last client leaves refuses the connections made
# meanwhile, and the tests start and stop many clients side by side
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet test Wobblepath.sln -c Release --no-build -nologo "$@"
