#!/usr/bin/env bash
# Kills a process that writes progress (the level tool's "progress" on a real data folder) with SIGKILL at random
# moments, RUNS times (default 200), and checks after each kill that the settings load and hold a state that was
# saved no earlier than the last save the process had finished. Prints the counts; exits non-zero on a failure.
#
#   tools/crash-saves.sh [RUNS] [SEED]
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${1:-200}
seed=${2:-$RANDOM}
dotnet build "$root/tools/Vorset.Levels" -c Release -v q -nologo >/dev/null
exe="$root/tools/Vorset.Levels/bin/Release/net10.0/Vorset.Levels"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
"$exe" crashsaves --content "$root/content" --runs "$runs" --seed "$seed" --work "$work/data"
