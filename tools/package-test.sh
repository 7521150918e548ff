#!/usr/bin/env bash
# Checks the Linux archive the way a player gets it: unpacked into a fresh folder, installed with its
# install.sh into a temporary HOME, and started from there with the .NET SDK out of reach (not on PATH,
# DOTNET_ROOT unset, and its folder hidden when the machine lets this script make a mount namespace).
# The installed, trimmed build must play, validate, parse its command line and draw exactly as the
# untrimmed developer build of the same source: level 1 from its script, the promotions cache (the JSON
# mapper), every content file, the help, and the menu's screenshot under Xvfb. Then uninstall.sh must
# remove exactly what install.sh put in place and keep the saved data unless asked.
#
#   tools/package-test.sh [ARCHIVE]    (default: builds artifacts/tintail-VERSION-linux-x64.tar.gz)
#
# Prints "ok - ..." or "FAIL - ..." a check, then "package: N passed, N failed". The installed game's
# menu screenshot is kept as artifacts/package-test/menu.png.
set -uo pipefail

# --- the player's side: runs inside the hidden-SDK environment the outer part sets up ------------------
if [ "${1:-}" = --as-player ]; then
  work=$2
  sdk=$3
  # In this private mount namespace, the SDK's folder is covered by an empty one (when the outer part could make one).
  if [ -n "$sdk" ]; then
    mount --bind "$work/empty" "$sdk" || { echo "FAIL - hide the SDK's folder: mount failed"; exit 0; }
  fi
  home=$(cat "$work/home-name")
  exec env -i HOME="$home" PATH="$home/.local/bin:/usr/local/bin:/usr/bin:/bin" LANG=C.UTF-8 TEST_WORK="$work" \
    bash "$0" --player-steps
fi

