#!/usr/bin/env bash
# Records frame sequences of moves with the real desktop renderer under Xvfb: the level is opened, the moves
# of STEPS are played one after another (cell taps 0..20 as the play tool takes them, u = undo) and every
# EVERY-th frame of each move (and the frame at rest after it) is written as
# OUTDIR/step<k>-<tap<n>|undo>-f<frame>.png.
#
#   tools/record-frames.sh OUTDIR LEVEL STEPS [EVERY] [--dark|--light] [--content DIR]
#
# e.g. tools/record-frames.sh /tmp/frames one-portal "0,0,u" 3
# STEPS may hold d (switch dark mode: the cross-fade is recorded too), c (next colour scheme) and the other
# steps of the game's --script (intents, pad:, stick:, key:; see README). SIZE=3840x2160 sets the window size.
set -euo pipefail
out=${1:?usage: tools/record-frames.sh OUTDIR LEVEL STEPS [EVERY] [options]}
level=${2:?level name}
steps=${3:?steps, e.g. "0,u"}
every=${4:-3}
shift $(( $# >= 4 ? 4 : 3 ))
root=$(cd "$(dirname "$0")/.." && pwd)
size=${SIZE:-1280x720}
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
content=("--content" "$root/content")
for a in "$@"; do [ "$a" = "--content" ] && content=(); done
xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$exe" --window "$size" "${content[@]}" --data-dir "$data" --level "$level" \
  --dt 0.0166667 --frames 20000 --script "$steps" --record "$out" --every "$every" "$@" >/dev/null 2>&1 ||
  { echo "recording failed: $level $steps" >&2; exit 1; }
ls "$out"/step*.png
