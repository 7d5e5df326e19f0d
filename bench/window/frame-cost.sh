#!/usr/bin/env bash
# Frame cost of the window, uncapped, at every quality level: the race-load scene (forest circuit, four cars, race
# display) and the sandbox. Prints the --stats line of each run. Needs a build: dotnet build ApexDrive.slnx -c Release
#   bench/window/frame-cost.sh [frames]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
game=src/Desktop/bin/Release/net10.0/ApexDrive.dll
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for scene in RenderBench Sandbox; do
  for level in 0 1 2 3 4; do
    line="$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$data" --scene "$scene" --frames "$frames" \
      --set window-vsync=false --set window-frame-cap=0 --set quality-level="$level" --stats 2>/dev/null | grep '^stats:')"
    echo "$scene level $level: ${line#stats: }"
  done
done
