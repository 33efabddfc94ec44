#!/usr/bin/env bash
# Bad-input suite: builds bad content folders, damaged settings files and bad command lines in a temporary
# folder and runs the real programs on them: `Vorset.Levels validate` and `play`, and the desktop game with
# --frames on a virtual display. Every case must end by itself (a time limit catches hangs) with the exit code
# and the message it is meant to give; a crash (exit 134), a hang (124) or any other outcome is a failure.
#
#   tools/bad-input.sh        (run by .ci/run after the tests; builds the Release programs when needed)
#
# One line per case: "bad-input: <case>: <exit code> <first line of output>", then a summary line.
# Exit 0 when every case went as expected, 1 otherwise.
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

# The game opens a window: give it a virtual display once for the whole suite.
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1 && [ -z "${BAD_INPUT_XVFB:-}" ]; then
    BAD_INPUT_XVFB=1 exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

dotnet build tools/Vorset.Levels -c Release -v q -nologo >/dev/null || { echo "bad-input: cannot build Vorset.Levels" >&2; exit 1; }
dotnet build src/Vorset.Desktop -c Release -v q -nologo >/dev/null || { echo "bad-input: cannot build Vorset.Desktop" >&2; exit 1; }
levels=(dotnet "$root/tools/Vorset.Levels/bin/Release/net10.0/Vorset.Levels.dll")
game=(dotnet "$root/src/Vorset.Desktop/bin/Release/net10.0/Vorset.Desktop.dll")

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

cases=0
unexpected=0
limit=30 # seconds per run; every case takes well under one

# run CASE CODE TEXT [--one-line] [--no-data DIR] -- COMMAND...
# Runs COMMAND with a time limit; expects exit CODE and TEXT somewhere in its output (stdout and stderr).
# --one-line: the output is exactly one line. --no-data DIR: DIR must not exist afterwards (nothing written).
run() {
    local name=$1 want=$2 text=$3
    shift 3
    local one_line="" no_data=""
    while [ "$1" != "--" ]; do
        case $1 in
            --one-line) one_line=1; shift ;;
            --no-data) no_data=$2; shift 2 ;;
            *) echo "bad-input: bad run option $1" >&2; exit 1 ;;
        esac
    done
    shift
    local out code
    out=$(timeout --kill-after=5 "$limit" "$@" 2>&1 </dev/null)
    code=$?
    local first=${out%%$'\n'*}
    echo "bad-input: $name: $code $first"
    cases=$((cases + 1))
    local why=""
    if [ "$code" -eq 124 ] || [ "$code" -eq 137 ]; then
        why="no end within ${limit} s"
    elif [ "$code" -ne "$want" ]; then
        why="exit $code, expected $want"
    elif [ -n "$text" ] && [[ "$out" != *"$text"* ]]; then
        why="no \"$text\" in the output"
    elif [ -n "$one_line" ] && [ "$(printf '%s\n' "$out" | wc -l)" -ne 1 ]; then
        why="$(printf '%s\n' "$out" | wc -l) lines, expected one"
    elif [ -n "$no_data" ] && [ -e "$no_data" ]; then
        why="the data folder was written"
    fi
    if [ -n "$why" ]; then
        unexpected=$((unexpected + 1))
        echo "bad-input: $name: UNEXPECTED: $why"
        printf '%s\n' "$out" | head -n 5 | sed 's/^/    /'
    fi
}

# note CASE OK WHY: a check on the files a run left behind.
note() {
    cases=$((cases + 1))
    if [ "$2" = ok ]; then
        echo "bad-input: $1: ok"
    else
        unexpected=$((unexpected + 1))
        echo "bad-input: $1: UNEXPECTED: $3"
    fi
}

