#!/usr/bin/env bash
# Frame cost of the window, uncapped, at every quality level with the resolution scale the game's graphics buttons
# pair with it (low 0 at 0.3, medium 2 at 0.6, high 4 at 0.8; levels 1 and 3 in between): the race-load scene
# (forest circuit, four cars, race display) and the sandbox. Prints the --stats line of each run. Needs a build: dotnet build ApexDrive.slnx -c Release
#   bench/window/frame-cost.sh [frames]
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
game=src/Desktop/bin/Release/net10.0/ApexDrive.dll
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
for scene in RenderBench Sandbox; do
  for pair in 0:0.3 1:0.45 2:0.6 3:0.7 4:0.8; do
    level="${pair%%:*}" scale="${pair##*:}"
    line="$(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game" --data-dir "$data" --scene "$scene" --frames "$frames" \
      --set window-vsync=false --set window-frame-cap=0 --set quality-level="$level" --set resolution-scale="$scale" --stats 2>/dev/null | grep '^stats:')"
    echo "$scene level $level scale $scale: ${line#stats: }"
  done
done
