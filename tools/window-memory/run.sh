#!/usr/bin/env bash
# Random input in the real window for a while, printing the game's resident memory every 10 s:
#   tools/window-memory/run.sh SECONDS [OUT]      (needs Xvfb and xdotool; build -c Release first)
# Clicks, drags, key presses (Esc, F11, M, R, Space, arrows, Enter, Alt+Enter) at random places, as a careless player.
set -u
secs=${1:-600}; out=${2:-/dev/stdout}
here=$(cd "$(dirname "$0")/../.." && pwd)
game="$here/src/Frosting.Desktop/bin/Release/net10.0/Frosting"
[ -x "$game" ] || { echo "build first: dotnet build -c Release src/Frosting.Desktop" >&2; exit 2; }
display=:$((100 + RANDOM % 400))
export DISPLAY=$display ALSOFT_DRIVERS=null
Xvfb "$display" -screen 0 1600x900x24 >/dev/null 2>&1 & xvfb=$!
trap 'kill $game_pid $xvfb 2>/dev/null' EXIT
sleep 1
data=$(mktemp -d)
"$game" --data-dir "$data" --windowed 1280x720 >"$data/out.txt" 2>&1 & game_pid=$!
sleep 4
wid=$(xdotool search --name Frosting | head -1)
start=$(date +%s); last=-1
echo "seconds rss_kb" > "$out"
while [ $(( $(date +%s) - start )) -lt "$secs" ] && kill -0 $game_pid 2>/dev/null; do
  xdotool mousemove --window "$wid" $((RANDOM % 1280)) $((RANDOM % 720))
  case $((RANDOM % 4)) in
    0) xdotool click 1 ;;
    1) xdotool mousedown 1
       for _ in 1 2 3 4 5 6; do xdotool mousemove_relative -- $((RANDOM % 60 - 30)) $((RANDOM % 60 - 30)); sleep 0.03; done
       xdotool mouseup 1 ;;
    2) xdotool key "$(shuf -n1 -e Escape F11 m r space Left Right Up Down Return alt+Return)" ;;
    *) sleep 0.05 ;;
  esac
  now=$(( $(date +%s) - start ))
  if [ $((now / 10)) -ne "$last" ]; then last=$((now / 10)); echo "$now $(ps -o rss= -p $game_pid)" >> "$out"; fi
done