# ---- a small clean content folder ---------------------------------------------------------------
fixture=$tmp/fixture
mkdir -p "$fixture/colors" "$fixture/levels/solo" "$fixture/maps"
cat >"$fixture/colors/light.json" <<'EOF'
{ "background": "#FFFFFF", "cellLine": "#000000", "cellLineMarker": "#FF0000", "cellBorder": "#808080",
  "goalFill": "#FFFF00", "goalBorder": "#808080", "cellButton": "#EEEEEE", "gradientColor": "#FFFFFF",
  "gradientStartColor": "#FFFFFF", "exitColor": "#0000FF", "darkMode": false, "normalBlend": false }
EOF
cat >"$fixture/colors/dark.json" <<'EOF'
{ "background": "#000000", "cellLine": "#FFFFFF", "cellLineMarker": "#FF0000", "cellBorder": "#808080",
  "goalFill": "#333333", "goalBorder": "#808080", "cellButton": "#111111", "gradientColor": "#000000",
  "gradientStartColor": "#000000", "exitColor": "#0000FF", "darkMode": true, "normalBlend": true }
EOF
level='{ "cellMatrixXSize": 2, "cellAction": ["rotate", "rotate"], "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }], "goals": [{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }], "lightModeColors": "light", "darkModeColors": "dark", "solution": "0_0_1_1", "gridAnimation": { "matrixXSize": 2, "matrixSize": 2, "cellAnimations": [{ "cellIndex": 1, "animDirrection": 0 }, { "cellIndex": 0, "animDirrection": 0 }] } }'
map='{ "matrixSize": [2, 1], "startIndex": [1, 1], "cells": [{ "position": [1, 1], "level": "two" }], "exits": [], "ads": [], "lightModeColors": "light", "darkModeColors": "dark" }'
printf '%s\n' "$level" >"$fixture/levels/one.json"
printf '%s\n' '["one"]' >"$fixture/levels/order.json"
printf '%s\n' '{ "cellMatrixXSize": 1, "cellAction": ["rotate"], "lines": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }], "goals": [{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "top" }], "lightModeColors": "light", "darkModeColors": "dark", "solution": "0", "gridAnimation": { "matrixXSize": 1, "matrixSize": 1, "cellAnimations": [{ "cellIndex": 0, "animDirrection": 0 }] } }' \
    >"$fixture/levels/solo/two.json"
printf '%s\n' "$map" >"$fixture/maps/solo.json"

# folder CASE: a fresh copy of the fixture, printed
folder() {
    rm -rf "$tmp/$1"
    cp -r "$fixture" "$tmp/$1"
    echo "$tmp/$1"
}

# replace FILE FIND REPLACEMENT: literal text replacement; the text must be there
replace() {
    local text
    text=$(cat "$1")
    if [[ "$text" != *"$2"* ]]; then
        echo "bad-input: fixture text \"$2\" not in $1" >&2
        exit 1
    fi
    printf '%s\n' "${text/"$2"/"$3"}" >"$1"
}

# content CASE FILE FAULT [level]: the folder of CASE has the fault "FILE: FAULT". validate reports it (exit 1),
# the game refuses to start with "content error: FILE: FAULT" (exit 2) before it writes anything, and for a
# level file play refuses it the same way (exit 2).
content() {
    local name=$1 file=$2 fault=$3 kind=${4:-}
    local dir=$tmp/$name
    run "$name: validate" 1 "$file: $fault" -- "${levels[@]}" validate "$dir"
    if [ "$kind" = level ]; then
        run "$name: play" 2 "content error: $file: $fault" -- "${levels[@]}" play "$dir/$file" 0
    fi
    run "$name: game" 2 "content error: $file: $fault" --no-data "$tmp/$name-data" -- \
        "${game[@]}" --content "$dir" --frames 5 --data-dir "$tmp/$name-data"
}

# clean CASE: the folder of CASE is accepted by validate, play and the game.
clean() {
    local name=$1 dir=$tmp/$1
    run "$name: validate" 0 "ok: " -- "${levels[@]}" validate "$dir"
    run "$name: play" 0 '"step":"0"' -- "${levels[@]}" play "$dir/levels/one.json" 0
    run "$name: game" 0 "" -- "${game[@]}" --content "$dir" --frames 5 --data-dir "$tmp/$name-data"
}

