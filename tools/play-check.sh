#!/usr/bin/env bash
# Plays level 1 in the real window with the mouse, as a person would, and checks what a player relies on:
# the PLAY button starts the level, a held press fires the turret, dragging up tilts it up and dragging
# right turns it right as seen on screen, both castles and the targets stay in the picture, bullets
# convert enemy stickmen, and the level can be won with the mouse alone.
#   tools/play-check.sh [OUT_DIR]       (default: /tmp/play-check; keeps the log and a few pictures)
# Needs xdotool, and a display or xvfb-run (it starts its own 1280x1024 screen when none is set).
# The game runs with --dev and TURNCOAT_DEV_WATCH=1, whose "watch" lines report the gun's angles and
# where its aim, the targets and the castles are on screen; the script steers the mouse from them.
# Exits 0 when every check passed, 3 when one failed, 1 when the game could not be run.
set -uo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-/tmp/play-check}"

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
command -v xdotool >/dev/null || { echo "play-check: xdotool is needed" >&2; exit 1; }

mkdir -p "$out"
out="$(cd "$out" && pwd)"
dotnet build "$here/src/Turncoat" -c Release -v quiet -nologo >/dev/null || { echo "play-check: the build failed" >&2; exit 1; }
if [ -n "${TURNCOAT_ARTIFACTS:-}" ]; then dll="$TURNCOAT_ARTIFACTS/bin/Turncoat/release/turncoat.dll"
else dll="$here/src/Turncoat/bin/Release/net10.0/turncoat.dll"; fi
[ -f "$dll" ] || { echo "play-check: turncoat.dll not found after the build at $dll" >&2; exit 1; }

W=540 H=960
seed="${TURNCOAT_PLAY_SEED:-3}"
limit="${TURNCOAT_PLAY_SECONDS:-240}"   # real seconds of play before giving up
data="$(mktemp -d)"
log="$out/watch.log"
rm -f "$out"/*.png "$log"

# Run from the data folder: raylib itself also answers F12 with a screenshotNNN.png in the working folder.
(cd "$data" && TURNCOAT_WINDOW_SIZE="${W}x${H}" TURNCOAT_DEV_WATCH=1 \
  exec dotnet "$dll" --dev --level 1 --seed "$seed" --data "$data" >"$log" 2>"$out/stderr.txt") &
game=$!
cleanup() {
  xdotool mouseup 1 2>/dev/null || true
  kill "$game" 2>/dev/null || true
  wait "$game" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT

failures=0
pass() { echo "ok    $*"; }
fail() { echo "FAIL  $*"; failures=$((failures + 1)); }

win=""
for _ in $(seq 1 80); do
  win="$(xdotool search --name '^Turncoat$' 2>/dev/null | head -n 1)"
  [ -n "$win" ] && break
  kill -0 "$game" 2>/dev/null || break
  sleep 0.25
done
[ -n "$win" ] || { echo "play-check: the window did not open" >&2; cat "$out/stderr.txt" >&2; exit 1; }

# The last watch line, and one field of it (field NAME [LINE]).
last() { grep '^watch ' "$log" | tail -n 1; }
field() { local line="${2:-$(last)}"; sed -n "s/.* $1=\([^ ]*\).*/\1/p" <<<"$line"; }
# Waits up to $2 seconds for the last watch line to match the pattern $1.
wait_for() {
  local end=$((SECONDS + $2))
  while [ $SECONDS -lt $end ]; do
    last | grep -q -- "$1" && return 0
    sleep 0.1
  done
  return 1
}
# Moves the mouse to window pixels (x, y).
move() { xdotool mousemove --window "$win" "$1" "$2"; }
picture() { xdotool keydown --window "$win" F12 sleep 0.1 keyup --window "$win" F12; sleep 1.1; }
num() { printf '%.0f' "$1"; }
# Sleeps for $1 seconds of game time (the window may run slower than real time).
game_sleep() {
  local from to
  from="$(field t)"
  to="$(awk -v a="$from" -v b="$1" 'BEGIN { print a + b }')"
  local end=$((SECONDS + 30))
  while [ $SECONDS -lt $end ]; do
    awk -v a="$(field t)" -v b="$to" 'BEGIN { exit !(a >= b) }' && return 0
    sleep 0.05
  done
}

# -- main screen --------------------------------------------------------------------------------------
if wait_for 'state=main' 20; then pass "main screen up, the turret idle"; else fail "no main screen (last watch: $(last))"; fi
sleep 1

# -- PLAY ---------------------------------------------------------------------------------------------
move $((W / 2)) $((H * 81 / 100))
xdotool mousedown 1 sleep 0.05 mouseup 1
if wait_for 'state=play' 5; then pass "PLAY starts the level"; else fail "PLAY did not start the level (last watch: $(last))"; fi
sleep 0.5

# -- press and hold fires -----------------------------------------------------------------------------
px=$((W / 2)) py=$((H / 2))
move $px $py
xdotool mousedown 1
if wait_for 'firing=1' 3; then pass "a held press on the play area fires"; else fail "a held press did not fire (last watch: $(last))"; fi

