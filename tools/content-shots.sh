#!/usr/bin/env bash
# Screenshots of the first and the hardest level (longest optimal solution) of every map from the crossroad on,
# light and dark, in the real window under Xvfb, each from a fresh data folder:
# OUTDIR/<map>-first-<level>-<mode>.png and OUTDIR/<map>-hardest-<level>-<mode>.png.
#
#   tools/content-shots.sh OUTDIR [FIRST_MAP_INDEX]     # default 5
#
# Needs xvfb-run, dotnet and python3; builds the desktop program and the level tool first. Exit 1 when a run
# fails or writes no picture.
set -euo pipefail
out=${1:?usage: tools/content-shots.sh OUTDIR [FIRST_MAP_INDEX]}
from=${2:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$out"
dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet run --no-build --project "$root/tools/Vorset.Levels" -c Release -- stats "$root/content" --json >"$work/stats.json"
# "map kind level" lines: the map's first level (index 0) and its hardest (the first of the longest optimum)
python3 - "$work/stats.json" "$from" >"$work/picks" <<'PY'
import json, sys
rows = json.load(open(sys.argv[1]))
maps = {}
for r in rows:
    if not r.get("map"):
        continue
    maps.setdefault(r["map"], []).append(r)
order = []
for r in rows:
    if r.get("map") and r["map"] not in order:
        order.append(r["map"])
for index, name in enumerate(order):
    if index < int(sys.argv[2]):
        continue
    levels = sorted(maps[name], key=lambda r: r["index"])
    hardest = max(levels, key=lambda r: (r["optimal"], -r["index"]))
    print(name, "first", levels[0]["name"])
    if hardest["name"] != levels[0]["name"]:
        print(name, "hardest", hardest["name"])
PY

fail=0
while read -r map kind level; do
  for mode in light dark; do
    data="$work/$map-$kind-$mode"
    file="$out/$map-$kind-$level-$mode.png"
    if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --level "$level" --"$mode" --skip-title \
        --frames 150 --screenshot "$file" --data-dir "$data" >/dev/null 2>"$data.log" || [ ! -s "$file" ]; then
      echo "content-shots: $map $kind $level $mode failed (see below)" >&2
      tail -n 5 "$data.log" >&2 || true
      fail=1
    else
      echo "$file"
    fi
  done
done <"$work/picks"
exit $fail
