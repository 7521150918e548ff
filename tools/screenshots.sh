#!/usr/bin/env bash
# Retakes the screenshots in docs/screenshots/ (the ones docs/screenshots.md, the README and the other
# docs show) with the current build: each is the game started in its own window under Xvfb, played by
# a level's recorded input or a short script, saved after a fixed number of frames of 1/60 s.
#
#   bash tools/screenshots.sh            every screenshot
#   bash tools/screenshots.sh game-hud   only those named (without .png)
#   KEEP=1 bash tools/screenshots.sh     and keep the work folder (each run's log and script) for a look
#
# Each run has its own data folder, so nothing the player stored (keys, colour-blind mode, the window's
# place) changes a picture, and no picture changes what the player stored. The frames are the game's
# frames: a picture that starts in a level is the same on any machine (a scene loaded from the menu
# arrives after the frames its load takes, which the window paces by the clock: the loading picture and
# the ad, which start in the menu, may vary a little).
# Needs xvfb-run; the grey pictures need ffmpeg.
set -euo pipefail
cd "$(dirname "$0")/.."

out=docs/screenshots
levels=content/levels
exe=src/Tintail.Desktop/bin/Release/net10.0/tintail
dotnet build src/Tintail.Desktop -c Release -nologo -v q >/dev/null
work=$(mktemp -d)
trap '[ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT

# A level's recorded input with more lines merged in frame order: script NAME LEVEL "LINE" ...
# (LEVEL 0: no recorded input, only the lines).
script() {
  local name=$1 level=$2
  shift 2
  {
    if [ "$level" != 0 ]; then grep -v -e '^#' -e '^\s*$' "$levels/level$(printf %02d "$level").input"; fi
    for line in "$@"; do echo "$line"; done
  } | sort -s -n -k1,1 >"$work/$name.input"
  echo "$work/$name.input"
}

# Level N's recorded input.
recorded() { echo "$levels/level$(printf %02d "$1").input"; }

remote=$work/remote.json
echo '{ "AdsPriority": 1 }' >"$remote"

