#!/usr/bin/env bash
# Checks a release archive: build/check-archive.sh out/release/tether-VERSION-RID.(tar.gz|zip). It must
# hold, in one folder named like the archive, the program for that platform as one file (executable
# where that matters, no loose runtime beside it), the native raylib library built for the right
# processor, the content with the font and its licence, the player's README and the licences. Then, as
# each system meets it:
#   Linux    the installer, the desktop entry (valid, its StartupWMClass the application's id), the
#            AppStream metainfo (valid for appstreamcli, naming that desktop entry) and the icons; the
#            README names a glibc at least as new as the program and the library need.
#   Windows  a GUI program (PE subsystem 2) whose version resource names the product, this version and
#            a copyright, whose manifest asks for per-monitor DPI awareness, and which carries its icon.
#   macOS    Tether.app with a valid Info.plist (bundle keys, this version, the program it names, its
#            icon a valid .icns, high resolution), whose LSMinimumSystemVersion is the newest minimum
#            of every Mach-O inside, which the README states too; ad-hoc signed: every Mach-O's embedded
#            signature matches its pages (recomputed) and its identifier, the main program's binds
#            this Info.plist and the resource seal, and the seal matches every other file in the app.
# Says everything that is missing or wrong, then fails. Needs file, python3, and on the Linux archive
# desktop-file-validate and appstreamcli.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
facts() { python3 "$here/binary-facts.py" "$@"; }

archive=${1:?usage: check-archive.sh ARCHIVE}
file_name=$(basename "$archive")
if [[ ! $file_name =~ ^tether-([0-9][0-9A-Za-z.+-]*)-(linux-x64|win-x64|osx-x64|osx-arm64)\.(tar\.gz|zip)$ ]]; then
  echo "check-archive.sh: $file_name is not named tether-VERSION-RID.tar.gz (.zip for win-x64 and macOS)" >&2
  exit 1
fi
version=${BASH_REMATCH[1]}
rid=${BASH_REMATCH[2]}
kind=${BASH_REMATCH[3]}
top=${file_name%."$kind"}
if { [ "$rid" = linux-x64 ] && [ "$kind" != tar.gz ]; } || { [ "$rid" != linux-x64 ] && [ "$kind" != zip ]; }; then
  echo "check-archive.sh: $file_name: linux-x64 is packed as .tar.gz, the others as .zip" >&2
  exit 1
fi
for tool in file python3; do
  command -v "$tool" >/dev/null || { echo "check-archive.sh: $tool is needed (apt-get install $tool)" >&2; exit 1; }
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# One line per file: its mode and its path.
if [ "$kind" = zip ]; then
  unzip -q "$archive" -d "$work/x"
  zipinfo "$archive" | awk '$1 ~ /^-/ { print $1, $NF }' > "$work/list"
else
  mkdir "$work/x"
  tar -C "$work/x" -xzf "$archive"
  tar -tzvf "$archive" | awk '$1 !~ /^d/ { print $1, $NF }' > "$work/list"
fi
root="$work/x/$top"

problems=()
need() { # need PATH [executable]
  local line
  line=$(awk -v p="$top/$1" '$2 == p { print $1 }' "$work/list")
  if [ -z "$line" ]; then
    problems+=("missing: $top/$1")
  elif [ "${2:-}" = executable ] && [[ $line != -rwx* ]]; then
    problems+=("not executable ($line): $top/$1")
  fi
}

case $rid in
  linux-x64) app=; program=tether; native=libraylib.so; content=content
    native_kind='^ELF 64-bit LSB shared object'; program_kind='^ELF 64-bit LSB (pie )?executable'; cpu='x86-64' ;;
  win-x64) app=; program=tether.exe; native=raylib.dll; content=content
    native_kind='^PE32\+ executable \(DLL\)'; program_kind='^PE32\+ executable \(GUI\)'; cpu='x86-64' ;;
  osx-x64 | osx-arm64) app=Tether.app/Contents/; program=Tether.app/Contents/MacOS/tether; native=Tether.app/Contents/MacOS/libraylib.dylib
    content=Tether.app/Contents/Resources/content
    native_kind='^Mach-O 64-bit .*dynamically linked shared library'; program_kind='^Mach-O 64-bit .*executable'
    cpu=$([ "$rid" = osx-x64 ] && echo x86_64 || echo arm64) ;;
