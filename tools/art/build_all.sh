#!/bin/sh
# Rebuilds every model under content/models from the art scripts, then checks them all.
#   sh tools/art/build_all.sh            (needs blender 3.4 and python3-numpy)
set -eu
cd "$(dirname "$0")/../.."
command -v blender >/dev/null || { echo "build_all: blender is missing (apt-get install blender python3-numpy)" >&2; exit 1; }
for family in towers enemies props scenery; do
    echo "build_all: $family"
    # --python-exit-code: a Python error in the script fails the build instead of being logged.
    if ! log=$(blender --background --factory-startup --python-exit-code 1 --python "tools/art/$family.py" 2>&1); then
        echo "$log" | grep -v "^$" | tail -n 30 >&2
        exit 1
    fi
done
python3 tools/art/check.py
