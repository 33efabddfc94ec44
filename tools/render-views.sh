#!/usr/bin/env bash
# Renders views of the sample levels with the real desktop renderer under Xvfb, in light and in dark mode,
# so that every grid element can be looked at: action icons, dots, heavy segments, goals open and met,
# portals, locks and keys, links, rotation buttons and the stacked level.
#
#   tools/render-views.sh OUTDIR [FRAMES] [VIEW...]
#
# A VIEW is a level name, optionally with moves to play first: "lock-and-key@0,3" (the game's --script:
# cell taps, 10+ rotation buttons, 20 the stack button, u undo). Each view is written as
# OUTDIR/<level>[-<moves>]-<light|dark>.png after FRAMES frames (default 90) of a fixed 1/60 s, or, with
# moves, once they have all come to rest (the screenshot then catches the last move's goal animation) or
# after 3 x FRAMES frames, whichever comes first. SIZE=WxH (default 1280x720) sets the window size.
# A tap after the level is solved is ignored (one log line), so
# "first-turn@0,0,1" ends on the solved level as soon as the game is at rest. Needs xvfb-run and dotnet; builds the desktop program first.
set -euo pipefail
out=${1:?usage: tools/render-views.sh OUTDIR [FRAMES] [VIEW...]}
frames=${2:-90}
shift $(( $# >= 2 ? 2 : 1 ))
root=$(cd "$(dirname "$0")/.." && pwd)
size=${SIZE:-1280x720}
views=("$@")
if [ ${#views[@]} -eq 0 ]; then
  views=(first-turn first-turn@0,0,1 double-and-triple double-and-triple@1 row-shuffle row-shuffle@1,5
         one-portal two-portals lock-and-key lock-and-key@0,3 linked-groups linked-groups@0 two-layers two-layers@0,20)
fi
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for view in "${views[@]}"; do
  level=${view%%@*}
  steps=""
  name=$level
  if [[ $view == *@* ]]; then
    steps=${view#*@}
    name="$level-${steps//,/_}"
  fi
  for mode in light dark; do
    png="$out/$name-$mode.png"
    args=(--content "$root/content" --data-dir "$data" --level "$level" "--$mode" --dt 0.0166667 --frames "$frames" --screenshot "$png")
    if [ -n "$steps" ]; then
      args=(--content "$root/content" --data-dir "$data" --level "$level" "--$mode" --dt 0.0166667 --frames $((frames * 3)) --screenshot "$png" --script "$steps")
    fi
    xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$exe" --window "$size" "${args[@]}" >/dev/null 2>&1 ||
      { echo "render failed: $view $mode" >&2; exit 1; }
    echo "$png"
  done
done
