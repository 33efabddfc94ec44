#!/usr/bin/env bash
# The keyboard alone: a new player's first three levels through the map, in the real window (see tools/session.sh).
exec "$(dirname "$0")/session.sh" keyboard "$@"
