#!/usr/bin/env bash
# Plays the Linux release as a player would get it: build/try-release.sh out/release/tether-VERSION-linux-x64.tar.gz [SHOT.png]
# unpacks it into a new folder and runs it from there with a bare environment (env -i, a PATH without
# .NET, a HOME of its own): --version, 600 headless frames that must save the first level, tether check
# and two levels of tether autoplay, a window
# under Xvfb (a screenshot, kept as SHOT.png when named, and the icon the window shows), then
# install.sh and --uninstall. Needs Xvfb and xauth (xvfb-run), xprop and xwininfo (x11-utils).
set -euo pipefail

archive=$(realpath "${1:?usage: try-release.sh ARCHIVE [SHOT.png]}")
shot_copy=${2:-}
name=$(basename "$archive" .tar.gz)
version=${name#tether-}
version=${version%-linux-x64}
[ "$name" = "tether-$version-linux-x64" ] || { echo "try-release.sh: $archive is not a linux-x64 release archive" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() {
  echo "try-release.sh: $*" >&2
  exit 1
}

mkdir "$work/unpacked" "$work/home"
tar -C "$work/unpacked" -xzf "$archive"
game="$work/unpacked/$name"
home="$work/home"

# PATH holds only what install.sh uses; the machine's own PATH has the SDK in it.
mkdir "$work/path"
for tool in sh cp mv rm ln mkdir sed grep chmod touch readlink dirname; do
  ln -s "$(command -v "$tool")" "$work/path/$tool"
done
bare() { env -i PATH="$work/path" HOME="$home" "$@" </dev/null; }
if bare sh -c 'command -v dotnet' >/dev/null; then
  fail "dotnet is still on the bare PATH"
fi

cd "$game"
printed=$(bare ./tether --version)
[ "$printed" = "$version" ] || fail "tether --version printed '$printed', the archive is named for $version"

started=$(date +%s%N)
bare ./tether --headless --frames 600 > "$work/headless.txt" || fail "600 headless frames exited with $?: $(tail -n 5 "$work/headless.txt")"
echo "600 headless frames from the unpacked archive: $((($(date +%s%N) - started) / 1000000)) ms"
save="$home/.local/share/tether/preferences.json"
[ -f "$save" ] || fail "no save at $save after the headless run"
grep -q 'CurrentScene\\":\\"Level01' "$save" || fail "the save does not hold the first level: $(cat "$save")"
[ -s "$home/.local/state/tether/tether.log" ] || fail "no log in $home/.local/state/tether"

# The commands from the player's copy: the checker proves the shipped levels, the bot wins the first two.
bare ./tether check > "$work/check.txt" || fail "tether check exited with $?: $(tail -n 5 "$work/check.txt")"
mkdir "$work/bot"
bare ./tether autoplay --headless --levels 2 --data-dir "$work/bot" > "$work/bot.txt" || fail "tether autoplay exited with $?: $(tail -n 5 "$work/bot.txt")"
bare ./tether --check-levels 2> "$work/old.txt" && fail "the old --check-levels flag was accepted"
grep -qx -- "--check-levels is a command now: tether check" "$work/old.txt" || fail "the old --check-levels flag was not refused naming tether check: $(cat "$work/old.txt")"
echo "tether check and tether autoplay --headless --levels 2 from the unpacked archive passed"

# A copy that lost its graphics library says so in one line and exits 3, display or not.
cp -R "$game" "$work/broken"
rm "$work/broken/libraylib.so"
set +e
(cd "$work/broken" && bare ./tether --frames 5 > "$work/broken-out.txt" 2> "$work/broken-err.txt")
code=$?
set -e
[ "$code" = 3 ] || fail "without libraylib.so the window run exited with $code, not 3: $(head -c 600 "$work/broken-err.txt")"
[ "$(wc -l < "$work/broken-err.txt")" = 1 ] && grep -q "^The graphics library libraylib.so is missing from $work/broken" "$work/broken-err.txt" \
  || fail "without libraylib.so the run did not say so in one line: $(head -c 600 "$work/broken-err.txt")"
rm -rf "$work/broken"
echo "without libraylib.so: one line naming it, exit code 3"

# The window: a screenshot of its last frame, and the icon it gives the X server while it runs.
export work home
xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp -noreset" bash -c '
  env -i PATH="$work/path" HOME="$home" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    ./tether --screenshot "$work/shot.png" --frames 300 </dev/null > "$work/window.txt" 2>&1 &
  game=$!
  for _ in $(seq 100); do
    id=$(xwininfo -root -tree | awk "/\"Tether\"/ { print \$1; exit }")
    [ -n "$id" ] && xprop -id "$id" WM_CLASS _NET_WM_ICON > "$work/xprop.txt" 2>/dev/null && grep -q "Icon (" "$work/xprop.txt" && break
    sleep 0.1
  done
  wait "$game"
' || fail "the window run failed: $(tail -n 5 "$work/window.txt")"
[[ $(file -b "$work/shot.png") == "PNG image data, 1280 x 720"* ]] || fail "no 1280x720 screenshot: $(file -b "$work/shot.png" 2>&1)"
[ -f "$work/xprop.txt" ] || fail "the game's window never showed on the display"
for size in 16 32 48 64 128; do
  grep -q "Icon ($size x $size)" "$work/xprop.txt" || fail "the window has no ${size}x$size icon: $(grep -v '^ ' "$work/xprop.txt")"
done
wm_class=$(sed -n 's/^StartupWMClass=//p' io.github.tether.Tether.desktop)
[ "$wm_class" = io.github.tether.Tether ] || fail "the desktop entry's StartupWMClass is '$wm_class', not the application's id"
grep -q "WM_CLASS(STRING) = \"$wm_class\", \"$wm_class\"" "$work/xprop.txt" || fail "the window's class is not the StartupWMClass its desktop entry names ($wm_class): $(grep WM_CLASS "$work/xprop.txt")"
[ -n "$shot_copy" ] && cp "$work/shot.png" "$shot_copy"
echo "window: 1280x720 screenshot, icon in 5 sizes, class $wm_class"

# Installed for the player, the game works from its own copy once the download is gone.
bare ./install.sh > "$work/install.txt" || fail "install.sh failed: $(cat "$work/install.txt")"
cd "$work"
rm -rf "$work/unpacked"
lib="$home/.local/lib/tether"
entry="$home/.local/share/applications/io.github.tether.Tether.desktop"
metainfo="$home/.local/share/metainfo/io.github.tether.Tether.metainfo.xml"
[ "$(readlink "$home/.local/bin/tether")" = "$lib/tether" ] || fail "no tether command in ~/.local/bin"
grep -qx "Exec=\"$lib/tether\"" "$entry" || fail "the menu entry does not start the installed copy: $(grep Exec "$entry")"
for size in 16 32 48 64 128 256; do
  [[ $(file -b "$home/.local/share/icons/hicolor/${size}x$size/apps/io.github.tether.Tether.png") == "PNG image data, $size x $size"* ]] || fail "no ${size}px icon installed"
done
if command -v desktop-file-validate >/dev/null; then
  desktop-file-validate "$entry" || fail "the menu entry does not pass desktop-file-validate"
fi
[ -f "$metainfo" ] || fail "no AppStream metainfo installed at $metainfo"
if command -v appstreamcli >/dev/null; then
  appstreamcli validate --no-net "$metainfo" > "$work/appstream.txt" || fail "the installed metainfo does not validate: $(cat "$work/appstream.txt")"
fi
[ "$(bare "$home/.local/bin/tether" --version)" = "$version" ] || fail "the installed tether does not run"
bare "$home/.local/bin/tether" --headless --frames 60 > /dev/null || fail "the installed tether does not play"

bare "$lib/install.sh" --uninstall > "$work/uninstall.txt" || fail "install.sh --uninstall failed: $(cat "$work/uninstall.txt")"
for left in "$lib" "$home/.local/bin/tether" "$entry" "$metainfo" "$home/.local/share/icons/hicolor/48x48/apps/io.github.tether.Tether.png"; do
  [ ! -e "$left" ] && [ ! -L "$left" ] || fail "--uninstall left $left behind"
done
[ -f "$save" ] || fail "--uninstall took the player's save with it"
echo "install.sh put the game, command, menu entry, metainfo and icons under ~/.local; --uninstall took them out and kept the save"
