#!/bin/sh
# Makes the pictures of one cake (the first) finished by a careful hand and by a gappy one, at a portrait and a wide
# window size: docs/careful-540x960.png, docs/gappy-540x960.png, docs/careful-1920x1080.png, docs/gappy-1920x1080.png.
# The bot pipes the cake with the hand named; the picture is taken once the revealed icing is on show, before the
# level-complete panel opens (the replay each run keeps goes with its throwaway data folder). Needs xvfb-run.
# Run from anywhere: sh docs/make-pictures.sh
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
dotnet build "$root/src/Frosting.Desktop" -c Release -v q -nologo
game="$root/src/Frosting.Desktop/bin/Release/net10.0/Frosting"
for size in 540x960 1920x1080; do
    for hand in careful gappy; do
        data=$(mktemp -d)
        xvfb-run -a -s "-screen 0 1920x1080x24" "$game" --data-dir "$data" --windowed "$size" --seed 7 \
            --autoplay --hand "$hand" --screenshot "$here/$hand-$size.png" --screenshot-finished --frames 6000 >/dev/null
        rm -rf "$data"
        echo "made docs/$hand-$size.png"
    done
done
