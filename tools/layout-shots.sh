#!/usr/bin/env bash
# Screenshots of the real window at the window shapes the game is laid out for, in the light and the dark
# colours: the world map (new and with every level open, and with the menu), a level (plain, with both view
# options, with the menu open and with its settings panel), the completion box, the help card and the consent card. Each is one run of the desktop game under Xvfb from a fresh
# data folder, written as OUTDIR/<shape>-<mode>-<view>.png, e.g. OUTDIR/720x1280-dark-help.png.
#
#   tools/layout-shots.sh OUTDIR [SHAPE...]        # SHAPE like 1280x720; default: the five below
#
# Needs xvfb-run and dotnet (and xdotool for the resized window); builds the desktop program first. Exit 1 when
# a run fails or writes no picture.
set -euo pipefail
out=${1:?usage: tools/layout-shots.sh OUTDIR [SHAPE...]}
shift
root=$(cd "$(dirname "$0")/.." && pwd)
shapes=("$@")
if [ ${#shapes[@]} -eq 0 ]; then
  shapes=(1280x720 800x600 720x1280 2560x1080 3840x2160)
fi
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The first level of a new player's map (its name, and its stored solution as the script's steps).
read -r first_name first < <(python3 -c '
import json, sys, pathlib
root = pathlib.Path(sys.argv[1])
order = json.load(open(root / "maps/order.json"))
m = json.load(open(root / "maps" / (order[0] + ".json")))
cell = next((c for c in m["cells"] if c["position"] == m.get("startIndex")), m["cells"][0])
level = next(root.glob("levels/**/" + cell["level"] + ".json"))
print(cell["level"], json.load(open(level))["solution"])' "$root/content")

# name|script[|start]: the script's steps separated by commas; start prepares the run: "progress:EVENTS" (the
# level tool's progress events into the data folder, e.g. unlock), "settings:JSON" (the settings file) or
# "level:NAME" (an author's run of that level, without the map).
views=(
  "map|wait"
  "map-open|wait|progress:unlock"
  "map-menu|key:escape,wait"
  "level|key:enter,wait"
  "level-options|key:enter,wait|settings:{\"scaled\": 1, \"movedBottom\": 1}"
  "menu|key:enter,wait,key:escape,wait"
  "settings|key:enter,wait,key:escape,click:settings,wait"
  "solved|${first//_/,},wait|level:$first_name"
  "help|key:enter,key:f1"
  "consent|key:enter,key:h,key:right,wait"
)
if [ -n "${EXTRA_VIEWS:-}" ]; then
  # more "name|script[|start]" entries, separated by spaces
  read -r -a extra <<<"$EXTRA_VIEWS"
  views+=("${extra[@]}")
fi
levels() { dotnet run --no-build --project "$root/tools/Vorset.Levels" -c Release -- "$@"; }
dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null

fail=0
for shape in "${shapes[@]}"; do
  w=${shape%x*}; h=${shape#*x}
  # The virtual screen is at least as large as the window.
  sw=$(( w > 1280 ? w : 1280 )); sh=$(( h > 1280 ? h : 1280 ))
  for mode in light dark; do
    for view in "${views[@]}"; do
      IFS='|' read -r name script start <<<"$view"
      png="$out/$shape-$mode-$name.png"
      data="$work/$shape-$mode-$name"
      rm -f "$png"
      mkdir -p "$data"
      args=()
      case "$start" in
        progress:*) levels progress --data-dir "$data" "${start#progress:}" >/dev/null ;;
        settings:*) printf '%s\n' "${start#settings:}" >"$data/settings.json" ;;
        level:*) args=(--content "$root/content" --level "${start#level:}") ;;
      esac
      if ! xvfb-run -a -s "-screen 0 ${sw}x${sh}x24" dotnet "$exe" --window "$shape" --data-dir "$data" "--$mode" --skip-title \
          --dt 0.0166667 --frames 3000 "${args[@]}" --script "$script" --screenshot "$png" >"$data.log" 2>&1 || [ ! -s "$png" ]; then
        echo "failed: $shape $mode $name (log below)" >&2
        tail -n 5 "$data.log" >&2 || true
        fail=1
        continue
      fi
      echo "$png"
    done
  done
done
# The window resized while the game runs (xdotool, when there is one): it starts at 1280x720 on the map, is
# resized to each shape and shows the map laid out for it, as OUTDIR/<shape>-resized.png.
if command -v xdotool >/dev/null 2>&1; then
  game=${exe%.dll}
  for shape in "${shapes[@]}"; do
    w=${shape%x*}; h=${shape#*x}
    sw=$(( w > 1280 ? w : 1280 )); sh=$(( h > 1280 ? h : 1280 ))
    png="$out/$shape-resized.png"
    rm -f "$png"
    xvfb-run -a -s "-screen 0 ${sw}x${sh}x24" sh -c '
      "$1" --data-dir "$2" --frames 240 --screenshot "$3" 2>"$2.log" &
      pid=$!
      win=$(timeout 60 xdotool search --sync --name "^Vorset" | head -n 1)
      sleep 0.5
      xdotool windowsize "$win" "$4" "$5"
      wait "$pid"' sh "$game" "$work/resized-$shape" "$png" "$w" "$h" || true
    if [ ! -s "$png" ] || [ "$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(24); print("%dx%d" % struct.unpack(">II", d[16:24]))' "$png")" != "$shape" ]; then
      echo "failed: the window resized to $shape" >&2
      fail=1
      continue
    fi
    echo "$png"
  done
fi
exit $fail
