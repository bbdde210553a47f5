#!/bin/sh
# Starts the game from wherever the package was unpacked or installed; arguments pass through.
here=$(dirname "$(readlink -f "$0")")
exec "$here/lib/kestrel" "$@"
