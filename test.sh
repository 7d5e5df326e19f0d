#!/usr/bin/env bash
# Sets up what the tests need (Xvfb, fonts and Redis for the room cluster test, when missing), builds, and runs every test project;
# window tests run under Xvfb. Ends with "N passed, N failed" (", N skipped" when any were skipped).
set -uo pipefail
cd "$(dirname "$0")"

need_install=0
command -v xvfb-run >/dev/null 2>&1 || need_install=1
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_install=1
command -v redis-server >/dev/null 2>&1 || need_install=1
if [ "$need_install" = 1 ]; then
  SUDO=""; [ "$(id -u)" = 0 ] || SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq xvfb xauth fonts-dejavu-core libgl1-mesa-dri libglx-mesa0 redis-server >/dev/null
fi

results="$(mktemp -d)"
dotnet build ApexDrive.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test ApexDrive.slnx -c Release --no-build -nologo \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory "$results"
status=$?

passed=0; failed=0; skipped=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  line="$(grep -o '<Counters [^>]*>' "$trx" | head -1)"
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed)))
  skipped=$((skipped + $(get notExecuted)))
done
rm -rf "$results"

# The release build, compiled to native code ahead of time as ./play.sh runs it, must drive a whole race headless to
# its outcome: it is the build players get, and code that needs run-time code generation would fail only there.
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
release="$(mktemp -d)"
if dotnet publish src/Desktop -c Release -r "$rid" -o "$release/game" -nologo -v q >"$release/build.log" 2>&1 \
   && "$release/game/ApexDrive" --headless --scene 5 --autodrive --exit-on-outcome --stats --data-dir "$release/data" \
        >"$release/race.log" 2>&1 \
   && grep -q '^outcome: Level Completed' "$release/race.log"; then
  passed=$((passed + 1))
  echo "release build: $(grep '^outcome:' "$release/race.log"); $(grep '^whole run:' "$release/race.log")"
else
  failed=$((failed + 1))
  echo "release build: FAILED"
  tail -n 30 "$release/build.log" "$release/race.log" 2>/dev/null
fi
rm -rf "$release"
if [ "$status" != 0 ] && [ "$failed" = 0 ]; then failed=1; fi
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" = 0 ]