# ---- content ------------------------------------------------------------------------------------
folder fixture-copy >/dev/null
clean fixture-copy

# null for a list field
nulled() { # CASE FILE FIELD LIST: FIELD's LIST in FILE becomes null
    local d
    d=$(folder "null-$3")
    replace "$d/$2" "\"$3\": $4" "\"$3\": null"
    content "null-$3" "$2" "$3: expected a list, not null" "$1"
}
nulled level levels/one.json lines '[{ "matrixPosX": 1, "matrixPosY": 1, "lineSide": "left" }]'
nulled level levels/one.json goals '[{ "matrixPosX": 2, "matrixPosY": 1, "lineSide": "right" }]'
nulled level levels/one.json cellAction '["rotate", "rotate"]'
d=$(folder null-multiLevels)
replace "$d/levels/one.json" '"solution"' '"multiLevels": null, "solution"'
content null-multiLevels levels/one.json "multiLevels: expected a list, not null" level
nulled map maps/solo.json cells '[{ "position": [1, 1], "level": "two" }]'
nulled map maps/solo.json exits '[]'
nulled map maps/solo.json ads '[]'

# map matrices far beyond any map
for size in "65536, 65536" "50000, 50000" "100000, 100000"; do
    name="matrix-${size/, /x}"
    d=$(folder "$name")
    replace "$d/maps/solo.json" '"matrixSize": [2, 1]' "\"matrixSize\": [$size]"
    content "$name" maps/solo.json "matrixSize: a map has at most 64 columns and 64 rows"
done

# a UTF-8 byte-order mark at the start of every kind of file
d=$(folder bom)
for f in levels/one.json levels/order.json levels/solo/two.json colors/light.json colors/dark.json maps/solo.json; do
    { printf '\357\273\277'; cat "$d/$f"; } >"$d/$f.new" && mv "$d/$f.new" "$d/$f"
done
clean bom

# a property given twice
d=$(folder twice-solution)
replace "$d/levels/one.json" '"solution": "0_0_1_1"' '"solution": "0_0_1_1", "solution": "1_1"'
content twice-solution levels/one.json 'solution: "solution" is given twice' level
d=$(folder twice-position)
replace "$d/maps/solo.json" '"position": [1, 1]' '"position": [1, 1], "position": [2, 1]'
content twice-position maps/solo.json 'cells[0].position: "position" is given twice'

# files that are not regular files, or too large
d=$(folder link-to-zero)
ln -s /dev/zero "$d/levels/zero.json"
content link-to-zero levels/zero.json '$: links to /dev/zero, a character device, not a regular file'
run "link-to-zero: play the link" 2 "links to /dev/zero, a character device" -- "${levels[@]}" play "$d/levels/zero.json" 0
d=$(folder fifo)
mkfifo "$d/levels/fifo.json"
content fifo levels/fifo.json '$: is a FIFO, not a regular file'
run "fifo: validate the FIFO" 1 "is a FIFO, not a regular file" -- "${levels[@]}" validate "$d/levels/fifo.json"
d=$(folder too-large)
{ cat "$d/levels/one.json"; head -c 5000000 /dev/zero | tr '\0' ' '; } >"$d/levels/large.json"
content too-large levels/large.json "\$: is $(wc -c <"$d/levels/large.json") bytes; a content file holds at most 4 MiB"

# link groups other than A (0) and B (1)
d=$(folder link-group-2)
replace "$d/levels/one.json" '"solution"' '"linkedCellsGroups": [{ "mainCell": 0, "group": 2, "linkedCells": [1] }], "solution"'
content link-group-2 levels/one.json "linkedCellsGroups[0].group: 2 is neither group A (0) nor group B (1)" level