if [ "${1:-}" = --player-steps ]; then
  work=$TEST_WORK
  ref=$work/ref
  ok() { echo "ok - $1"; }
  no() { echo "FAIL - $1${2:+: $2}"; }
  same() { # name, expected file, actual file
    if cmp -s "$2" "$3"; then ok "$1"; else no "$1" "differs from the developer build: $(diff "$2" "$3" | head -n 6 | tr '\n' ' ')"; fi
  }
  norm() { sed 's/"utc":"[^"]*"/"utc":""/g' "$1"; }

  if command -v dotnet >/dev/null 2>&1 || [ -n "${DOTNET_ROOT:-}" ]; then
    no "the SDK is out of reach" "dotnet is $(command -v dotnet), DOTNET_ROOT='${DOTNET_ROOT:-}'"
  else
    ok "the SDK is out of reach (no dotnet on PATH, no DOTNET_ROOT)"
  fi

  unpacked=$(echo "$work"/unpack/tintail-*-linux-x64)
  find "$HOME" | LC_ALL=C sort >"$work/home-before"
  if out=$("$unpacked/install.sh" 2>&1); then ok "install.sh"; else no "install.sh" "$out"; fi
  lib=$HOME/.local/lib/tintail
  [ "$(command -v tintail)" = "$HOME/.local/bin/tintail" ] && ok "tintail is on PATH in ~/.local/bin" ||
    no "tintail is on PATH in ~/.local/bin" "command -v tintail: $(command -v tintail)"

  # The menu entry: valid, its icon in place, and its Exec line starts the installed program.
  entry=$HOME/.local/share/applications/tintail.desktop
  if command -v desktop-file-validate >/dev/null 2>&1; then
    if out=$(desktop-file-validate "$entry" 2>&1) && [ -z "$out" ]; then ok "the menu entry is valid"; else no "the menu entry is valid" "$out"; fi
  fi
  exec_line=$(sed -n 's/^Exec=//p' "$entry")
  # Undo the entry's escapes: the string's (\\ is \), then the quoting's ("..." with \X for X).
  program=$(printf '%s' "$exec_line" | sed -e 's/\\\\/\\/g' -e 's/^"\(.*\)"$/\1/' -e 's/\\\(.\)/\1/g' -e 's/%%/%/g')
  if [ "$program" = "$lib/tintail" ] && [ "$("$program" --version)" = "$(cat "$ref/version")" ]; then
    ok "the menu entry starts the installed program"
  else
    no "the menu entry starts the installed program" "Exec=$exec_line"
  fi
  for size in 64 256; do
    icon=$HOME/.local/share/icons/hicolor/${size}x${size}/apps/tintail.png
    # PNG signature, then the IHDR chunk's width and height.
    header=$(od -An -tx1 -N24 "$icon" 2>/dev/null | tr -d ' \n')
    want=$(printf '89504e470d0a1a0a0000000d49484452%08x%08x' "$size" "$size")
    if [ "$header" = "$want" ] && { ! command -v pngcheck >/dev/null 2>&1 || pngcheck -q "$icon" >/dev/null; }; then
      ok "the ${size}px icon"
    else
      no "the ${size}px icon" "$icon: $header"
    fi
  done

  cd / || exit 1
  [ "$(tintail --version)" = "$(cat "$ref/version")" ] && ok "tintail --version" || no "tintail --version" "$(tintail --version 2>&1)"

  # Level 1 from its script, with the installed content.
  script=$lib/content/levels/level01.input
  frames=$(cat "$ref/level01-frames")
  tintail --headless --scene Game --input "$script" --frames "$frames" --dump "$work/level01.json" 2>"$work/level01.log"
  rc=$?
  if [ $rc -eq 0 ] && grep -q '"path":"Canvas/LevelComplete",.*"active":true' "$work/level01.json" &&
    grep -q '"event":"LevelComplete' "$work/level01.json" && ! grep -q '"path":"Canvas/LevelFailed",.*"active":true' "$work/level01.json"; then
    ok "level 1 is completed from its script (the level-complete panel is up)"
  else
    no "level 1 is completed from its script" "exit $rc; $(head -c 300 "$work/level01.log")"
  fi
  norm "$work/level01.json" >"$work/level01.norm"
  same "level 1 plays as in the developer build" "$ref/level01.norm" "$work/level01.norm"
  same "level 1 logs as in the developer build" "$ref/level01.log" "$work/level01.log"

  # A start with a cached promotions catalogue: read through the JSON mapper.
  rm -rf "$work/promo" && cp -R "$work/promo-seed" "$work/promo"
  tintail --headless --frames 120 --data-dir "$work/promo" --remote-settings "$work/tuning.json" --dump "$work/promo.json" 2>"$work/promo.log"
  norm "$work/promo.json" >"$work/promo.norm"
  if grep -q '"path":"FullScreenAd/Title",.*"active":true' "$work/promo.json"; then ok "the cached promotion shows"; else no "the cached promotion shows" "$(head -c 300 "$work/promo.log")"; fi
  same "the promotions start as in the developer build" "$ref/promo.norm" "$work/promo.norm"
  same "the promotions log as in the developer build" "$ref/promo.log" "$work/promo.log"

  tintail validate >"$work/validate.out" 2>&1
  echo "exit $?" >>"$work/validate.out"
  same "validate checks every content file as the developer build" "$ref/validate.out" "$work/validate.out"
  tintail --help >"$work/help.out" 2>&1
  same "the help as in the developer build" "$ref/help.out" "$work/help.out"
  # The solver copies whole worlds by reflection, which the trimmer cannot see.
  (cd "$work" && tintail solve 1 --out "$work/solve01.input" 2>&1 | sed 's/solved in [0-9.]* s/solved in _ s/; s|/.*/solve01|solve01|') >"$work/solve.out"
  same "the solver finds level 1's way as in the developer build" "$ref/solve.out" "$work/solve.out"
  same "the solver's input is that of the developer build" "$ref/solve01.input" "$work/solve01.input"
  tintail --frames many --seed -1 --headless >"$work/usage.out" 2>&1
  echo "exit $?" >>"$work/usage.out"
  same "a bad command line is refused as in the developer build" "$ref/usage.out" "$work/usage.out"

  out=$(env -u DISPLAY tintail 2>&1)
  rc=$?
  case "$out" in
    *"no display"*) [ $rc -eq 1 ] && ok "without a display it says so" || no "without a display it says so" "exit $rc" ;;
    *) no "without a display it says so" "exit $rc: $out" ;;
  esac

  # The menu in a window, with the player's default data folder.
  xvfb-run -a -s "-screen 0 1280x1400x24" tintail --frames 30 --dt 0.0166667 --seed 1 --screenshot "$work/menu.png" >"$work/menu.log" 2>&1
  rc=$?
  if [ $rc -eq 0 ] && cmp -s "$ref/menu.png" "$work/menu.png"; then
    ok "the menu in a window under Xvfb draws as in the developer build"
  else
    no "the menu in a window under Xvfb draws as in the developer build" "exit $rc; $(tail -n 3 "$work/menu.log" | tr '\n' ' ')"
  fi
  data=$HOME/.local/share/tintail
  mkdir -p "$data" && echo "progress" >"$data/keep-me"

  if out=$("$unpacked/install.sh" 2>&1) && [ "$(tintail --version)" = "$(cat "$ref/version")" ]; then
    ok "installing again replaces the install"
  else
    no "installing again replaces the install" "$out"
  fi

  # Uninstall: what install put there goes, the saved data and the player's own files stay.
  if out=$("$lib/uninstall.sh" 2>&1); then ok "uninstall.sh"; else no "uninstall.sh" "$out"; fi
  find "$HOME" | LC_ALL=C sort >"$work/home-after"
  expected=$( (cat "$work/home-before"; find "$data"; d=$data; while [ "$d" != "$HOME" ]; do d=$(dirname "$d"); echo "$d"; done) | LC_ALL=C sort -u)
  if [ "$expected" = "$(cat "$work/home-after")" ]; then
    ok "uninstall.sh removes exactly what install.sh put there and keeps the saved data"
  else
    no "uninstall.sh removes exactly what install.sh put there and keeps the saved data" \
      "$(diff <(echo "$expected") "$work/home-after" | head -n 8 | tr '\n' ' ')"
  fi

  # Something of the player's where the command would go: nothing is touched.
  echo "mine" >"$HOME/.local/bin/tintail"
  find "$HOME" | LC_ALL=C sort >"$work/home-mine"
  if out=$("$unpacked/install.sh" 2>&1); then
    no "install.sh leaves a file of the player's alone" "it installed over $HOME/.local/bin/tintail"
  elif [[ "$out" != *"$HOME/.local/bin/tintail exists"* ]]; then
    no "install.sh leaves a file of the player's alone" "it did not name the file: $out"
  elif [ "$(find "$HOME" | LC_ALL=C sort)" = "$(cat "$work/home-mine")" ] && [ "$(cat "$HOME/.local/bin/tintail")" = mine ]; then
    ok "install.sh leaves a file of the player's alone and says so"
  else
    no "install.sh leaves a file of the player's alone" "it changed the home folder: $out"
  fi
  rm -f "$HOME/.local/bin/tintail"

  # (The folders that held the saved data were left by the uninstall before, so this install did not make them.)
  "$unpacked/install.sh" >/dev/null 2>&1
  expected=$(grep -vxF -e "$data" "$work/home-after" | grep -vF -e "$data/")
  if out=$("$lib/uninstall.sh" --remove-data 2>&1) && [ "$(find "$HOME" | LC_ALL=C sort)" = "$expected" ]; then
    ok "uninstall.sh --remove-data removes the saved data too"
  else
    no "uninstall.sh --remove-data removes the saved data too" "$out"
  fi
  exit 0
