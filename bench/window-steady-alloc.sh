#!/usr/bin/env bash
# Bytes allocated per steady frame in the window (under xvfb-run, 1280x720): the bench race at the best and the lowest
# quality, a career level of every mission kind in each environment, free drive and the two-player race (two windowed
# games and the room server on 127.0.0.1). The native release build of the working tree runs each for SECONDS of real
# time at a fixed frame rate; each run's "steady state" figure from --stats (the second half of the run, the drawing
# included) is printed. Exits 1 when any is not 0.
# Usage: bench/window-steady-alloc.sh [BUILD_DIR]   (default: publishes the working tree to a temporary folder)
# SECONDS_PER_RUN: real seconds a run lasts (default 40); LEVELS: the career scenes (default one of each kind and
# environment); JOBS: runs at once (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "needs xvfb-run" >&2; exit 1; }
source "bench/steady-common.sh"
seconds="${SECONDS_PER_RUN:-40}"
levels="${LEVELS:-5 6 7 8 9 10 11 12 17 18 22 24 25}"
jobs="${JOBS:-3}"
screen=(-a -s "-screen 0 1280x720x24")
window=(--set window-vsync=false --set window-frame-cap=60 --stats)

report() { # NAME LOG
  local s; s="$(steady "$2")"
  printf '%-36s %6s B\n' "$1" "${s:-?}"
  [ "${s:-x}" = 0 ] || failed=1
}
# run NAME ARGS...: one windowed game under its own X server, its log in $work/NAME.log
run() {
  local name="$1"; shift
  timeout $((seconds + 60)) xvfb-run "${screen[@]}" "$game" "$@" --real-seconds "$seconds" "${window[@]}" \
    >"$work/$name.log" 2>&1 || true
}

names=()
start() { # NAME ARGS...: runs at most JOBS games at once
  while [ "$(jobs -rp | wc -l)" -ge "$jobs" ]; do sleep 0.5; done
  run "$@" &
  names+=("$1")
}
start "bench-race-high" --scene BenchRace --autodrive --seed 42 --set quality-level=3 --data-dir "$(data Bench)"
start "bench-race-low" --scene BenchRace --autodrive --seed 42 --set quality-level=1 --data-dir "$(data Bench)"
for s in $levels; do
  start "level-$s" --scene "$s" --autodrive --seed 42 --data-dir "$(data Bench)"
done
# Free drive from the menu, the car under full throttle. In the window the house ad that opens with the game holds
# game time until it is closed: it is closed in real time.
printf 'at 4 real press HouseAdClose\nat 7 real press HouseAdClose\nat 4.5 press PlayButton\nat 5 press NextButton\nat 5.5 press FreeDriveButton\nat 12.5 hold Up 600\n' >"$work/free.txt"
start "free-drive" --script "$work/free.txt" --seed 42 --data-dir "$(data Bench)"
wait

printf '%-36s %8s\n' "window run ($seconds s each)" "steady"
report "bench race, High" "$work/bench-race-high.log"
report "bench race, Low" "$work/bench-race-low.log"
for s in $levels; do report "career level $s" "$work/level-$s.log"; done
grep -q 'free drive:' "$work/free-drive.log" || echo "free drive did not start" >&2
report "free drive" "$work/free-drive.log"

# The two-player race: a room server on a free loopback port and two windowed games that meet in the forest room.
port=$(( 28000 + RANDOM % 2000 ))
"$game" --room-server --port "$port" --idle-exit 30 --data-dir "$(data Server)" >"$work/server.log" 2>&1 &
pids+=("$!")
sleep 0.5
room=(--set force-internet=on --set room-server-host=127.0.0.1 --set "room-server-port=$port")
for p in 1 2; do
  run "player-$p" --multiplayer Forest "${room[@]}" --autodrive --seed "4$p" --data-dir "$(data "Player$p")" &
  pids+=("$!")
  sleep 1
done
wait "${pids[1]}" "${pids[2]}" || true
report "two-player race, player 1" "$work/player-1.log"
report "two-player race, player 2" "$work/player-2.log"
exit "$failed"