# faults that were already refused
d=$(folder invalid-json)
replace "$d/levels/one.json" '"cellMatrixXSize": 2,' '"cellMatrixXSize": 2'
content invalid-json levels/one.json '$: malformed JSON at line 1' level
d=$(folder unknown-field)
replace "$d/levels/one.json" '"solution"' '"solutoin": "0", "solution"'
content unknown-field levels/one.json 'solutoin: unknown field "solutoin"' level
d=$(folder wrong-type)
replace "$d/levels/one.json" '"cellMatrixXSize": 2' '"cellMatrixXSize": "two"'
content wrong-type levels/one.json 'cellMatrixXSize: expected a whole number' level
d=$(folder missing-level)
replace "$d/maps/solo.json" '"level": "two"' '"level": "three"'
content missing-level maps/solo.json 'cells[0].level: no level named "three"'
d=$(folder order-names-missing-level)
printf '%s\n' '["one", "zero"]' >"$d/levels/order.json"
content order-names-missing-level levels/order.json '[1]: no level named "zero"'
run "no-content-folder: validate" 2 "no such file or folder" -- "${levels[@]}" validate "$tmp/nowhere"
run "no-content-folder: play" 2 "file not found" -- "${levels[@]}" play "$tmp/nowhere/one.json" 0
run "no-content-folder: game" 2 "content error: " --no-data "$tmp/nowhere-data" -- \
    "${game[@]}" --content "$tmp/nowhere" --frames 5 --data-dir "$tmp/nowhere-data"

# ---- damaged settings: the game starts, keeps the damaged file aside and writes a sound one -------------
settings() {
    local name=$1 text=$2
    local data=$tmp/$name-data
    mkdir -p "$data"
    printf '%s' "$text" >"$data/settings.json"
    run "$name: game" 0 "settings.json is damaged" -- "${game[@]}" --content "$fixture" --frames 5 --data-dir "$data"
    local aside
    aside=$(find "$data" -maxdepth 1 -name 'settings.json.damaged-*' | head -n 1)
    if [ -z "$aside" ]; then
        note "$name: kept aside" bad "no settings.json.damaged-* in the data folder"
    elif [ "$(cat "$aside")" != "$text" ]; then
        note "$name: kept aside" bad "$aside does not hold the damaged text"
    elif [ "$(head -c 1 "$data/settings.json" 2>/dev/null)" != "{" ]; then
        note "$name: kept aside" bad "no sound settings.json was written"
    else
        note "$name: kept aside" ok
    fi
}
settings settings-garbage 'not settings at all'
settings settings-truncated '{"DarkMode": 1, "MusicVol'
settings settings-wrong-types '{"DarkMode": [1, 2], "Sound": {"on": true}}'
settings settings-not-an-object '[1, 2, 3]'

# ---- bad command lines: exit 2 with one line ------------------------------------------------------
cli() {
    local name=$1 text=$2
    shift 2
    run "$name" 2 "$text" --one-line --no-data "$tmp/$name-data" -- "${game[@]}" --content "$fixture" --data-dir "$tmp/$name-data" "$@"
}
cli cli-unknown-option "unknown option --bogus" --bogus
cli cli-bad-number "--frames needs a whole number above 0" --frames abc
cli cli-frames-negative "--frames needs a whole number above 0" --frames -1
cli cli-frames-missing "--frames needs a value" --frames
cli cli-dt-zero "--dt needs a number of seconds above 0" --dt 0
cli cli-dt-text "--dt needs a number of seconds above 0" --dt fast
run cli-levels-unknown-command 2 'unknown command "frobnicate"' --one-line -- "${levels[@]}" frobnicate
run cli-validate-two-paths 2 "usage: " --one-line -- "${levels[@]}" validate a b

# ---- summary --------------------------------------------------------------------------------------
if [ "$unexpected" -eq 0 ]; then
    echo "bad-input: all $cases cases as expected"
    exit 0
fi
echo "bad-input: $unexpected of $cases cases UNEXPECTED"
exit 1