esac

# What every platform's build holds.
need "$program" executable
need "$native"
for path in README.txt "$content/scenes/Boot.json" "$content/assets/MapAssetDB.json" "$content/templates/Player.json" \
  "$content/fonts/DejaVuSans-Bold.ttf" "$content/fonts/DejaVuSans-LICENSE.txt" \
  licenses/THIRD-PARTY.txt licenses/dotnet-LICENSE.txt; do
  need "$path"
done
levels=$(grep -c "^[^ ]* $top/$content/scenes/levels/.*\.json$" "$work/list" || true)
[ "$levels" -gt 0 ] || problems+=("no level scenes under $top/$content/scenes/levels")
# One program file: the runtime and the game's assemblies are inside it, not loose in the folder.
loose=$(grep -E " $top/(${app}MacOS/)?[^/]*\.(dll|so|dylib)$" "$work/list" | awk '{ print $2 }' | grep -v -x "$top/$native" || true)
[ -z "$loose" ] || problems+=("loose runtime files beside the program (it should be one file): $(echo "$loose" | head -n 5 | tr '\n' ' ')")

if [ ${#problems[@]} -eq 0 ]; then
  # The native library and the program must be built for the platform the archive is named after.
  for pair in "$native:$native_kind" "$program:$program_kind"; do
    what=$(file -b "$root/${pair%%:*}")
    [[ $what =~ ${pair#*:} && $what == *"$cpu"* ]] || problems+=("${pair%%:*} is not built for $rid as expected: $what")
  done

  case $rid in
    linux-x64)
      id=io.github.tether.Tether
      for path in install.sh; do need "$path" executable; done
      for path in "$id.desktop" "$id.metainfo.xml"; do need "$path"; done
      for size in 16 32 48 64 128 256; do need "icons/tether-$size.png"; done
      if [ -f "$root/$id.desktop" ]; then
        command -v desktop-file-validate >/dev/null || problems+=("desktop-file-validate is needed to check the desktop entry (apt-get install desktop-file-utils)")
        command -v desktop-file-validate >/dev/null && ! out=$(desktop-file-validate "$root/$id.desktop" 2>&1) && problems+=("$id.desktop does not validate: $out")
        wm_class=$(sed -n 's/^StartupWMClass=//p' "$root/$id.desktop")
        [ "$wm_class" = "$id" ] || problems+=("$id.desktop: StartupWMClass is '$wm_class', not the application's id $id")
      fi
      if [ -f "$root/$id.metainfo.xml" ]; then
        if command -v appstreamcli >/dev/null; then
          out=$(appstreamcli validate --no-net "$root/$id.metainfo.xml" 2>&1) || problems+=("$id.metainfo.xml does not validate: $out")
        else
          problems+=("appstreamcli is needed to check the metainfo (apt-get install appstream)")
        fi
        grep -q "<id>$id</id>" "$root/$id.metainfo.xml" || problems+=("$id.metainfo.xml does not carry the id $id")
        grep -q "<launchable type=\"desktop-id\">$id.desktop</launchable>" "$root/$id.metainfo.xml" || problems+=("$id.metainfo.xml does not name $id.desktop as its launchable")
        grep -q "<release version=\"$version\"" "$root/$id.metainfo.xml" || problems+=("$id.metainfo.xml does not list release $version")
      fi
      # The C library the player needs: the newest glibc symbol version the program or the library asks for.
      glibc=$(cat "$root/$program" "$root/$native" | grep -ao 'GLIBC_2\.[0-9]*' | sort -uV | tail -n 1 | sed 's/GLIBC_//')
      stated=$(sed -n 's/.*glibc \(2\.[0-9]*\) or newer.*/\1/p' "$root/README.txt" | head -n 1)
      if [ -z "$stated" ]; then
        problems+=("README.txt does not state the glibc the game needs ($glibc)")
      elif [ "$(printf '%s\n%s\n' "$stated" "$glibc" | sort -V | tail -n 1)" != "$stated" ]; then
        problems+=("README.txt says glibc $stated, but the program or $native needs $glibc")
      fi ;;
    win-x64)
      facts pe "$root/$program" > "$work/pe.txt" || problems+=("$program cannot be read as a PE file")
      fact() { sed -n "s/^$1: //p" "$work/pe.txt"; }
      [ "$(fact subsystem)" = "2 (GUI)" ] || problems+=("$program is not a GUI program: subsystem $(fact subsystem)")
      [ "$(fact ProductName)" = Tether ] || problems+=("$program: the version resource's product is '$(fact ProductName)', not Tether")
      [ "$(fact FileDescription)" = Tether ] || problems+=("$program: the version resource's description is '$(fact FileDescription)', not Tether")
      [ "$(fact ProductVersion)" = "$version" ] || problems+=("$program: the version resource's product version is '$(fact ProductVersion)', not $version")
      [[ $(fact LegalCopyright) == Copyright* ]] || problems+=("$program: the version resource has no copyright line: '$(fact LegalCopyright)'")
      [[ $(fact dpiAwareness) == *PerMonitorV2* ]] || problems+=("$program: the manifest does not ask for per-monitor DPI awareness (PerMonitorV2): '$(fact dpiAwareness)'")
      [ "$(fact icons)" -gt 0 ] 2>/dev/null || problems+=("$program carries no icon") ;;
    osx-*)
      plist="$root/${app}Info.plist"
      need "${app}Info.plist"
      if [ -f "$plist" ]; then
        key() { facts plist "$plist" "$1" 2>>"$work/plist-errors.txt"; }
        for pair in CFBundleIdentifier=io.github.tether.Tether CFBundleName=Tether CFBundlePackageType=APPL \
          CFBundleExecutable=tether CFBundleShortVersionString="$version" CFBundleVersion="$version" NSHighResolutionCapable=true; do
          value=$(key "${pair%%=*}" || true)
          [ "$value" = "${pair#*=}" ] || problems+=("Info.plist: ${pair%%=*} is '$value', not '${pair#*=}'")
        done
        icon=$(key CFBundleIconFile || true)
        if [ -z "$icon" ] || [ ! -f "$root/${app}Resources/$icon" ]; then
          problems+=("Info.plist: CFBundleIconFile '$icon' is not in ${app}Resources")
        else
          facts icns "$root/${app}Resources/$icon" > "$work/icns.txt" 2>&1 || problems+=("$(cat "$work/icns.txt")")
        fi
        # The oldest macOS the app may claim is the newest one any program or library in it was built for.
        machos=$(cd "$root" && find Tether.app -type f -exec python3 "$here/binary-facts.py" is-macho {} +)
        facts macho $(cd "$root" && echo "$machos" | sed "s|^|$root/|") > "$work/macho.txt"
        needed=$(sed -n 's/^highest minimum: //p' "$work/macho.txt")
        claimed=$(key LSMinimumSystemVersion || true)
        [ "$claimed" = "$needed" ] || problems+=("Info.plist: LSMinimumSystemVersion is '$claimed', but the newest minimum of its Mach-O files is $needed: $(sed "s|$root/||" "$work/macho.txt" | grep -v '^highest' | tr '\n' ';')")
        grep -q "macOS $needed or newer" "$root/README.txt" || problems+=("README.txt does not say the game needs macOS $needed or newer")
        [ -s "$work/plist-errors.txt" ] && problems+=("$(sort -u "$work/plist-errors.txt" | tr '\n' ' ')")
        # The signatures, each checked by itself: page hashes, special slots, the seal of every file.
        facts codesign "$root/Tether.app" > "$work/codesign.txt" 2>&1 || problems+=("$(sed "s|$root/||g" "$work/codesign.txt")")
      fi ;;
  esac
fi

if [ ${#problems[@]} -gt 0 ]; then
  echo "check-archive.sh: $file_name:" >&2
  printf '  %s\n' "${problems[@]}" >&2
  exit 1
fi
summary="$(wc -l < "$work/list") files; $program, $native ($rid), content and README present"
case $rid in
  linux-x64) summary+="; desktop entry and metainfo valid, glibc $glibc stated" ;;
  win-x64) summary+="; GUI subsystem, version resource of Tether $version, PerMonitorV2, icon" ;;
  osx-*) summary+="; Info.plist valid, macOS $needed the minimum of every Mach-O, $(grep -o '^images: [0-9]*' "$work/icns.txt" | cut -d' ' -f2) images in $icon; ad-hoc signed: $(sed -n 's/^signed: //p' "$work/codesign.txt"); $(sed -n 's/^sealed resources: //p' "$work/codesign.txt") resource files sealed" ;;
esac
echo "$file_name: $summary"
