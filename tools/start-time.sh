#!/bin/sh
# Wall time and peak memory from launching the desktop executable to its first frame of the sign-in
# scene (--screenshot --frames 1, embedded service), beside a bare Raylib-cs window (bench/BareWindow:
# 540x960, one frame, a screenshot), alternating, ROUNDS each; prints the medians.
# Needs a display (DISPLAY=:N, e.g. Xvfb) and /usr/bin/time. Usage:
#   tools/start-time.sh [ROUNDS] [VEXA_EXECUTABLE...]   (default: the Release build; give several to compare)
# FRESH=1 starts every round with an empty data folder (the first start ever: schema and company images).
# "until usable" is the time until the sign-in page's Sign in button is shown (the version check
# answered), read from an input script that waits for it and quits.
set -e
cd "$(dirname "$0")/.."
rounds="${1:-7}"; [ $# -gt 0 ] && shift
[ $# -eq 0 ] && set -- src/Vexa.Desktop/bin/Release/net10.0/Vexa.Desktop
[ -n "$DISPLAY" ] || { echo "set DISPLAY (for example: Xvfb :71 & DISPLAY=:71 $0)"; exit 2; }
dotnet build -c Release bench/BareWindow -v q -nologo >/dev/null
for exe in "$@"; do [ -x "$exe" ] || { echo "$exe is not built (dotnet build -c Release src/Vexa.Desktop)"; exit 2; }; done
bare=bench/BareWindow/bin/Release/net10.0/BareWindow
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
measure() { # name, picture, command...: appends "to-exit kilobytes to-first-frame" (seconds) to $work/name
  name=$1; shot=$2; shift 2
  rm -f "$shot"
  t0=$(date +%s.%N)
  /usr/bin/time -f "%e %M" -o "$work/one" "$@" >"$work/out" 2>&1 || { echo "$name failed:"; cat "$work/out"; exit 1; }
  # the picture is written during the first frame, before its buffers swap
  echo "$(cat "$work/one") $(echo "$(date +%s.%N -r "$shot") $t0" | awk '{print $1-$2}')" >>"$work/$name"
}
usable() { # name, command...: appends the seconds until the Sign in button is shown to $work/name-usable
  name=$1; shift
  printf 'wait 60 LoginButton\nquit\n' >"$work/usable.txt"
  t0=$(date +%s.%N)
  "$@" --input-script "$work/usable.txt" >"$work/out" 2>&1 || { echo "$name failed:"; cat "$work/out"; exit 1; }
  grep -q '^1 ok' "$work/usable.txt.out" || { echo "$name never showed its Sign in button:"; cat "$work/usable.txt.out"; exit 1; }
  echo "$(date +%s.%N -r "$work/usable.txt.out") $t0" | awk '{print $1-$2}' >>"$work/$name-usable"
}
i=0
for exe in "$@"; do VEXA_HOME="$work/home$i" "$exe" --screenshot "$work/warm.png" --frames 1 --no-audio --no-microphone >/dev/null 2>&1; i=$((i+1)); done
r=0
while [ $r -lt "$rounds" ]; do
  measure bare "$work/bare.png" "$bare" "$work/bare.png"
  i=0
  for exe in "$@"; do
    [ "$FRESH" = 1 ] && rm -rf "$work/home$i"
    VEXA_HOME="$work/home$i" measure "vexa$i" "$work/vexa$i.png" "$exe" --screenshot "$work/vexa$i.png" --frames 1 --no-audio --no-microphone
    [ "$FRESH" = 1 ] && rm -rf "$work/home$i"
    VEXA_HOME="$work/home$i" usable "vexa$i" "$exe" --no-audio --no-microphone
    i=$((i+1))
  done
  r=$((r+1))
done
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
col() { cut -d' ' -f"$1" "$2" | median; }
mb() { echo $(( $(col 2 "$1" | cut -d. -f1) / 1024 )); }
bf=$(col 3 "$work/bare"); bw=$(col 1 "$work/bare")
printf '| what | first frame (median of %s) | to exit | peak memory | first frame / bare | until usable | usable / bare |\n|---|---|---|---|---|---|---|\n' "$rounds"
printf '| bare Raylib-cs window | %.2f s | %.2f s | %d MB | 1.0 x | | |\n' "$bf" "$bw" "$(mb "$work/bare")"
i=0
for exe in "$@"; do
  f=$(col 3 "$work/vexa$i"); w=$(col 1 "$work/vexa$i"); u=$(median <"$work/vexa$i-usable")
  printf '| %s | %.2f s | %.2f s | %d MB | %.1f x | %.2f s | %.1f x |\n' "$exe" "$f" "$w" "$(mb "$work/vexa$i")" "$(echo "$f $bf" | awk '{print $1/$2}')" \
    "$u" "$(echo "$u $bf" | awk '{print $1/$2}')"
  i=$((i+1))
done
