#!/usr/bin/env bash
# Regenerates every file of content/audio/ from the recipes in this folder.
# usage: tools/sounds/generate.sh [NAME_REGEX]   (a regex renders only matching sounds, no manifest)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/content/audio"

for tool in python3 sox espeak-ng oggenc; do
    if ! command -v "$tool" >/dev/null 2>&1; then
        echo "missing $tool: apt-get install -y python3 sox libsox-fmt-all espeak-ng vorbis-tools" >&2
        exit 1
    fi
done

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

if [ $# -eq 0 ]; then
    # a full run replaces the folder, so removed sounds do not linger
    rm -rf "$out/sfx" "$out/ui" "$out/ambient" "$out/creatures" "$out/music" "$out/voice" "$out/sounds.json"
fi
mkdir -p "$out"
PYTHONHASHSEED=0 PYTHONDONTWRITEBYTECODE=1 python3 "$here/build.py" "$out" "$work" "$@"

if [ $# -eq 0 ]; then
    python3 "$here/check_loops.py" "$out"
    python3 "$here/check_voices.py" "$out" | tail -n 1
fi
