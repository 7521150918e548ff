#!/bin/sh
# Installs Tintail from this unpacked folder for the current user, without root:
#   the game        ~/.local/lib/tintail/   (this folder: the program, its content, the notices)
#   the command     ~/.local/bin/tintail    (a link to the program)
#   the menu entry  $XDG_DATA_HOME/applications/tintail.desktop
#   the icon        $XDG_DATA_HOME/icons/hicolor/{64x64,256x256}/apps/tintail.png
# ($XDG_DATA_HOME is ~/.local/share when unset.) What it puts in place, folders included, is listed in
# ~/.local/lib/tintail/.install-manifest, and uninstall.sh removes exactly that. Installing again
# replaces an earlier install. The player's saved data ($XDG_DATA_HOME/tintail) is never touched.
set -eu

say() { printf '%s\n' "$*"; }
fail() {
  printf 'install.sh: %s\n' "$*" >&2
  exit 1
}

case "${1:-}" in
  -h | --help)
    sed -n '2,9p' "$0" | cut -c3-
    exit 0
    ;;
  "") ;;
  *) fail "unknown option '$1' (install.sh takes none; --help says what it does)." ;;
esac

src=$(cd "$(dirname "$0")" && pwd -P)
[ -x "$src/tintail" ] && [ -f "$src/content/index.jsonc" ] ||
  fail "$src does not hold the game (tintail and content/index.jsonc); run the install.sh of the unpacked archive."

case "${HOME:-}" in
  /*) ;;
  *) fail "HOME is not set to an absolute path." ;;
esac

# The XDG base directory rules: a relative XDG_DATA_HOME is invalid and is ignored.
data_home=${XDG_DATA_HOME:-}
case "$data_home" in
  /*) ;;
  *) data_home=$HOME/.local/share ;;
esac

# A menu entry is one line a value: a path with a line break or a tab cannot go into it.
nl='
'
tab='	'
case "$HOME$data_home" in
  *"$nl"* | *"$tab"*) fail "HOME or XDG_DATA_HOME holds a line break or a tab; the menu entry cannot name such a path." ;;
esac

lib=$HOME/.local/lib/tintail
manifest=$lib/.install-manifest
bin=$HOME/.local/bin
launcher=$bin/tintail
apps=$data_home/applications
entry=$apps/tintail.desktop
hicolor=$data_home/icons/hicolor
icon_64=$hicolor/64x64/apps/tintail.png
icon_256=$hicolor/256x256/apps/tintail.png

if [ -d "$lib" ] && [ "$src" = "$(cd "$lib" && pwd -P)" ]; then
  fail "this is the installed copy; run the install.sh of a newly unpacked archive to update."
fi

# Anything in the way that an earlier install by this script did not put there is left alone, and named.
ours() { [ -f "$manifest" ] && grep -qxF "$1" "$manifest"; }
if [ -e "$lib" ] || [ -L "$lib" ]; then
  [ -f "$manifest" ] || fail "$lib exists and was not made by this installer; move it away first."
fi
if [ -e "$launcher" ] || [ -L "$launcher" ]; then
  [ -L "$launcher" ] && ours "link $launcher" || fail "$launcher exists and was not made by this installer; move it away first."
fi
for f in "$entry" "$icon_64" "$icon_256"; do
  if [ -e "$f" ] || [ -L "$f" ]; then
    ours "file $f" || fail "$f exists and was not made by this installer; move it away first."
  fi
done

# The folders to make, outermost first; an earlier install's folders stay on the list.
dirs=""
if [ -f "$manifest" ]; then
  dirs=$(grep '^dir ' "$manifest" | cut -c5-)$nl
fi
need_dir() {
  [ -d "$1" ] && return 0
  need_dir "$(dirname "$1")"
  case "$nl$dirs" in
    *"$nl$1$nl"*) ;;
    *) dirs=$dirs$1$nl ;;
  esac
}
need_dir "$HOME/.local/lib"
need_dir "$bin"
need_dir "$apps"
need_dir "$(dirname "$icon_64")"
need_dir "$(dirname "$icon_256")"

# The desktop entry's Exec value: the path in double quotes, where " ` $ \ take a backslash, then the
# string escape that doubles every backslash; a % is written %%.
exec_value() {
  printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')"
}
# A plain string value: a backslash is written as two.
string_value() { printf '%s' "$1" | sed -e 's/\\/\\\\/g'; }

# The new copy, with its list of what goes where, is put together beside the old one.
printf '%s' "$dirs" | while IFS= read -r d; do
  [ -z "$d" ] || mkdir -p "$d"
done
stage=$(mktemp -d "$HOME/.local/lib/.tintail-install.XXXXXX")
trap 'rm -rf "$stage"' EXIT
cp -R "$src/." "$stage/"
rm -rf "$stage/share"
{
  printf '%s' "$dirs" | while IFS= read -r d; do
    [ -z "$d" ] || printf 'dir %s\n' "$d"
  done
  printf 'link %s\n' "$launcher"
  printf 'file %s\n' "$entry" "$icon_64" "$icon_256"
} >"$stage/.install-manifest"

# The earlier install goes, the new one takes its place.
if [ -f "$manifest" ]; then
  while IFS= read -r line; do
    case "$line" in
      "link "* | "file "*) rm -f "${line#* }" ;;
    esac
  done <"$manifest"
  rm -rf "$lib"
fi
mv "$stage" "$lib"
trap - EXIT

ln -s "$lib/tintail" "$launcher"
cp "$src/share/icons/hicolor/64x64/apps/tintail.png" "$icon_64"
cp "$src/share/icons/hicolor/256x256/apps/tintail.png" "$icon_256"
cat >"$entry" <<EOF
[Desktop Entry]
Type=Application
Version=1.4
Name=Tintail
GenericName=Arcade Game
Comment=Steer a coloured snake through gates that repaint it, to the finish
Exec=$(exec_value "$lib/tintail")
TryExec=$(string_value "$lib/tintail")
Icon=tintail
Terminal=false
Categories=Game;ArcadeGame;
StartupWMClass=Tintail
EOF

# Desktop menus watch these folders and show the new entry by themselves. (No desktop database or icon
# cache is updated: those would leave files behind that this install did not put there itself.)
version=$("$lib/tintail" --version 2>&1) ||
  fail "the game is in place but does not start here: $version"
say "Tintail ${version#tintail } is installed:"
say "  game:        $lib"
say "  command:     $launcher"
say "  menu entry:  $entry"
case ":${PATH:-}:" in
  *":$bin:"* | *":$bin/:"*) ;;
  *)
    say ""
    say "$bin is not on your PATH, so a terminal does not find 'tintail' yet."
    say "Many systems add it at the next login now that it exists; otherwise add this line to ~/.profile:"
    say "  export PATH=\"\$HOME/.local/bin:\$PATH\""
    ;;
esac
say "To remove it: ~/.local/lib/tintail/uninstall.sh (your saved progress stays unless you add --remove-data)."
