#!/usr/bin/env bash
# Makes real window screenshots of battles: the main screen over the turning arena, mid-battle on
# level 1 and on a four-team level with conversions under way, a barrel filling and bursting, the
# success screen with the winners dancing and the failure screen.
#   tools/battle-shots.sh [OUT_DIR]          (default: /tmp/shots)
# Needs a display or xvfb-run. Each scene is one --dev run on a fresh data folder, so the player's own
# progress is never touched; the autoplay holds the turret where a battle needs a player, and the
# developer hooks (TURNCOAT_DEV_SKIP, _SHOTS, _END, _BURST) skip ahead, end the level and take the
# pictures at set times of game time. TURNCOAT_SHOTS_SIZE=WxH changes the window size (default 540x960).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$(mkdir -p "${1:-/tmp/shots}" && cd "${1:-/tmp/shots}" && pwd)"
size="${TURNCOAT_SHOTS_SIZE:-540x960}"

dotnet build "$here/src/Turncoat" -c Release -v quiet -nologo >/dev/null
if [ -n "${TURNCOAT_ARTIFACTS:-}" ]; then dll="$TURNCOAT_ARTIFACTS/bin/Turncoat/release/turncoat.dll"
else dll="$here/src/Turncoat/bin/Release/net10.0/turncoat.dll"; fi
[ -f "$dll" ] || { echo "battle-shots.sh: turncoat.dll not found after the build at $dll" >&2; exit 1; }

run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 2048x2048x24" "$@"; fi
}

status=0
# shoot NAME LEVEL "GAME ARGS" VAR=VALUE...: one run; its pictures are named in TURNCOAT_DEV_SHOTS.
# TURNCOAT_WINDOW_SIZE among the variables overrides the size for that run.
shoot() {
  local name="$1" level="$2" args="$3"
  shift 3
  local data ok=""
  data="$(mktemp -d)"
  # A display that refuses the window's first connection now and then (another xvfb-run starting at
  # the same moment) is tried again.
  for attempt in 1 2 3; do
    rm -rf "$data"/*
    # shellcheck disable=SC2086
    if run env TURNCOAT_WINDOW_SIZE="$size" "$@" dotnet "$dll" --dev --level "$level" --seed 3 --data "$data" $args \
        >"$data/out.txt" 2>&1; then ok=1; break; fi
    grep -q -e "Failed to open display" -e "Failed to initialize GLFW" "$data/out.txt" || break
    sleep 1
  done
  if [ -z "$ok" ]; then
    echo "battle-shots.sh: $name failed:" >&2
    grep -v -e '^ALSA' -e 'AUDIO' "$data/out.txt" >&2 || true
    status=1
  fi
  rm -rf "$data"
}

# The main screen: the arena turns under the title and the PLAY button.
shoot main 1 "" TURNCOAT_DEV_SHOTS="2.5:$out/main.png"

# Level 1 in full swing: the turret's stream converting red stickmen, bodies part filled with blue.
shoot battle 1 --autoplay TURNCOAT_DEV_SKIP=16 TURNCOAT_DEV_SHOTS="16.5:$out/battle-level1.png,20:$out/battle-level1-later.png"

# Four teams (level 6: blue, red, green and yellow castles), conversions under way, before the small
# green and yellow castles fall.
shoot four 6 --autoplay TURNCOAT_DEV_SKIP=9 TURNCOAT_DEV_SHOTS="9.5:$out/battle-four-teams.png,14:$out/battle-four-teams-later.png"

# The same two battles at twice the pixels, where part-filled bodies can be made out.
shoot battle-hd 1 --autoplay TURNCOAT_WINDOW_SIZE=1080x1920 TURNCOAT_DEV_SKIP=16 TURNCOAT_DEV_SHOTS="16.5:$out/battle-level1-hd.png"
shoot four-hd 6 --autoplay TURNCOAT_WINDOW_SIZE=1080x1920 TURNCOAT_DEV_SKIP=9 TURNCOAT_DEV_SHOTS="9.5:$out/battle-four-teams-hd.png"

# A barrel filling with the player's colour and bursting at 16 s.
# Twice the pixels: the barrel is small in the portrait picture.
shoot barrel 1 --autoplay TURNCOAT_WINDOW_SIZE=1080x1920 TURNCOAT_DEV_SKIP=14.5 TURNCOAT_DEV_BURST=16 \
  TURNCOAT_DEV_SHOTS="15.9:$out/barrel-full.png,16.12:$out/barrel-burst.png,16.5:$out/barrel-after.png"

# The success screen with the winners dancing (the four-team level, where the autoplay has made many
# blue stickmen), as it fades in and once it is up; the autoplay taps its button 1.5 s after the end,
# so the pictures come before. Then the failure screen.
shoot success 6 --autoplay TURNCOAT_DEV_SKIP=22 TURNCOAT_DEV_END=success@22.5 \
  TURNCOAT_DEV_SHOTS="22.75:$out/success-fading-in.png,23.7:$out/success.png"
shoot fail 1 "" TURNCOAT_DEV_SKIP=30 TURNCOAT_DEV_END=fail@30.5 TURNCOAT_DEV_SHOTS="33.5:$out/fail.png"

for f in main battle-level1 battle-level1-later battle-four-teams battle-four-teams-later battle-level1-hd battle-four-teams-hd barrel-full barrel-burst barrel-after success-fading-in success fail; do
  if [ -f "$out/$f.png" ]; then echo "$out/$f.png"; else echo "battle-shots.sh: $f.png was not made" >&2; status=1; fi
done
exit $status
