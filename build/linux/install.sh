#!/bin/sh
# Puts Tether into the desktop's menu for this user, or takes it out again (--uninstall). Nothing needs
# root: the game is copied to ~/.local/lib/tether, the `tether` command is a link in ~/.local/bin, and
# the menu entry, icons and the software centres' description (AppStream metainfo) go under
# $XDG_DATA_HOME (~/.local/share), named by the application's id, as the freedesktop conventions say.
# The player's progress, settings and logs are never touched.
set -eu

usage() {
  echo "usage: $0 [--uninstall]"
  echo "  (no option)  install this copy of Tether for $USER_NAME: menu entry, icons and the tether command"
  echo "  --uninstall  remove them again; progress, settings and logs stay"
}

fail() {
  echo "install.sh: $*" >&2
  exit 1
}

USER_NAME=${USER:-you}
case "${HOME:-}" in
  /*) ;;
  *) fail "HOME is not set to an absolute folder, so there is nowhere to install to." ;;
esac

# XDG: a relative value does not count, the default takes its place.
xdg_dir() {
  case "$1" in
    /*) printf '%s' "$1" ;;
    *) printf '%s' "$2" ;;
  esac
}

data_home=$(xdg_dir "${XDG_DATA_HOME:-}" "$HOME/.local/share")
config_home=$(xdg_dir "${XDG_CONFIG_HOME:-}" "$HOME/.config")
state_home=$(xdg_dir "${XDG_STATE_HOME:-}" "$HOME/.local/state")
bin_dir="$HOME/.local/bin"
lib_dir="$HOME/.local/lib/tether"
apps_dir="$data_home/applications"
icons_dir="$data_home/icons/hicolor"
metainfo_dir="$data_home/metainfo"
app_id=io.github.tether.Tether
entry="$apps_dir/$app_id.desktop"
metainfo="$metainfo_dir/$app_id.metainfo.xml"
link="$bin_dir/tether"
sizes="16 32 48 64 128 256"

kept_folders() {
  echo "Your progress, settings and logs are kept in:"
  echo "  $data_home/tether"
  echo "  $config_home/tether"
  echo "  $state_home/tether"
}

# Earlier versions named the entry and icons plain "tether"; only an entry that starts this install is ours.
remove_old_names() {
  old_entry="$apps_dir/tether.desktop"
  if [ -f "$old_entry" ] && grep -q "^Exec=\"$lib_dir/tether\"" "$old_entry"; then
    rm -f "$old_entry"
    for size in $sizes; do
      rm -f "$icons_dir/${size}x${size}/apps/tether.png"
    done
  fi
}

uninstall() {
  if [ -L "$link" ] && [ "$(readlink "$link")" = "$lib_dir/tether" ]; then
    rm -f "$link"
  fi
  remove_old_names
  rm -f "$entry" "$metainfo"
  for size in $sizes; do
    rm -f "$icons_dir/${size}x${size}/apps/$app_id.png"
  done
  [ -d "$icons_dir" ] && touch "$icons_dir"
  rm -rf "$lib_dir"
  echo "Tether is uninstalled."
  kept_folders
  echo "Delete those folders to remove them too."
}

install_here() {
  here=$(cd "$(dirname "$0")" && pwd -P)
  [ -x "$here/tether" ] || fail "there is no tether program beside this script in $here."
  for file in "$app_id.desktop" "$app_id.metainfo.xml"; do
    [ -f "$here/$file" ] || fail "$file is missing from $here."
  done

  # The menu entry names the program by its full path, so it works whatever the desktop's PATH is. The
  # entry's own quoting rules would need escapes for these characters; a home folder with them is rare
  # enough to refuse.
  case "$lib_dir" in
    *'"'* | *'`'* | *'$'* | *'\'* | *'%'* | *'&'* | *'|'*)
      fail "the install folder $lib_dir has a character a menu entry cannot name (\" \` \$ \\ % & |)." ;;
  esac

  if [ -e "$link" ] && ! { [ -L "$link" ] && [ "$(readlink "$link")" = "$lib_dir/tether" ]; }; then
    fail "$link already exists and is not ours; move it away and run this again."
  fi

  # A copy of its own, so the downloaded folder can go; a new version replaces the old one whole, so no
  # file of an older version is left behind for the game to pick up.
  if [ "$here" != "$(cd "$lib_dir" 2>/dev/null && pwd -P)" ]; then
    mkdir -p "$(dirname "$lib_dir")"
    rm -rf "$lib_dir.new"
    cp -R "$here" "$lib_dir.new"
    rm -rf "$lib_dir"
    mv "$lib_dir.new" "$lib_dir"
  fi

  mkdir -p "$bin_dir" "$apps_dir" "$metainfo_dir"
  ln -sfn "$lib_dir/tether" "$link"
  remove_old_names

  sed -e "s|^Exec=.*|Exec=\"$lib_dir/tether\"|" -e "s|^TryExec=.*|TryExec=$lib_dir/tether|" \
    "$lib_dir/$app_id.desktop" > "$entry.new"
  chmod 644 "$entry.new"
  mv "$entry.new" "$entry"
  cp "$lib_dir/$app_id.metainfo.xml" "$metainfo.new"
  chmod 644 "$metainfo.new"
  mv "$metainfo.new" "$metainfo"

  for size in $sizes; do
    mkdir -p "$icons_dir/${size}x${size}/apps"
    cp "$lib_dir/icons/tether-$size.png" "$icons_dir/${size}x${size}/apps/$app_id.png"
  done
  # Desktops look again at an icon theme whose folder changed.
  touch "$icons_dir"

  echo "Tether is installed: it is in your desktop's menu (Games), and 'tether' starts it."
  echo "  program:    $lib_dir"
  echo "  command:    $link"
  echo "  menu entry: $entry"
  echo "  metainfo:   $metainfo"
  case ":${PATH:-}:" in
    *":$bin_dir:"*) ;;
    *) echo "  ($bin_dir is not on your PATH yet; the menu entry works without it.)" ;;
  esac
  kept_folders
  echo "To uninstall: $lib_dir/install.sh --uninstall"
}

case "${1:-}" in
  "") install_here ;;
  --uninstall) uninstall ;;
  -h | --help) usage ;;
  *) usage >&2; exit 2 ;;
esac