fi

# --- the outer part: build, reference runs with the SDK, then the player's side -----------------------
cd "$(dirname "$0")/.." || exit 1
root=$(pwd)
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

archive=${1:-}
if [ -z "$archive" ]; then
  bash tools/package.sh linux-x64 || { echo "FAIL - tools/package.sh"; echo "package: 0 passed, 1 failed"; exit 1; }
  version=$(dotnet msbuild src/Tintail.Desktop/Tintail.Desktop.csproj -getProperty:Version)
  archive=artifacts/tintail-$version-linux-x64.tar.gz
fi
archive=$(realpath "$archive")

work=$(mktemp -d /tmp/tintail-package-test.XXXXXX)
trap 'rm -rf "$work"' EXIT
ref=$work/ref
mkdir -p "$ref" "$work/unpack" "$work/empty"
# A home folder whose name needs quoting everywhere it is written.
home="$work/home of \$USER's \"test\" \\ folder"
mkdir -p "$home/.local/bin"
echo "someone else's" >"$home/.local/bin/other-tool"
printf '%s' "$home" >"$work/home-name"

# The developer build of the same source, run with the SDK, gives what the installed game must match.
echo "package-test: reference runs with the developer build"
dotnet build src/Tintail.Desktop/Tintail.Desktop.csproj -c Release -v quiet -nologo >"$work/build.log" 2>&1 ||
  { cat "$work/build.log"; echo "FAIL - developer build"; echo "package: 0 passed, 1 failed"; exit 1; }
