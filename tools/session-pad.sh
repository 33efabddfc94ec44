#!/usr/bin/env bash
# The game pad alone: d-pad moves, then the left stick, A taps, in the real window (see tools/session.sh).
# The two runs use different frame times, so the pad's input is also checked at 30 and 144 frames a second.
set -e
"$(dirname "$0")/session.sh" pad 0.0333333
NO_BUILD=1 exec "$(dirname "$0")/session.sh" stick 0.0069444
