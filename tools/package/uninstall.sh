#!/bin/sh
# Removes what install.sh put in place for the current user, as listed in
# ~/.local/lib/tintail/.install-manifest: the game's folder, the 'tintail' command, the menu entry and
# the icons, and the folders the install made when they are empty again. The player's saved data
# ($XDG_DATA_HOME/tintail: settings, progress, the promotions cache) stays, unless --remove-data is given.
set -eu

say() { printf '%s\n' "$*"; }
fail() {
  printf 'uninstall.sh: %s\n' "$*" >&2
  exit 1
}

remove_data=false
for arg in "$@"; do
  case "$arg" in
    --remove-data) remove_data=true ;;
    -h | --help)
      sed -n '2,5p' "$0" | cut -c3-
      exit 0
      ;;
    *) fail "unknown option '$arg' (only --remove-data; --help says what it does)." ;;
  esac
done

case "${HOME:-}" in
  /*) ;;
  *) fail "HOME is not set to an absolute path." ;;
esac
data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac

lib=$HOME/.local/lib/tintail
manifest=$lib/.install-manifest
data=$data_home/tintail

# The saved data goes only when asked for, before the folders it may keep from being empty.
forget_data() {
  if [ "$remove_data" = true ]; then
    if [ -d "$data" ]; then
      rm -rf "$data"
      say "Removed the saved data in $data."
    fi
  elif [ -d "$data" ]; then
    say "Your saved data stays in $data (uninstall.sh --remove-data removes it too)."
  fi
}

if [ -f "$manifest" ]; then
  # Files and the link first; a link is removed only while it still points at the installed game.
  while IFS= read -r line; do
    path=${line#* }
    case "$line" in
      "link "*)
        if [ -L "$path" ] && [ "$(readlink "$path")" = "$lib/tintail" ]; then
          rm -f "$path"
        elif [ -e "$path" ] || [ -L "$path" ]; then
          say "left $path in place: it is no longer the link to the game."
        fi
        ;;
      "file "*) [ ! -f "$path" ] || rm -f "$path" ;;
    esac
  done <"$manifest"

  dirs=$(grep '^dir ' "$manifest" | cut -c5-)
  rm -rf "$lib"
  say "Tintail is uninstalled."
  forget_data

  # The folders the install made, innermost first, and only when nothing else is in them.
  printf '%s\n' "$dirs" | sed -n '1!G;h;$p' | while IFS= read -r d; do
    [ -z "$d" ] || rmdir "$d" 2>/dev/null || true
  done
elif [ -e "$lib" ]; then
  fail "$lib has no .install-manifest, so it was not made by install.sh; nothing was removed."
else
  say "Tintail is not installed for this user (there is no $lib)."
  forget_data
fi

