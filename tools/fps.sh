#!/usr/bin/env bash
# The main scene's frame rate under Xvfb: a Release build, 540x960, Vexa on stage, 200 chat bubbles,
# drawn uncapped; prints every 3-second period the app logs and the median of them (the first,
# which holds the start, is left out), and the CPU time a frame (needs /usr/bin/time).
#   tools/fps.sh                      FPS_DISPLAY=:70 FPS_BUBBLES=200 FPS_FRAMES=900 FPS_SIZE=540x960
# FPS_APP=path/Vexa.Desktop(.dll) measures another build (a published one, or a copy made before a change).
# FPS_PANEL=down measures with the chat panel down (Vexa close, filling the window): the panel's
# toggle is tapped once the scene shows it, and FPS_SECONDS (default 15) are measured after.
set -euo pipefail
cd "$(dirname "$0")/.."
display="${FPS_DISPLAY:-:70}"
bubbles="${FPS_BUBBLES:-200}"
frames="${FPS_FRAMES:-900}"
size="${FPS_SIZE:-540x960}"
panel="${FPS_PANEL:-up}"
seconds="${FPS_SECONDS:-15}"

app="${FPS_APP:-}"
if [ -z "$app" ]; then
  dotnet build -c Release src/Vexa.Desktop -nologo -v q >/dev/null
  app=src/Vexa.Desktop/bin/Release/net10.0/Vexa.Desktop.dll
fi
run=("$app"); case "$app" in *.dll) run=(dotnet "$app");; esac
xvfb=""
if [ ! -e "/tmp/.X11-unix/X${display#:}" ]; then
  Xvfb "$display" -screen 0 1080x1920x24 >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
fi
home="$(mktemp -d)"
cleanup() { rm -rf "$home"; if [ -n "$xvfb" ]; then kill "$xvfb" 2>/dev/null || true; fi; }
trap cleanup EXIT

extra=(--frames "$frames")
if [ "$panel" = down ]; then
  # the wait for a name nothing has is the measured time; the first period logged after the tap
  # holds the panel's slide and is left out like the start
  printf 'scene 60 1\nwait 60 PanelToggle\ntap PanelToggle\nmark\nwait %s No-Such-Element\nquit\n' "$seconds" >"$home/panel.txt"
  extra=(--input-script "$home/panel.txt")
fi
# the CPU time of all the app's threads (llvmpipe's included) a frame: steadier than the rate when
# the machine is busy, since what others take from it does not count
out="$(VEXA_HOME="$home" DISPLAY="$display" /usr/bin/time -f 'cpu %U %S' -o "$home/cpu" "${run[@]}" \
  --scene 1 --fill-chat "$bubbles" --fps --uncapped "${extra[@]}" --size "$size" --no-audio --no-microphone 2>&1 || true)"
total="$(printf '%s\n' "$out" | grep -o 'Frame rate over [0-9]* frames' | grep -o '[0-9]*' || true)"
cpu="$(awk -v n="${total:-0}" '/^cpu/ {if (n > 0) printf "%.1f", ($2 + $3) * 1000 / n}' "$home/cpu")"
if [ "$panel" = down ]; then
  grep -q '^3 ok' "$home/panel.txt.out" || { cat "$home/panel.txt.out"; echo "the chat panel could not be put down" >&2; exit 1; }
  # the periods of the measured wait (and one before it, left out below)
  out="$(printf '%s\n' "$out" | grep 'Frame rate: ' | tail -n "$(( seconds / 3 + 1 ))")"
fi
periods="$(printf '%s\n' "$out" | grep -o 'Frame rate: .*' | sed 's/^Frame rate: //' || true)"
if [ -z "$periods" ]; then
  printf '%s\n' "$out" | tail -20
  echo "no frame rate was logged" >&2
  exit 1
fi
printf '%s\n' "$periods"
median="$(printf '%s\n' "$periods" | tail -n +2 | awk '{print $1}' | sort -n | awk '{a[NR]=$1} END {if (NR==0) print "n/a"; else if (NR%2) print a[(NR+1)/2]; else printf "%.1f\n", (a[NR/2]+a[NR/2+1])/2}')"
echo "main scene, $size, $bubbles bubbles, chat panel $panel: median $median fps; CPU ${cpu:-?} ms a frame over $total frames (the start included)"
