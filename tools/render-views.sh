#!/usr/bin/env bash
# Renders the sample levels with the real desktop renderer under Xvfb, in light and in dark mode, so that
# every grid element can be looked at: action icons, dots, heavy segments, goals, portals, locks and keys,
# links, rotation buttons and the stacked level. Each view is written as OUTDIR/<level>-<mode>.png.
#
#   tools/render-views.sh OUTDIR [FRAMES] [LEVEL...]
#
# FRAMES (default 45) frames run at a fixed 1/60 s before the screenshot. Needs xvfb-run; builds the
# desktop program first.
set -euo pipefail
out=${1:?usage: tools/render-views.sh OUTDIR [FRAMES] [LEVEL...]}
frames=${2:-45}
shift $(( $# >= 2 ? 2 : 1 ))
root=$(cd "$(dirname "$0")/.." && pwd)
levels=("$@")
if [ ${#levels[@]} -eq 0 ]; then
  levels=(first-turn double-and-triple row-shuffle one-portal two-portals lock-and-key linked-groups two-layers)
fi
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for level in "${levels[@]}"; do
  for mode in light dark; do
    png="$out/$level-$mode.png"
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --content "$root/content" --data-dir "$data" \
      --level "$level" "--$mode" --dt 0.0166667 --frames "$frames" --screenshot "$png" >/dev/null 2>&1 ||
      { echo "render failed: $level $mode" >&2; exit 1; }
    echo "$png"
  done
done
