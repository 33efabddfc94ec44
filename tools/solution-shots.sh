#!/usr/bin/env bash
# Screenshots of the solution viewer in the real desktop renderer under Xvfb, in light and in dark mode, at
# full size: a level's solution walked step by step, a locked step's key earned through the break card (the
# frames of the whole key sequence), the next step from where the player stands after leaving the stored
# path, and the viewer in a portrait window.
#
#   tools/solution-shots.sh OUTDIR
#
# Each run starts from a fresh data folder on the world map with every level open (unlock mode) and the
# current level "gearbox" of the first map (ten moves; a new player's key opens the first quarter), the
# consent question already answered (no personalised ads). Writes
#   OUTDIR/steps-<mode>-<k>.png      the viewer at rest after each step of "H, Right, Right"
#   OUTDIR/key-<mode>-fNNN.png       frames of the key sequence (the break card among them) and the step it opened
#   OUTDIR/off-path-<mode>.png       the viewer opened after a step off the stored path
#   OUTDIR/portrait-<mode>.png       the viewer in a 720x1280 window
# Needs xvfb-run and dotnet; builds the desktop program first.
set -euo pipefail
out=${1:?usage: tools/solution-shots.sh OUTDIR}
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A data folder on map 0's level 9 with every level open, light or dark.
seed() {
  local dir=$1 dark=$2
  rm -rf "$dir"
  mkdir -p "$dir"
  cat >"$dir/settings.json" <<JSON
{ "DarkMode": $dark, "adsConsent": 0, "SoundOn": 0, "musicOn": 0, "currentMapIndex": 0, "mapCurrentLevel": 9, "unlockMode": 1, "onMap": 1 }
JSON
}

# run SIZE SCRIPT SCREENSHOT [RECORD-DIR EVERY]
run() {
  local size=$1 script=$2 png=$3 dark=$4
  shift 4
  seed "$work/data" "$dark"
  xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$exe" --window "$size" --content "$root/content" --skip-title \
    --data-dir "$work/data" --dt 0.0166667 --script "$script" --screenshot "$png" "$@" >"$work/log" 2>&1 ||
    { echo "run failed: $script" >&2; tail -n 20 "$work/log" >&2; exit 1; }
}

for mode in light dark; do
  dark=0
  [ "$mode" = dark ] && dark=1

  # Step by step: the frame at rest after each step (the last one kept of the step).
  rm -rf "$work/rec"
  run 1280x720 "key:enter,key:h,key:right,key:right" "$out/steps-$mode-end.png" $dark --record "$work/rec" --every 1000
  k=0
  for step in 02 03 04; do
    last=$(ls "$work/rec"/step$step-* | sort | tail -n 1)
    cp "$last" "$out/steps-$mode-$k.png"
    echo "$out/steps-$mode-$k.png"
    k=$((k + 1))
  done
  rm -f "$out/steps-$mode-end.png"

  # The key sequence: the forward arrow on the first locked step, every 12th frame of it.
  rm -rf "$work/rec"
  run 1280x720 "key:enter,key:h,key:right,key:right,key:right" "$out/key-$mode-end.png" $dark --record "$work/rec" --every 12
  for f in "$work/rec"/step05-*; do
    name=$(basename "$f")
    cp "$f" "$out/key-$mode-${name##*-}"
  done
  echo "$out/key-$mode-*.png ($(ls "$work/rec"/step05-* | wc -l) frames)"

  # Off the path: the selection moved one cell right and tapped (the stored path starts with cell 0), then H.
  run 1280x720 "key:enter,key:right,key:enter,key:h" "$out/off-path-$mode.png" $dark
  echo "$out/off-path-$mode.png"

  run 720x1280 "key:enter,key:h,key:right" "$out/portrait-$mode.png" $dark
  echo "$out/portrait-$mode.png"
done
