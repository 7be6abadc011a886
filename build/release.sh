#!/usr/bin/env bash
# Builds what a player downloads: build/release.sh [RID...] writes out/release/tether-VERSION-RID.tar.gz
# (.zip for Windows and macOS) for each runtime named, or for all four when none is. Each is one
# self-contained, ReadyToRun-compiled program file (no .NET needed on the player's machine, and a quick
# start) with the native graphics library beside it, the content folder, the font and its licence, the
# player's README and the licences of what the game is built with; the Linux one adds a desktop entry,
# AppStream metainfo, icons and install.sh; the macOS ones are a Tether.app with its Info.plist and icon.
# Every archive is checked before it counts. Runs on Linux with the .NET SDK, tar, zip and python3.
set -euo pipefail
cd "$(dirname "$0")/.."

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=("$@")
if [ ${#rids[@]} -eq 0 ]; then
  rids=("${all_rids[@]}")
fi
for rid in "${rids[@]}"; do
  case " ${all_rids[*]} " in
    *" $rid "*) ;;
    *) echo "release.sh: unknown runtime '$rid'; the game is released for: ${all_rids[*]}" >&2; exit 2 ;;
  esac
done
for tool in tar zip python3; do
  command -v "$tool" >/dev/null || { echo "release.sh: $tool is needed to pack the archives (apt-get install $tool)." >&2; exit 1; }
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
project=src/Desktop/Tether.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version </dev/null)
out="$PWD/out/release"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT
mkdir -p "$out"
# Where restore puts the packages: the runtime pack's licence and notices ship with the game.
packages=$(dotnet nuget locals global-packages --list </dev/null | sed 's/^global-packages: //')

# The icons come from the same drawing the window shows: PNG files for the Linux desktop, an icon file
# that the Windows program carries, an icon file for the macOS app.
dotnet run build/write-icons.cs -- "$stage/icons" </dev/null >/dev/null
# The macOS apps are ad-hoc signed by our own signer (no signing tool of Apple's runs here).
case " ${rids[*]} " in
  *" osx-"*) dotnet build build/BundleSigner -c Release -o "$stage/signer" --nologo -v quiet </dev/null >/dev/null ;;
esac

# The README of every archive names the oldest macOS the game runs on: the newest minimum of the
# graphics libraries it ships for macOS (each app's Info.plist is worked out from its own files, and the
# archive check holds the two equal).
raylib_version=$(sed -n 's/.*Include="Raylib-cs" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)
macos_minimum=$(python3 build/binary-facts.py macho "$packages"/raylib-cs/"$raylib_version"/runtimes/osx-*/native/libraylib.dylib | sed -n 's/^highest minimum: //p')

for rid in "${rids[@]}"; do
  name="tether-$version-$rid"
  dir="$stage/$name"
  started=$SECONDS
  icon=()
  if [ "$rid" = win-x64 ]; then
    icon=("-p:ApplicationIcon=$stage/icons/tether.ico")
  fi
  # One program file with the runtime inside (the native graphics library stays beside it), still
  # compiled ahead of time for a quick start; English messages only (the satellite folders of other
  # languages would go unused), and no debug symbols: the player has no use for them.
  publish="$stage/publish-$rid"
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en -p:DebugType=None -p:DebugSymbols=false \
    "${icon[@]}" -o "$publish" --nologo -v quiet </dev/null

  mkdir -p "$dir"
  case $rid in
    osx-*)
      # An app bundle: the program and its library in Contents/MacOS, the content and the icon in
      # Contents/Resources, and what Finder and the Dock read in Contents/Info.plist.
      app="$dir/Tether.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$publish/content" "$app/Resources/content"
      mv "$publish"/* "$app/MacOS/"
      cp "$stage/icons/Tether.icns" "$app/Resources/"
      # The bundle asks for the newest macOS that any of its programs and libraries was built for.
      minimum=$(python3 build/binary-facts.py macho $(python3 build/binary-facts.py is-macho $(find "$app/MacOS" -type f)) | sed -n 's/^highest minimum: //p')
      [ -n "$minimum" ] && [ "$minimum" != unknown ] || { echo "release.sh: no macOS minimum found in $app/MacOS" >&2; exit 1; }
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM@/$minimum/" build/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      # Last, when nothing in the app changes any more: the library and the program signed, every
      # other file sealed.
      dotnet "$stage/signer/Tether.BundleSigner.dll" "$dir/Tether.app" </dev/null >/dev/null
      ;;
    *)
      mv "$publish"/* "$dir/"
      ;;
  esac
  rmdir "$publish"

  sed -e "s/@VERSION@/$version/" -e "s/@MACOS@/$macos_minimum/" build/player/README.txt > "$dir/README.txt"
  mkdir -p "$dir/licenses"
  cp build/player/THIRD-PARTY.txt "$dir/licenses/"
  # The runtime's own licence and notices come with the runtime pack the build just used; the
  # dependency list the publish bundled into the program says which.
  deps=$(dotnet msbuild "$project" -getProperty:ProjectDepsFilePath -p:Configuration=Release -p:RuntimeIdentifier="$rid" </dev/null)
  runtime_version=$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]*\/\([^"]*\)".*/\1/p' "$deps" | head -n 1)
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  cp "$pack/LICENSE.TXT" "$dir/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

  if [ "$rid" = linux-x64 ]; then
    cp build/linux/install.sh build/linux/io.github.tether.Tether.desktop "$dir/"
    # The release the software centres list: this version, dated by the last commit (or today outside git).
    release_date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
    sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$release_date/" build/linux/io.github.tether.Tether.metainfo.xml > "$dir/io.github.tether.Tether.metainfo.xml"
    mkdir "$dir/icons"
    cp "$stage"/icons/tether-*.png "$dir/icons/"
  fi

  # Same modes whatever the builder's umask: programs executable, everything else readable.
  chmod -R u=rwX,go=rX "$dir"
  for program in tether install.sh Tether.app/Contents/MacOS/tether; do
    if [ -f "$dir/$program" ]; then
      chmod 755 "$dir/$program"
    fi
  done

  if [ "$rid" = linux-x64 ]; then
    archive="$out/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name"
  else
    # Zip keeps the modes (Info-ZIP's Unix fields), which Finder's unpacking honours.
    archive="$out/$name.zip"
    rm -f "$archive"
    (cd "$stage" && zip -qrX "$archive" "$name")
  fi

  bash build/check-archive.sh "$archive"
  echo "$(basename "$archive"): $(du -h "$archive" | cut -f1), built in $((SECONDS - started)) s"
done
