#!/usr/bin/env bash
# The real window for a while, printing the game's resident memory every 10 s:
#   tools/window-memory/run.sh [--autoplay] [--game FILE] SECONDS [OUT]    (needs Xvfb and xdotool; build -c Release first)
# Without --autoplay: clicks, drags, key presses (Esc, F11, M, R, Space, arrows, Enter, Alt+Enter) at random places,
# as a careless player. With --autoplay the game's bot plays cake after cake, the way a long session goes.
# A run of at least 5 minutes ends with the memory at 5 minutes and at the end, and fails (exit 1) when the end is
# more than 5 % away from the 5-minute value: after warming up, a session must not keep growing. Each of the two is
# the median of the samples in the minute up to it, as one sample can catch a passing peak of a few MB.
set -u
autoplay=0; game=""
while [ $# -gt 0 ]; do
  case "$1" in
    --autoplay) autoplay=1; shift ;;
    --game) game=$2; shift 2 ;;
    *) break ;;
  esac
done
secs=${1:-600}; out=${2:-/dev/stdout}
here=$(cd "$(dirname "$0")/../.." && pwd)
[ -n "$game" ] || game="$here/src/Frosting.Desktop/bin/Release/net10.0/Frosting"
[ -x "$game" ] || { echo "build first: dotnet build -c Release src/Frosting.Desktop" >&2; exit 2; }
command -v Xvfb >/dev/null || { echo "needs Xvfb" >&2; exit 2; }
data=$(mktemp -d)
# Xvfb picks a free display itself and writes its number, so several runs on one machine never collide.
Xvfb -displayfd 3 -screen 0 1600x900x24 3>"$data/display" >/dev/null 2>&1 & xvfb=$!
game_pid=""
trap 'kill $game_pid $xvfb 2>/dev/null' EXIT
for _ in $(seq 50); do [ -s "$data/display" ] && break; sleep 0.1; done
[ -s "$data/display" ] || { echo "Xvfb did not start" >&2; exit 2; }
export DISPLAY=:$(head -1 "$data/display") ALSOFT_DRIVERS=null
args=(--data-dir "$data" --windowed 1280x720)
[ "$autoplay" = 1 ] && args+=(--autoplay)
"$game" "${args[@]}" >"$data/out.txt" 2>&1 & game_pid=$!
sleep 4
wid=$(xdotool search --name Frosting | head -1)
start=$(date +%s); last=-1; at5=""; rss=""
samples="$data/rss.txt"
echo "seconds rss_kb" | tee "$samples" > "$out"
while [ $(( $(date +%s) - start )) -lt "$secs" ] && kill -0 $game_pid 2>/dev/null; do
  if [ "$autoplay" = 1 ]; then
    sleep 1
  else
    xdotool mousemove --window "$wid" $((RANDOM % 1280)) $((RANDOM % 720))
    case $((RANDOM % 4)) in
      0) xdotool click 1 ;;
      1) xdotool mousedown 1
         for _ in 1 2 3 4 5 6; do xdotool mousemove_relative -- $((RANDOM % 60 - 30)) $((RANDOM % 60 - 30)); sleep 0.03; done
         xdotool mouseup 1 ;;
      2) xdotool key "$(shuf -n1 -e Escape F11 m r space Left Right Up Down Return alt+Return)" ;;
      *) sleep 0.05 ;;
    esac
  fi
  now=$(( $(date +%s) - start ))
  if [ $((now / 10)) -ne "$last" ]; then
    last=$((now / 10)); rss=$(ps -o rss= -p $game_pid | tr -d ' ')
    [ -n "$rss" ] || break
    echo "$now $rss" | tee -a "$samples" >> "$out"
    [ -z "$at5" ] && [ "$now" -ge 300 ] && at5=$rss
  fi
done
if ! kill -0 $game_pid 2>/dev/null; then
  echo "the game ended early; its output:" >&2; tail -20 "$data/out.txt" >&2; exit 1
fi
[ -n "$at5" ] || exit 0
end=$(( $(date +%s) - start ))
# The median of the samples in the minute up to 5 minutes and in the last minute.
awk -v t="$end" 'NR > 1 { s[NR] = $1; r[NR] = $2 }
  function median(lo, hi,   n, i, j, v, x) {
    n = 0; for (i in s) if (s[i] > lo && s[i] <= hi) v[++n] = r[i]
    for (i = 2; i <= n; i++) { x = v[i]; for (j = i - 1; j >= 1 && v[j] > x; j--) v[j + 1] = v[j]; v[j + 1] = x }
    return n % 2 ? v[(n + 1) / 2] : (v[n / 2] + v[n / 2 + 1]) / 2 }
  END {
    a = median(240, 300); b = median(t - 60, t); d = (b - a) * 100.0 / a
    printf "resident memory: %.1f MB at 5 minutes, %.1f MB at %d s (%+.1f %%; medians of the minute up to each)\n", a / 1024, b / 1024, t, d
    if (d > 5 || d < -5) { print "FAIL: resident memory moved more than 5 % after the first 5 minutes"; exit 1 }
  }' "$samples"
