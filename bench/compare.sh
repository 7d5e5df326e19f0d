#!/usr/bin/env bash
# Builds BASE (a commit) and the working tree as the native release build, runs the same figures on both in one
# sitting and prints each figure and the ratio working tree / BASE:
#   headless race: CPU per car per simulated second
#   window 1280x720 at a fixed frame rate: CPU per frame (all threads, the software rasteriser included) at High and Low
#   window RSS
#   headless start and exit; window start, first frame and exit
#   bytes allocated per steady frame, headless and in the window
# Usage: bench/compare.sh BASE [real-seconds-per-window-run]   (RUNS=n: window runs per figure, default 2;
#        HEADLESS_RUNS=n: headless races of each, the least taken, default 5)
# Scenes: BASE_SCENE (default 5, the forest race at BASE) and HEAD_SCENE (default: BenchRace when the working tree
# has it, a race on a circuit that never changes, else 5); CARS, the cars in that race (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."
base="${1:?usage: bench/compare.sh BASE [seconds]}"
seconds="${2:-25}"
cars="${CARS:-3}"
fps=116
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac

work="$(mktemp -d)"
cleanup() { git worktree remove --force "$work/base-src" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM

# A commit's build never changes: it is kept between runs, by its full id.
base_id="$(git rev-parse --verify "$base^{commit}")"
cache="${XDG_CACHE_HOME:-$HOME/.cache}/apexdrive-bench/$base_id-$rid"
echo "building $base and the working tree..." >&2
if [ ! -x "$cache/ApexDrive" ]; then
  git worktree add -q --detach "$work/base-src" "$base_id"
  dotnet publish "$work/base-src/src/Desktop" -c Release -r "$rid" -o "$work/base-build" -nologo -v q >"$work/base.log" 2>&1 \
    || { tail -20 "$work/base.log"; exit 1; }
  mkdir -p "$(dirname "$cache")" && rm -rf "$cache" && cp -r "$work/base-build" "$cache"
fi
ln -s "$cache" "$work/base"
dotnet publish src/Desktop -c Release -r "$rid" -o "$work/head" -nologo -v q >"$work/head.log" 2>&1 \
  || { tail -20 "$work/head.log"; exit 1; }

command -v xvfb-run >/dev/null || { echo "needs xvfb-run" >&2; exit 1; }
[ -x /usr/bin/time ] || { apt-get install -y -qq time >/dev/null 2>&1 || true; }

head_scene="${HEAD_SCENE:-}"
if [ -z "$head_scene" ]; then
  if grep -rqs 'Name = "BenchRace"' src/Game/content/bench; then
    head_scene=BenchRace
  else
    head_scene=5
  fi
fi
base_scene="${BASE_SCENE:-5}"
echo "scenes: base $base_scene, working tree $head_scene" >&2

# field NAME LINE: the number after "NAME:" in a stats line
field() { echo "$2" | sed -n "s/.*$1: \([0-9.]*\).*/\1/p" | head -1; }
steady() { echo "$1" | sed -n 's/.*steady state \([0-9]*\).*/\1/p' | head -1; }

# headless BUILD SCENE -> "cpu_per_car_ms steady_bytes"
headless() {
  local data; data="$(mktemp -d -p "$work")"
  local out; out="$(/usr/bin/time -f 'time: %U %S %M %e' "$work/$1/ApexDrive" --headless --scene "$2" --autodrive \
    --exit-on-outcome --seed 42 --stats --data-dir "$data" 2>&1)"
  local stats; stats="$(echo "$out" | grep '^stats:')"
  local t; t="$(echo "$out" | grep '^time:' | tail -1)"
  local gs; gs="$(field 'game seconds' "$stats")"
  echo "$t" | awk -v gs="$gs" -v cars="$cars" -v st="$(steady "$stats")" '{ printf "%.4f %s\n", ($2 + $3) * 1000 / cars / gs, st }'
}

# window BUILD SCENE LEVEL -> "cpu_ms_per_frame rss_mib steady_bytes fps"
window() {
  local data; data="$(mktemp -d -p "$work")"
  local out; out="$(xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -f 'time: %U %S %M %e' "$work/$1/ApexDrive" \
    --scene "$2" --autodrive --seed 42 --real-seconds "$seconds" --set window-vsync=false --set window-frame-cap=$fps \
    --set quality-level="$3" --stats --data-dir "$data" 2>&1)"
  local stats; stats="$(echo "$out" | grep '^stats:')"
  local t; t="$(echo "$out" | grep '^time:' | tail -1)"
  local frames; frames="$(field 'frames' "$stats")"
  echo "$t" | awk -v f="$frames" -v st="$(steady "$stats")" '{ printf "%.2f %.0f %s %.1f\n", ($2 + $3) * 1000 / f, $4 / 1024, st, f / $5 }'
}

# start BUILD -> mean seconds of 5 headless starts and exits
start_headless() {
  local total=0
  for i in 1 2 3 4 5; do
    local data; data="$(mktemp -d -p "$work")"
    local s; s="$(date +%s.%N)"
    "$work/$1/ApexDrive" --headless --scene 0 --frames 1 --data-dir "$data" >/dev/null 2>&1 || true
    total="$(echo "$total + $(date +%s.%N) - $s" | bc -l)"
  done
  echo "scale=3; $total / 5" | bc -l
}

# start_window BUILD -> mean seconds of 5 window starts, first frame and exits under one X server
start_window() {
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    total=0
    for i in 1 2 3 4 5; do
      data="$(mktemp -d -p "'"$work"'")"
      s="$(date +%s.%N)"
      "'"$work/$1"'/ApexDrive" --scene 0 --frames 1 --data-dir "$data" >/dev/null 2>&1 || true
      total="$(echo "$total + $(date +%s.%N) - $s" | bc -l)"
    done
    echo "scale=3; $total / 5" | bc -l'
}

command -v bc >/dev/null || { apt-get install -y -qq bc >/dev/null 2>&1 || true; }

# The headless figure is the least of HEADLESS_RUNS runs (default 5) of each, base and working tree taking turns: on
# a shared machine a run only ever comes out slower than the program, never faster.
b_cpu=""; h_cpu=""
for _ in $(seq "${HEADLESS_RUNS:-5}"); do
  read -r bc b_hsteady <<<"$(headless base "$base_scene")"
  read -r hc h_hsteady <<<"$(headless head "$head_scene")"
  b_cpu="$(printf '%s\n%s\n' "$b_cpu" "$bc" | awk 'NF { if (m == "" || $1 < m) m = $1 } END { print m }')"
  h_cpu="$(printf '%s\n%s\n' "$h_cpu" "$hc" | awk 'NF { if (m == "" || $1 < m) m = $1 } END { print m }')"
done
# The window figures are the means of RUNS runs (default 2), base and working tree taking turns, so a burst of load
# from elsewhere falls on both.
runs="${RUNS:-2}"
mean() { awk '{ for (i = 1; i <= NF; i++) s[i] += $i; n++ } END { for (i = 1; i <= NF; i++) printf "%s%.2f", (i > 1 ? " " : ""), s[i] / n; print "" }'; }
bh=""; hh=""; bl=""; hl=""
for _ in $(seq "$runs"); do
  bh+="$(window base "$base_scene" 3)"$'\n'; hh+="$(window head "$head_scene" 3)"$'\n'
  bl+="$(window base "$base_scene" 1)"$'\n'; hl+="$(window head "$head_scene" 1)"$'\n'
done
read -r b_high b_rss b_wsteady b_fps <<<"$(printf '%s' "$bh" | mean)"
read -r h_high h_rss h_wsteady h_fps <<<"$(printf '%s' "$hh" | mean)"
read -r b_low _ _ b_lfps <<<"$(printf '%s' "$bl" | mean)"
read -r h_low _ _ h_lfps <<<"$(printf '%s' "$hl" | mean)"
b_start="$(start_headless base)"; h_start="$(start_headless head)"
b_wstart="$(start_window base)"; h_wstart="$(start_window head)"

row() { awk -v n="$1" -v b="$2" -v h="$3" -v u="$4" -v g="$5" 'BEGIN {
  r = (b > 0) ? sprintf("%.2f", h / b) : (h == 0 ? "1.00" : "inf");
  printf "%-52s %12s %12s %8s   goal %s\n", n " (" u ")", b, h, r, g }'; }
printf "%-52s %12s %12s %8s\n" "figure" "$base" "working" "ratio"
row "headless race: CPU per car per simulated second" "$b_cpu" "$h_cpu" "ms" "<= 0.50"
row "window High: CPU per frame at $b_fps / $h_fps fps" "$b_high" "$h_high" "ms" "<= 0.60"
row "window Low: CPU per frame at $b_lfps / $h_lfps fps" "$b_low" "$h_low" "ms" "<= 0.70"
row "window RSS" "$b_rss" "$h_rss" "MiB" "<= 200 MiB"
row "headless start and exit" "$b_start" "$h_start" "s" "-"
row "window start, first frame and exit" "$b_wstart" "$h_wstart" "s" "<= 0.50"
row "bytes allocated per steady frame, headless" "$b_hsteady" "$h_hsteady" "B" "0"
row "bytes allocated per steady frame, window High" "$b_wsteady" "$h_wsteady" "B" "0"
