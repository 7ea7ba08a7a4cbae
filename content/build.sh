#!/bin/sh
# Regenerates every built file of the demo story from content/story/ (see content/README.md).
# Options are passed on: --force, --jobs N, --only videos|sound|pictures, --verbose.
set -e
exec python3 -B "$(dirname "$0")/tools/build.py" "$@"
