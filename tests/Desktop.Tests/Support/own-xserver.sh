#!/bin/sh
# Runs a command inside an X server of its own, like xvfb-run -a, with two differences the tests
# need: the server picks a free display itself (-displayfd), so parallel starts never race for
# one, and the server is stopped however the command ends, so none is left behind.
# Usage: own-xserver.sh COMMAND [ARG...]   (DISPLAY is set for the command; exit code is its own)
set -u
dir=$(mktemp -d "${TMPDIR:-/tmp}/mergeline-x.XXXXXX") || exit 70
xpid=""
cleanup() {
    if [ -n "$xpid" ]; then
        kill "$xpid" 2>/dev/null
        wait "$xpid" 2>/dev/null
    fi
    rm -rf "$dir"
}
trap cleanup EXIT
trap 'exit 143' TERM
trap 'exit 130' INT
Xvfb -displayfd 3 -nolisten tcp -screen 0 1280x1024x24 3>"$dir/display" >/dev/null 2>"$dir/log" &
xpid=$!
tries=0
# The number is written, with its newline, once the server takes connections.
until grep -q . "$dir/display" 2>/dev/null && [ "$(wc -l < "$dir/display")" -ge 1 ]; do
    if ! kill -0 "$xpid" 2>/dev/null; then
        echo "own-xserver: Xvfb did not start:" >&2
        cat "$dir/log" >&2
        exit 71
    fi
    tries=$((tries + 1))
    if [ "$tries" -gt 600 ]; then
        echo "own-xserver: Xvfb gave no display within 30 s" >&2
        exit 72
    fi
    sleep 0.05
done
DISPLAY=":$(tr -d '\n' < "$dir/display")"
export DISPLAY
unset XAUTHORITY
"$@"
