#!/usr/bin/env bash
# Records the sequences between the views of the whole game (map and level: folds, flips, zooms, the cube roll, the
# bridge to another map) with the real desktop renderer under Xvfb, in the light and the dark scheme. Each scenario
# starts the game on a fresh data folder (prepared with the progress tool where it needs progress), plays its script
# and keeps every EVERY-th frame of each step and the frame at rest after it:
#
#   OUTDIR/<light|dark>/<scenario>/step<k>-<what>-f<frame>.png
#   OUTDIR/<light|dark>/<scenario>/trace.jsonl     the view states of the same script, from "Vorset.Levels trace"
#
#   tools/record-transitions.sh OUTDIR [EVERY] [--content DIR] [--only NAME]
#
# e.g. tools/record-transitions.sh /tmp/transitions 2 --only open-level
# Scenarios (map 0 of the shipped content):
#   open-level     the start level opened from the map, then back to the map with Escape
#   first-solve    the start level opened and solved the first time (the game moves on by itself)
#   solve-again    a level solved before, solved again: back to the map
#   arrow-step     on the map, the arrow to the open neighbour
#   exit-crossing  in unlock mode, from the level next to the exit through it to map 1
# SIZE=1920x1080 sets the window size.
set -euo pipefail
out=${1:?usage: tools/record-transitions.sh OUTDIR [EVERY] [--content DIR] [--only NAME]}
shift
every=1
if [ $# -gt 0 ] && [[ $1 =~ ^[0-9]+$ ]]; then every=$1; shift; fi
root=$(cd "$(dirname "$0")/.." && pwd)
content=$root/content
only=""
while [ $# -gt 0 ]; do
  case $1 in
    --content) content=$(cd "${2:?--content needs a folder}" && pwd); shift 2 ;;
    --only) only=${2:?--only needs a scenario name}; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
size=${SIZE:-1280x720}
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
levels() { dotnet run --no-build --project "$root/tools/Vorset.Levels" -c Release -- "$@"; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The stored solution of level L of map 0.
solution() {
  python3 - "$content" "$1" <<'EOF'
import json, re, sys, os
content, index = sys.argv[1], int(sys.argv[2])
def load(p):
    return json.loads(re.sub(r'(?m)^\s*//.*$', '', open(p, encoding='utf-8-sig').read()))
first = load(os.path.join(content, 'maps', 'order.json'))[0]
name = load(os.path.join(content, 'maps', first + '.json'))['cells'][index]['level']
for d, _, files in os.walk(os.path.join(content, 'levels')):
    if name + '.json' in files:
        print(load(os.path.join(d, name + '.json'))['solution'])
        break
EOF
}
sol0=$(solution 0)

# name | progress events to prepare the store ("" for none) | script
scenarios=(
  "open-level||key:enter,key:escape"
  "first-solve||key:enter,$sol0,wait"
  "solve-again|c|key:enter,$sol0,wait"
  "arrow-step|c|key:right"
  "exit-crossing|unlock set:mapCurrentLevel=9|key:left"
)

for mode in light dark; do
  for entry in "${scenarios[@]}"; do
    IFS='|' read -r name events script <<<"$entry"
    [ -n "$only" ] && [ "$only" != "$name" ] && continue
    dir="$out/$mode/$name"
    rm -rf "$dir"
    mkdir -p "$dir"
    data="$work/$mode-$name"
    seed=()
    if [ -n "$events" ]; then
      # shellcheck disable=SC2086
      levels progress --content "$content" --data-dir "$data" $events >/dev/null
      seed=(--store "$data")
    fi
    # The trace runs on a copy of the prepared store, before the game changes it.
    levels trace --content "$content" "--$mode" --skip-title "${seed[@]}" "$script" >"$dir/trace.jsonl" || true
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$exe" --window "$size" --content "$content" --data-dir "$data" "--$mode" \
      --dt 0.0166667 --frames 40000 --script "$script" --record "$dir" --every "$every" >"$dir/game.log" 2>&1 ||
      { echo "recording failed: $mode $name" >&2; exit 1; }
    echo "$mode/$name: $(ls "$dir"/step*.png | wc -l) frames, states: $(grep -o '"state":"[^"]*"' "$dir/trace.jsonl" | cut -d'"' -f4 | paste -sd' ')"
  done
done
