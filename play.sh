#!/usr/bin/env bash
# Sets up what the game needs to draw (fonts, GL libraries) when missing, builds the release build (the game compiled
# to native code ahead of time; the first build takes about a minute, later ones a few seconds), then runs it.
# Arguments go to the game: ./play.sh --scene 5, ./play.sh --headless --frames 600 --stats
# Without a native toolchain it falls back to the just-in-time build.
set -uo pipefail
cd "$(dirname "$0")"
if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]; then
  SUDO=""; [ "$(id -u)" = 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq fonts-dejavu-core libgl1-mesa-dri >/dev/null
fi
case "$(uname -m)" in
  aarch64|arm64) rid=linux-arm64 ;;
  *) rid=linux-x64 ;;
esac
log="out/release-build.log"
mkdir -p out
echo "ApexDrive: building the release build..." >&2
if dotnet publish src/Desktop -c Release -r "$rid" -o out/game -nologo -v q >"$log" 2>&1; then
  exec out/game/ApexDrive "$@"
fi
echo "ApexDrive: the release build failed (see $log); running the just-in-time build instead." >&2
exec dotnet run --project src/Desktop -c Release -- "$@"
