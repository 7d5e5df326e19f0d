#!/usr/bin/env bash
# Races pairs of computer-driven headless games on loopback and counts which seat wins: the room's master client
# (the first in, starting at "E1P") or the other player ("E2P"). Each pair gets a room server of its own.
#
#   tools/race-pairs.sh [PAIRS] [PACE] [AT_ONCE] [ROOM]     defaults: 20 pairs, real time, 4 pairs at once, Forest
#
# Needs the build (dotnet build ApexDrive.slnx -c Release), or APEXDRIVE_DLL naming a copy of it (so that building
# while the pairs race changes nothing). Prints one line per pair and the split; everything runs
# on 127.0.0.1 and stops by itself (each game within 400 game seconds, each server within 15 real minutes).
set -euo pipefail
pairs=${1:-20}
pace=${2:-1}
at_once=${3:-4}
room=${4:-Forest}
root=$(cd "$(dirname "$0")/.." && pwd)
game=${APEXDRIVE_DLL:-"$root/src/Desktop/bin/Release/net10.0/ApexDrive.dll"}
[[ -f $game ]] || { echo "build first: dotnet build ApexDrive.slnx -c Release" >&2; exit 2; }
work=$(mktemp -d /tmp/race-pairs.XXXXXX)
trap 'rm -rf "$work"' EXIT

free_port() { python3 -c 'import socket; s=socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

race() {
  local n=$1 dir="$work/pair$1" port
  port=$(free_port)
  mkdir -p "$dir"
  local settings=(--set force-internet=on --set room-server-host=127.0.0.1 --set room-server-port="$port" --set room-headless-pace="$pace")
  dotnet "$game" --data-dir "$dir/server" --room-server --port "$port" --real-seconds 900 2>"$dir/server.err" &
  local server=$!
  sleep 2
  dotnet "$game" --data-dir "$dir/a" --headless --multiplayer "$room" "${settings[@]}" --autodrive --exit-on-outcome --game-seconds 400 >"$dir/a.out" 2>"$dir/a.err" &
  local a=$!
  # The master waits for the other player; the guest comes a moment later, as a second player would.
  until grep -q "joined room $room as master" "$dir/a.err" 2>/dev/null || ! kill -0 $a 2>/dev/null; do sleep 0.2; done
  dotnet "$game" --data-dir "$dir/b" --headless --multiplayer "$room" "${settings[@]}" --autodrive --exit-on-outcome --game-seconds 400 >"$dir/b.out" 2>"$dir/b.err" &
  local b=$!
  wait $a $b || true
  kill $server 2>/dev/null || true
  wait $server 2>/dev/null || true
  local seat=none
  if grep -q "Level Completed" "$dir/a.out" && grep -q "Level Failed" "$dir/b.out"; then seat=master
  elif grep -q "Level Completed" "$dir/b.out" && grep -q "Level Failed" "$dir/a.out"; then seat=guest; fi
  # Each game's race time: from its release to its line, in its own game seconds.
  lap() { awk '/cars released at game second/ {r=$NF} /crossed the line at game second/ {printf "%.2f", $NF - r; exit}' "$1"; }
  echo "pair $n: $seat wins (race times: master $(lap "$dir/a.err") s, other $(lap "$dir/b.err") s)" | tee "$dir/result"
}

for ((i = 1; i <= pairs; i++)); do
  race "$i" &
  while (( $(jobs -rp | wc -l) >= at_once )); do sleep 1; done
done
wait
master=$(cat "$work"/pair*/result | grep -c "master wins" || true)
guest=$(cat "$work"/pair*/result | grep -c "guest wins" || true)
echo "seat split over $pairs pairs (pace $pace, $room): master (E1P) $master, other player (E2P) $guest, undecided $((pairs - master - guest))"
