#!/usr/bin/env bash
# Plays the game in a window, on a fresh machine too: installs what the window needs where it
# is missing (Mesa's GL drivers, a CJK font for the Chinese interface, fontconfig; via
# apt-get), builds, and starts. Pass --headless for a run without a window; --help lists the rest.
# WOBBLEPATH_BUILD=native (the default) runs the natively compiled program, installing clang and
# lld where they are missing; without them, or if that build fails, it says so and runs the JIT
# build, which WOBBLEPATH_BUILD=jit chooses outright.
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null || { echo "play.sh: the .NET 10 SDK is needed: https://dotnet.microsoft.com/download" >&2; exit 1; }

window=1
for a in "$@"; do
  case "$a" in --headless|--help|-h) window=0 ;; esac
done
if [ "$window" = 1 ] && command -v apt-get >/dev/null; then
  need=()
  compgen -G '/usr/lib/*/dri/*_dri.so' >/dev/null || need+=(libgl1-mesa-dri)
  command -v fc-match >/dev/null || need+=(fontconfig)
  fc-list :lang=zh 2>/dev/null | grep -q . || need+=(fonts-noto-cjk)
  if [ ${#need[@]} -gt 0 ]; then
    echo "play.sh: installing ${need[*]}" >&2
    if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
    $SUDO apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

build=${WOBBLEPATH_BUILD:-native}
case "$build" in
  native | jit) ;;
  *) echo "play.sh: WOBBLEPATH_BUILD is native or jit, not \"$build\"" >&2; exit 2 ;;
esac

has_toolchain() { command -v clang >/dev/null && { command -v ld.lld >/dev/null || command -v lld >/dev/null; }; }
if [ "$build" = native ] && ! has_toolchain && command -v apt-get >/dev/null; then
  echo "play.sh: installing clang lld zlib1g-dev for the native build" >&2
  if [ "$(id -u)" = 0 ]; then SUDO=; else SUDO=sudo; fi
  { $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq clang lld zlib1g-dev >/dev/null; } || true
fi
if [ "$build" = native ] && ! has_toolchain; then
  echo "play.sh: no clang and lld for the native build; running the JIT build" >&2
  build=jit
fi

# quiet unless it fails, so the game's own output (--help, --frame-stats) stands alone
if [ "$build" = native ]; then
  if log=$(dotnet publish src/App/App.csproj -c Release -nologo -v q -p:WobblepathNative=true 2>&1); then
    exec src/App/bin/Release/native/wobblepath "$@"
  fi
  echo "$log" >&2
  echo "play.sh: the native build failed; running the JIT build" >&2
fi
if ! log=$(dotnet build src/App/App.csproj -c Release -nologo -v q 2>&1); then
  echo "$log" >&2
  exit 1
fi
exec dotnet src/App/bin/Release/net10.0/wobblepath.dll "$@"