dev=(dotnet "$root/src/Tintail.Desktop/bin/Release/net10.0/tintail.dll")
norm() { sed 's/"utc":"[^"]*"/"utc":""/g' "$1"; }
"${dev[@]}" --version >"$ref/version"

script=$root/content/levels/level01.input
# The script's last frame (a "+N" frame counts from the line before), then time for the finish.
frames=$(awk '!/^[[:space:]]*(#|$)/ { f = ($1 ~ /^\+/) ? f + substr($1, 2) : $1 } END { print f + 130 }' "$script")
echo "$frames" >"$ref/level01-frames"
(cd / && "${dev[@]}" --headless --scene Game --input "$script" --frames "$frames" --dump "$ref/level01.json" 2>"$ref/level01.log")
norm "$ref/level01.json" >"$ref/level01.norm"

mkdir -p "$work/promo-seed/LumoAds"
cp tools/promo-server/sample/catalogue.json "$work/promo-seed/LumoAds/adsData.json"
for v in $(sed -n 's/.*"videoname": *"\([^"]*\)".*/\1/p' tools/promo-server/sample/catalogue.json); do
  : >"$work/promo-seed/LumoAds/$v"
done
echo '{"LumoAdsPriority": 1}' >"$work/tuning.json"
rm -rf "$work/promo" && cp -R "$work/promo-seed" "$work/promo"
(cd / && "${dev[@]}" --headless --frames 120 --data-dir "$work/promo" --remote-settings "$work/tuning.json" --dump "$work/promo.json" 2>"$ref/promo.log")
norm "$work/promo.json" >"$ref/promo.norm"

(cd / && "${dev[@]}" validate "$root/content") >"$ref/validate.out" 2>&1
echo "exit $?" >>"$ref/validate.out"
"${dev[@]}" --help >"$ref/help.out" 2>&1
(cd "$ref" && "${dev[@]}" solve 1 --out "$ref/solve01.input" 2>&1 | sed 's/solved in [0-9.]* s/solved in _ s/; s|/.*/solve01|solve01|') >"$ref/solve.out"
"${dev[@]}" --frames many --seed -1 --headless >"$ref/usage.out" 2>&1
echo "exit $?" >>"$ref/usage.out"
xvfb-run -a -s "-screen 0 1280x1400x24" "${dev[@]}" --frames 30 --dt 0.0166667 --seed 1 --screenshot "$ref/menu.png" \
  --data-dir "$work/ref-data" >"$ref/menu.log" 2>&1 || { cat "$ref/menu.log"; echo "FAIL - the developer build's menu screenshot"; }

tar -xzf "$archive" -C "$work/unpack"

# Hide the SDK's folder too when this machine allows a private mount namespace (root, as in CI).
sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
if [ ! -d "$sdk/sdk" ] || [ ! -d "$sdk/shared" ]; then
  sdk=""
  echo "package-test: note: the SDK's own folder was not found; it is kept off PATH and DOTNET_ROOT only"
elif ! unshare -m --propagation private true 2>/dev/null; then
  sdk=""
  echo "package-test: note: no mount namespace can be made here; the SDK is kept off PATH and DOTNET_ROOT only"
fi

echo "package-test: the installed game, with the SDK out of reach"
if [ -n "$sdk" ]; then
  unshare -m --propagation private bash "$0" --as-player "$work" "$sdk" | tee "$work/results"
else
  bash "$0" --as-player "$work" "" | tee "$work/results"
fi

mkdir -p artifacts/package-test
[ ! -f "$work/menu.png" ] || cp "$work/menu.png" artifacts/package-test/menu.png
passed=$(grep -c '^ok - ' "$work/results")
failed=$(grep -c '^FAIL - ' "$work/results")
[ "$passed" -gt 0 ] || failed=$((failed + 1))
echo "package: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
