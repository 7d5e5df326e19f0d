#!/usr/bin/env bash
# Renders the race announcer's cue clips offline: assets/audio/cues/cue00.wav .. cue14.wav and cues.json.
# Needs espeak-ng and sox (apt-get install -y espeak-ng sox). The output is deterministic, so the clips are
# committed and only rebuilt when a line changes.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/../assets/audio/cues"
rate=16000
voice="${CUE_VOICE:-en-us+m3}"

for tool in espeak-ng sox; do
    command -v "$tool" >/dev/null || { echo "make-cues: $tool is not installed" >&2; exit 1; }
done
mkdir -p "$out"

# index | text shown on the countdown label | what the announcer says | words per minute
cues=(
    "0|Complete The Race At 1st Position|Complete the race in first position!|165"
    "1|1 Lap,1 Winner|One lap. One winner.|150"
    "2|Ready|Ready?|140"
    "3|3|Three!|140"
    "4|2|Two!|140"
    "5|1|One!|140"
    "6|GO!|Go!|140"
    "7|Your Car Has Speed Bomb|Your car has a speed bomb!|160"
    "8|Don't Drive Slow|Don't drive slow!|155"
    "9|Don't Drive Below 60kmh|Don't drive below sixty kilometres per hour!|175"
    "10|Drift at Least 4000m|Drift at least four thousand metres!|165"
    "11|Make the Distace as far as Possible From Police|Get as far away from the police as you can!|175"
    "12|Reach at the top speed of 320kmh|Hit three hundred and twenty K P H!|170"
    "13|Destroy Other Cars by Hitting|Destroy the other cars by hitting them!|165"
    "14|Complete the Track Within Given Time |Complete the track within the given time!|165"
)

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

json="$out/cues.json"
{
    echo "["
    last=$(( ${#cues[@]} - 1 ))
    for i in "${!cues[@]}"; do
        IFS='|' read -r index shown spoken wpm <<<"${cues[$i]}"
        file="$(printf 'cue%02d.wav' "$index")"
        espeak-ng -v "$voice" -s "$wpm" -p 40 -a 180 -w "$tmp/raw.wav" "$spoken"
        # Trim the silence espeak leaves at both ends, then level, downsample and fade out.
        sox -D -R "$tmp/raw.wav" "$tmp/trim.wav" silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
        sox -D -R "$tmp/trim.wav" -r "$rate" -c 1 -b 16 "$out/$file" norm -1 fade t 0.005 0 0.03 pad 0.02 0.05
        sep=","
        [ "$i" -eq "$last" ] && sep=""
        printf '  { "index": %d, "text": "%s", "spoken": "%s", "file": "%s" }%s\n' \
            "$index" "$shown" "$spoken" "$file" "$sep"
    done
    echo "]"
} >"$json"

echo "make-cues: wrote ${#cues[@]} clips to $out"