# -- drag up tilts the gun up on screen ---------------------------------------------------------------
before="$(last)"
move $px $((py - 100)); game_sleep 1.0
after="$(last)"
pitch0="$(field pitch "$before")" pitch1="$(field pitch "$after")"
ay0="$(field aim "$before" | cut -d, -f2)" ay1="$(field aim "$after" | cut -d, -f2)"
if awk -v a="$pitch0" -v b="$pitch1" 'BEGIN { exit !(b < a - 3) }' && [ "${ay1:-0}" -lt "${ay0:-0}" ]; then
  pass "dragging up tilts the gun up (pitch $pitch0 -> $pitch1, aim on screen y $ay0 -> $ay1)"
else
  fail "dragging up: pitch $pitch0 -> $pitch1, aim on screen y $ay0 -> $ay1"
fi
picture
# and back down again
move $px $((py + 100)); game_sleep 1.0; move $px $py

# -- drag right turns the gun right on screen ---------------------------------------------------------
before="$(last)"
move $((px + 100)) $py; game_sleep 1.0
after="$(last)"
yaw0="$(field yaw "$before")" yaw1="$(field yaw "$after")"
ax0="$(field aim "$before" | cut -d, -f1)" ax1="$(field aim "$after" | cut -d, -f1)"
if awk -v a="$yaw0" -v b="$yaw1" 'BEGIN { exit !(b > a + 3) }' && [ "${ax1:-0}" -gt "${ax0:-0}" ]; then
  pass "dragging right turns the gun right (yaw $yaw0 -> $yaw1, aim on screen x $ax0 -> $ax1)"
else
  fail "dragging right: yaw $yaw0 -> $yaw1, aim on screen x $ax0 -> $ax1"
fi
picture
move $((px - 100)) $py; game_sleep 1.0; move $px $py

# -- play the level: steer the aim onto the enemy nearest home ----------------------------------------
# The mouse is held off the press point by the gap between the aim and the target on screen: the
# joystick turns the gun towards the target and eases off as the aim arrives.
start=$SECONDS
shots=0
while [ $((SECONDS - start)) -lt "$limit" ]; do
  line="$(last)"
  case "$line" in *state=won*|*state=lost*) break ;; esac
  aim="$(field aim "$line")" target="$(field target "$line")"
  if [ -n "$aim" ] && [ -n "$target" ] && [ "$aim" != behind ] && [ "$target" != behind ]; then
    read -r dx dy < <(awk -v a="$aim" -v t="$target" 'BEGIN {
      split(a, p, ","); split(t, q, ",");
      dx = (q[1] - p[1]) * 1.5; dy = (q[2] - p[2]) * 1.5;
      if (dx > 100) dx = 100; if (dx < -100) dx = -100;
      if (dy > 100) dy = 100; if (dy < -100) dy = -100;
      printf "%d %d\n", dx, dy }')
    move $((px + dx)) $((py + dy))
  else
    move $px $py
  fi
  elapsed=$((SECONDS - start))
  if [ $shots -lt 3 ] && [ $elapsed -ge $((20 + shots * 25)) ]; then picture; shots=$((shots + 1)); fi
  sleep 0.1
done
xdotool mouseup 1
wait_for 'state=\(won\|lost\)' 3 || true
picture

# -- what the play showed -----------------------------------------------------------------------------
final="$(last)"
converted="$(field converted "$final")"
if [ "${converted:-0}" -gt 0 ]; then pass "bullets converted $converted enemy stickmen"; else fail "no enemy stickman was converted"; fi

# Framing: while playing, every castle and every target the watch reported lies inside the window.
read -r lines outside < <(grep '^watch .*state=play' "$log" | awk -v w=$W -v h=$H '
  { n++
    for (i = 1; i <= NF; i++) if ($i ~ /^target=/) {
      split(substr($i, 8), p, ",")
      if (p[1] < 0 || p[1] > w || p[2] < 0 || p[2] > h) out++
    } }
  END { print n + 0, out + 0 }')
castles_out="$(grep '^watch .*state=play' "$log" | sed -n 's/.* lives=\([^ ]*\).*/\1/p' | tr ',' '\n' | paste -d, - - |
  awk -F'[@,]' -v w=$W -v h=$H '{ x = $2; y = $3; if (x < 0 || x > w || y < 0 || y > h) out++ } END { print out + 0 }')"
if [ "$lines" -gt 0 ] && [ "$outside" -eq 0 ] && [ "$castles_out" -eq 0 ]; then
  pass "the camera kept every castle and every target in the picture ($lines looks)"
else
  fail "framing: $outside of $lines looks had the target off screen, $castles_out castle places off screen"
fi

case "$final" in
  *state=won*) pass "level 1 won with the mouse at game time $(field t "$final") s, lives $(field lives "$final")" ;;
  *) fail "level 1 not won with the mouse (last watch: $final)" ;;
esac

cp "$data"/screenshots/*.png "$out"/ 2>/dev/null || true
echo "play-check: log and pictures in $out"
if [ $failures -gt 0 ]; then echo "play-check: $failures check(s) failed"; exit 3; fi
echo "play-check: all checks passed"
