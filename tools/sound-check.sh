#!/usr/bin/env bash
# Plays a scripted session in the real game window under Xvfb with OpenAL Soft's wave writer as the sound
# output, then checks the capture against the game's own log of its sound requests (levels soundcheck): every
# effect played is found in the capture at its moment (all within two frames of the output's latency), the
# capture stays below full scale, and the music is heard. Skips (exit 0, with a line saying why) when the
# virtual display or OpenAL's wave writer cannot be used.
#
#   tools/sound-check.sh [OUTDIR]
#
# OUTDIR (default: a temporary folder, removed afterwards) keeps capture.wav, the game's vorset.log, the
# check's report.txt and, when sox is there, its statistics (stat.txt) and a spectrogram (capture.png).
# NO_BUILD=1 uses the builds already made (Release).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
if [ $# -ge 1 ]; then
    out=$1
    mkdir -p "$out"
else
    out=$(mktemp -d)
    trap 'rm -rf "$out"' EXIT
fi

if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "sound-check: skipped: xvfb-run is not installed (no virtual display for the game window)"
    exit 0
fi
if [ "${NO_BUILD:-0}" != 1 ]; then
    dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
    dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null
fi

capture="$out/capture.wav"
data="$out/data"
rm -rf "$capture" "$data"
printf '[general]\ndrivers = wave\n\n[wave]\nfile = %s\n' "$capture" > "$out/alsoft.conf"

# Six levels one after another: a rotation button and its undo, row moves, portals, a lock and its key,
# linked cells, the stacked grids; then the dark mode switched twice while the music plays on.
level=row-shuffle
steps="10,u,1,5,4,next,0,0,2,next,1,1,1,0,2,2,next,1,0,3,0,1,1,next,0,2,next,0,20,0,d,d"
set +e
ALSOFT_CONF="$out/alsoft.conf" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build --project "$root/src/Vorset.Desktop" -c Release -- \
    --content "$root/content" --data-dir "$data" --level "$level" --script "$steps" \
    --frames 3000 --log-sounds > "$out/game.txt" 2>&1
status=$?
set -e
if [ $status -ne 0 ]; then
    echo "sound-check: the game failed (exit $status):" >&2
    tail -n 20 "$out/game.txt" >&2
    exit 1
fi
if grep -q "No audio output" "$out/game.txt" || [ ! -s "$capture" ]; then
    echo "sound-check: skipped: OpenAL's wave writer made no capture here ($(grep -m1 'No audio output' "$out/game.txt" || echo 'no file written'))"
    exit 0
fi

if command -v sox >/dev/null 2>&1; then
    sox "$capture" -n stat > "$out/stat.txt" 2>&1 || true
    sox "$capture" -n remix 1 rate 44100 spectrogram -x 1600 -y 400 -z 90 -t "Vorset session" -o "$out/capture.png" 2>/dev/null || true
    grep -E "Length|Maximum amplitude|Minimum amplitude|RMS +amplitude" "$out/stat.txt" | sed 's/^/sound-check: sox: /' || true
fi

set +e
dotnet run --no-build --project "$root/tools/Vorset.Levels" -c Release -- soundcheck "$capture" "$data/vorset.log" \
    > "$out/report.txt" 2>&1
status=$?
set -e
if [ $status -ne 0 ]; then
    cat "$out/report.txt" >&2
    echo "sound-check: FAILED" >&2
    exit 1
fi
grep -E "^capture|^latency|^soundcheck" "$out/report.txt" | sed 's/^/sound-check: /'
