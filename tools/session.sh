#!/usr/bin/env bash
# One scripted session in the real window with a single kind of input, from a fresh data folder: the world
# map, three levels opened and solved with their stored solutions (a first completion moves on into the next
# level by itself), and back to the map through the menu; a game that starts with its title is passed with
# a confirm, as the `keys` command finds (it sets the game up as the window does). The presses are
# worked out by the level tool's `keys` command (the selection moves as the game moves it) and played with
# --script; the session checks the progress the game saved and the lines it logged.
#
#   tools/session.sh keyboard|pad|stick [DT]        # DT: the fixed frame time, default 1/60 s
#   LEVELS=10 tools/session.sh keyboard              # more levels than three
#   WINDOW=1280x720 tools/session.sh pad             # the window size (default 480x270: the session checks
#                                                    # the input and the flow; the layout has its own shots)
#
# tools/session-keyboard.sh and tools/session-pad.sh run it. Exit 0 when the levels are saved as solved
# and the map shows again at the end, 1 otherwise (with what went wrong). Needs xvfb-run and dotnet.
set -euo pipefail
device=${1:?usage: tools/session.sh keyboard|pad|stick [DT]}
dt=${2:-0.0166667}
levels_count=${LEVELS:-3}
root=$(cd "$(dirname "$0")/.." && pwd)
# NO_BUILD=1 uses the programs as they were built (CI builds them once).
if [ -z "${NO_BUILD:-}" ]; then
  dotnet build "$root/src/Vorset.Desktop" -c Release -v q -nologo >/dev/null
  dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null
fi
exe=$(find "$root/src/Vorset.Desktop/bin/Release" -name Vorset.Desktop.dll | head -n 1)
tool=$(find "$root/tools/Vorset.Levels/bin/Release" -name Vorset.Levels.dll | head -n 1)
data=$(mktemp -d)
trap '[ -n "${KEEP:-}" ] || rm -rf "$data"' EXIT

script=$(dotnet "$tool" keys --content "$root/content" --device "$device" --levels "$levels_count")
case "$device" in
  keyboard) other='(^|,)(pad|stick):' ;;
  *) other='(^|,)key:' ;;
esac
if grep -Eq "$other" <<<"$script"; then
  echo "session $device: the script mixes devices: $script" >&2
  exit 1
fi
echo "session $device: $script"

rc=0
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$exe" --data-dir "$data" --window "${WINDOW:-480x270}" --dt "$dt" --frames 20000 \
  --script "$script" 2>"$data/stderr.txt" || rc=$?
if [ "$rc" -ne 0 ]; then
  echo "session $device: the game ended with exit code $rc" >&2
  tail -n 20 "$data/stderr.txt" >&2
  exit 1
fi

python3 - "$data" "$levels_count" "$device" <<'PY'
import json, pathlib, sys
data, want, device = pathlib.Path(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
def fail(why):
    print(f"session {device}: {why}", file=sys.stderr)
    sys.exit(1)
settings = json.loads((data / "settings.json").read_text())
solved = sum(str(v).count("1") for k, v in settings.items() if k.startswith("map_") and k.endswith("_levels"))
if solved != want:
    fail(f"{solved} levels saved as solved, not {want}: {settings}")
log = (data / "vorset.log").read_text().splitlines()
completed = [l for l in log if l.endswith("Info: level completed")]
if len(completed) != want:
    fail(f"{len(completed)} 'level completed' lines in the log, not {want}")
shown = [i for i, l in enumerate(log) if " shown, level " in l and "map " in l]
opened = [i for i, l in enumerate(log) if " opened: " in l]
if len(opened) < want or not shown or shown[-1] < opened[-1]:
    fail("the map did not show again after the last level")
if any("ignored: the level is solved" in l for l in log):
    fail("a step of the script was ignored")
print(f"session {device}: {solved} levels solved, the map shows again")
PY