# name | screen | frames | options (level numbers in --set currentlevel are one less than the level's)
shots=(
  # The menu and its panels.
  "menu|720x1280|60|--scene Menu"
  "menu-settings|720x1280|90|--scene Menu --input $(script settings 0 '60 press Canvas/Settings Button')"
  "menu-settings-keys|720x1280|100|--scene Menu --input $(script keys 0 '60 press Canvas/Settings Button' '80 press Canvas/Settings/KeyLeft')"
  "menu-quit-confirm|720x1280|90|--scene Menu --input $(script quit 0 '60 key escape')"
  "menu-loading|720x1280|64|--scene Menu --input $(script loading 0 '60 press Canvas/Quick Play')"
  "menu-landscape|1280x720|60|--scene Menu"
  # The first level: the hint, a drag, the HUD, a death, both panels, the pause panel, the ad.
  "game-steer-hint|720x1280|30|--scene Game --set currentlevel=0"
  "game-level1-bend|720x1280|75|--scene Game --set currentlevel=0 --input $(recorded 1)"
  "game-hud|720x1280|300|--scene Game --set currentlevel=0 --input $(recorded 1)"
  "game-finish|720x1280|560|--scene Game --set currentlevel=0 --input $(recorded 1)"
  "game-death|720x1280|172|--scene Game --set currentlevel=0"
  "game-level-failed|720x1280|360|--scene Game --set currentlevel=0"
  "game-level-complete|720x1280|840|--scene Game --set currentlevel=0 --input $(recorded 1)"
  "game-pause|720x1280|90|--scene Game --set currentlevel=0 --input $(script pause 1 '60 key escape')"
  # (the ads' managers come with the menu, so this one starts there)
  "ad-overlay|720x1280|560|--scene Menu --remote-settings $remote --ad-load-delay 0.5 --input $(script ad 0 '30 press Canvas/Play' '500 press Canvas/LevelFailed/Restart')"
  # A gate pair, three looks, the colour-blind marks.
  "game-gate|720x1280|312|--scene Game --set currentlevel=3 --input $(recorded 4)"
  "game-theme-dusk|720x1280|200|--scene Game --set currentlevel=1 --input $(recorded 2)"
  "game-theme-night|720x1280|200|--scene Game --set currentlevel=3 --input $(recorded 4)"
  "game-theme-ocean|720x1280|200|--scene Game --set currentlevel=5 --input $(recorded 6)"
  "game-pause-colour-blind|720x1280|330|--scene Game --set currentlevel=2 --set ColorBlindMode=1 --input $(script pausecb 3 '300 key escape')"
  "colour-blind-level03-grey|720x1280|317|--scene Game --set currentlevel=2 --set ColorBlindMode=1 --input $(recorded 3)"
  "colour-blind-level11-grey|720x1280|450|--scene Game --set currentlevel=10 --set ColorBlindMode=1 --input $(recorded 11)"
  # Where the snakes run furthest out (head or twin), and a tail whipping past the rail.
  "game-widest-level05|720x1280|980|--scene Game --set currentlevel=4 --input $(recorded 5)"
  "game-widest-level10|720x1280|780|--scene Game --set currentlevel=9 --input $(recorded 10)"
  "game-widest-level12|720x1280|570|--scene Game --set currentlevel=11 --input $(recorded 12)"
  "game-tail-whip-level09|720x1280|440|--scene Game --set currentlevel=8 --input $(recorded 9)"
  # Twins, enemies and movers.
  "snakes-twin-mirrored|720x1280|381|--scene Game --set currentlevel=9 --input $(recorded 10)"
  "snakes-twin-half-gates|720x1280|450|--scene Game --set currentlevel=10 --input $(recorded 11)"
  "snakes-twin-enemies|720x1280|380|--scene Game --set currentlevel=12 --input $(recorded 13)"
  "snakes-enemies|720x1280|100|--scene Game --set currentlevel=11 --input $(recorded 12)"
  "snakes-enemy-swinging|720x1280|640|--scene Game --set currentlevel=11 --input $(recorded 12)"
  "movers-a|720x1280|400|--scene Game --set currentlevel=18 --input $(recorded 19)"
  "movers-b|720x1280|430|--scene Game --set currentlevel=18 --input $(recorded 19)"
  # A landscape window: the HUD and hint, the panels, a level with enemies.
  "game-landscape-hud|1280x720|30|--scene Game --set currentlevel=0"
  "game-landscape-level-failed|1280x720|360|--scene Game --set currentlevel=0"
  "game-landscape-pause|1280x720|90|--scene Game --set currentlevel=0 --input $(script pause 1 '60 key escape')"
  "game-landscape-level12|1280x720|570|--scene Game --set currentlevel=11 --input $(recorded 12)"
)

take() {
  local name=$1 screen=$2 frames=$3 options=$4 png=$work/$1.png
  # shellcheck disable=SC2086 # the options are words by design (no path in them has a space)
  if ! xvfb-run -a -s "-screen 0 1920x1400x24" "$exe" --screen "$screen" --frames "$frames" --dt 0.0166667 --seed 1 \
    --max-fps 0 --data-dir "$work/data-$name" --screenshot "$png" $options >"$work/$name.log" 2>&1; then
    echo "screenshots: $name failed:" >&2
    tail -5 "$work/$name.log" >&2
    return 1
  fi
  case $name in
    *-grey) ffmpeg -y -loglevel error -i "$png" -vf format=gray "$out/$name.png" ;;
    *) cp "$png" "$out/$name.png" ;;
  esac
  echo "$out/$name.png"
}

failed=0
running=0
for shot in "${shots[@]}"; do
  IFS='|' read -r name screen frames options <<<"$shot"
  if [ $# -gt 0 ] && ! printf '%s\n' "$@" | grep -qx "$name"; then
    continue
  fi
  take "$name" "$screen" "$frames" "$options" &
  running=$((running + 1))
  if [ "$running" -ge 4 ]; then
    wait -n || failed=1
    running=$((running - 1))
  fi
done
while [ "$running" -gt 0 ]; do
  wait -n || failed=1
  running=$((running - 1))
done
exit $failed
