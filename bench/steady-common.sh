# Shared by the steady-frame allocation scripts (sourced, not run): a temporary work folder removed on exit with the
# processes listed in pids, the native release build (BUILD_DIR, the script's first argument, or the working tree
# published into the work folder) as $game, the "steady state" figure of a --stats log, and data folders for players.
work="$(mktemp -d)"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT
trap 'exit 130' INT TERM
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
build="${1:-}"
if [ -z "$build" ]; then
  build="$work/build"
  echo "building the working tree..." >&2
  dotnet publish src/Desktop -c Release -r "$rid" -o "$build" -nologo -v q >"$work/build.log" 2>&1 || { tail -20 "$work/build.log"; exit 1; }
fi
game="$build/ApexDrive"

steady() { sed -n 's/.*steady state \([0-9]*\).*/\1/p' "$1" | head -1; }
failed=0
# A data folder with a named player who has seen the demo, so the menu opens on its main panel.
data() {
  local d; d="$(mktemp -d -p "$work")"
  mkdir -p "$d/data"
  echo "{\"version\":1,\"ints\":{\"Demo\":1,\"Cno\":0},\"strings\":{\"Name\":\"$1\"}}" >"$d/data/prefs.json"
  echo "$d"
}
