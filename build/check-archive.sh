#!/usr/bin/env bash
# Checks a release archive: build/check-archive.sh out/release/tether-VERSION-RID.(tar.gz|zip). It must
# hold, in one folder named like the archive, the program for that platform (executable where that
# matters), the runtime it brings along, the native raylib library built for the right processor, the
# content with the font and its licence, and the player's README; the Linux one also the installer, the
# desktop entry and its icons, the Windows program its icon. Says everything that is missing or wrong,
# then fails.
set -euo pipefail

archive=${1:?usage: check-archive.sh ARCHIVE}
file_name=$(basename "$archive")
if [[ ! $file_name =~ ^tether-([0-9][0-9A-Za-z.+-]*)-(linux-x64|win-x64|osx-x64|osx-arm64)\.(tar\.gz|zip)$ ]]; then
  echo "check-archive.sh: $file_name is not named tether-VERSION-RID.tar.gz (.zip for win-x64)" >&2
  exit 1
fi
rid=${BASH_REMATCH[2]}
kind=${BASH_REMATCH[3]}
top=${file_name%."$kind"}
if { [ "$rid" = win-x64 ] && [ "$kind" != zip ]; } || { [ "$rid" != win-x64 ] && [ "$kind" != tar.gz ]; }; then
  echo "check-archive.sh: $file_name: win-x64 is packed as .zip, the others as .tar.gz" >&2
  exit 1
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# One line per file: its mode (or - where the archive keeps none) and its path.
if [ "$kind" = zip ]; then
  unzip -Z1 "$archive" | grep -v '/$' | sed 's/^/- /' > "$work/list"
else
  tar -tzvf "$archive" | awk '$1 !~ /^d/ { print $1, $NF }' > "$work/list"
fi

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

# What every platform's build holds.
for path in tether.dll tether.deps.json tether.runtimeconfig.json README.txt \
  content/scenes/Boot.json content/assets/MapAssetDB.json content/templates/Player.json \
  content/fonts/DejaVuSans-Bold.ttf content/fonts/DejaVuSans-LICENSE.txt \
  licenses/THIRD-PARTY.txt licenses/dotnet-LICENSE.txt; do
  need "$path"
done
levels=$(grep -c "^[^ ]* $top/content/scenes/levels/.*\.json$" "$work/list" || true)
[ "$levels" -gt 0 ] || problems+=("no level scenes under $top/content/scenes/levels")

case $rid in
  linux-x64)
    program=tether; native=libraylib.so; runtime=libcoreclr.so
    native_kind='^ELF 64-bit LSB shared object'; program_kind='^ELF 64-bit LSB (pie )?executable'; cpu='x86-64'
    need tether executable; need install.sh executable; need tether.desktop
    for size in 16 32 48 64 128 256; do need "icons/tether-$size.png"; done ;;
  win-x64)
    program=tether.exe; native=raylib.dll; runtime=coreclr.dll
    native_kind='^PE32\+ executable \(DLL\)'; program_kind='^PE32\+ executable \((console|GUI)\)'; cpu='x86-64'
    need tether.exe ;;
  osx-x64 | osx-arm64)
    program=tether; native=libraylib.dylib; runtime=libcoreclr.dylib
    native_kind='^Mach-O 64-bit .*dynamically linked shared library'; program_kind='^Mach-O 64-bit .*executable'
    cpu=$([ "$rid" = osx-x64 ] && echo x86_64 || echo arm64)
    need tether executable ;;
esac
need "$native"
need "$runtime"

# The native library and the program must be built for the platform the archive is named after.
if [ ${#problems[@]} -eq 0 ]; then
  if [ "$kind" = zip ]; then
    unzip -q "$archive" "$top/$native" "$top/$program" -d "$work"
  else
    tar -C "$work" -xzf "$archive" "$top/$native" "$top/$program"
  fi
  if command -v file >/dev/null; then
    for pair in "$native:$native_kind" "$program:$program_kind"; do
      what=$(file -b "$work/$top/${pair%%:*}")
      [[ $what =~ ${pair#*:} && $what == *"$cpu"* ]] || problems+=("${pair%%:*} is not built for $rid: $what")
    done
    # Explorer shows the icon a Windows program carries among its resources (as PNG images).
    if [ "$rid" = win-x64 ] && ! LC_ALL=C grep -q $'\x89PNG' "$work/$top/$program"; then
      problems+=("$program carries no icon")
    fi
  else
    problems+=("the 'file' command is needed to check what the program and the native library are built for (apt-get install file)")
  fi
fi

if [ ${#problems[@]} -gt 0 ]; then
  echo "check-archive.sh: $file_name:" >&2
  printf '  %s\n' "${problems[@]}" >&2
  exit 1
fi
echo "$file_name: $(wc -l < "$work/list") files; $program, $native ($rid), content and README present"
