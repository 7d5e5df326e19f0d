#!/usr/bin/env bash
# Bytes allocated per steady frame, headless, in every career level, free drive and the two-player race (two games
# and the room server on 127.0.0.1): the native release build of the working tree runs each, and each run's "steady
# state" figure from --stats (the second half of the play, up to the outcome) is printed. Exits 1 when any is not 0.
# Usage: bench/steady-alloc.sh [BUILD_DIR]   (default: publishes the working tree to a temporary folder)
# LEVELS: the career scenes to run (default 5 to 25).
set -euo pipefail
cd "$(dirname "$0")/.."
source "bench/steady-common.sh"
levels="${LEVELS:-$(seq 5 25)}"

report() { # NAME LOG
  local s; s="$(steady "$2")"
  local outcome; outcome="$(grep -m1 '^outcome:' "$2" | sed 's/ money.*//' || true)"
  printf '%-28s %6s B   %s\n' "$1" "${s:-?}" "${outcome:-}"
  [ "${s:-x}" = 0 ] || failed=1
}

printf '%-28s %8s\n' "run" "steady"
for s in $levels; do
  "$game" --headless --scene "$s" --autodrive --exit-on-outcome --seed 42 --stats --data-dir "$(data Bench)" >"$work/level-$s.log" 2>&1 || true
  report "career level $s" "$work/level-$s.log"
done

# Free drive from the menu, the car under full throttle for a minute.
printf 'at 4.5 press PlayButton\nat 5 press NextButton\nat 5.5 press FreeDriveButton\nat 12.5 hold Up 60\n' >"$work/free.txt"
"$game" --headless --script "$work/free.txt" --game-seconds 75 --seed 42 --stats --data-dir "$(data Bench)" >"$work/free.log" 2>&1 || true
grep -q 'free drive:' "$work/free.log" || echo "free drive did not start" >&2
report "free drive" "$work/free.log"

# The two-player race: a room server on a free loopback port and two games that meet in the forest room.
port=$(( 28000 + RANDOM % 2000 ))
"$game" --room-server --port "$port" --idle-exit 20 --data-dir "$(data Server)" >"$work/server.log" 2>&1 &
pids+=("$!")
sleep 0.5
room=(--set force-internet=on --set room-server-host=127.0.0.1 --set "room-server-port=$port" --set room-headless-pace=10)
for p in 1 2; do
  timeout 300 "$game" --headless --multiplayer Forest "${room[@]}" --autodrive --exit-on-outcome --game-seconds 400 --seed "4$p" \
    --stats --data-dir "$(data "Player$p")" >"$work/player-$p.log" 2>&1 &
  pids+=("$!")
  sleep 1
done
wait "${pids[1]}" "${pids[2]}" || true
report "two-player race, player 1" "$work/player-1.log"
report "two-player race, player 2" "$work/player-2.log"
exit "$failed"
