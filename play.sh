#!/usr/bin/env bash
# Sets up what the game needs to draw (fonts, GL libraries) when missing, then runs it.
# Arguments go to the game: ./play.sh --scene 5, ./play.sh --headless --frames 600 --stats
set -uo pipefail
cd "$(dirname "$0")"
if [ ! -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]; then
  SUDO=""; [ "$(id -u)" = 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq && DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq fonts-dejavu-core libgl1-mesa-dri >/dev/null
fi
exec dotnet run --project src/Desktop -c Release -- "$@"
