#!/usr/bin/env bash
# Builds what a player downloads: build/release.sh [RID...] writes out/release/tether-VERSION-RID.tar.gz
# (.zip for Windows) for each runtime named, or for all four when none is. Each is a self-contained,
# ReadyToRun-compiled build (no .NET needed on the player's machine, and a quick start) with the content
# folder, the font and its licence, the player's README and the licences of what the game is built with;
# the Linux one adds a desktop entry, icons and install.sh. Every archive is checked before it counts.
# Runs on Linux with the .NET SDK, tar and zip.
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
for tool in tar zip; do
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
# that the Windows program carries.
dotnet run build/write-icons.cs -- "$stage/icons" </dev/null >/dev/null

for rid in "${rids[@]}"; do
  name="tether-$version-$rid"
  dir="$stage/$name"
  started=$SECONDS
  icon=()
  if [ "$rid" = win-x64 ]; then
    icon=("-p:ApplicationIcon=$stage/icons/tether.ico")
  fi
  # English messages only (the satellite folders of other languages would go unused), and no debug
  # symbols: the player has no use for them.
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:SatelliteResourceLanguages=en -p:DebugType=None -p:DebugSymbols=false \
    "${icon[@]}" -o "$dir" --nologo -v quiet </dev/null

  sed "s/@VERSION@/$version/" build/player/README.txt > "$dir/README.txt"
  mkdir -p "$dir/licenses"
  cp build/player/THIRD-PARTY.txt "$dir/licenses/"
  # The runtime's own licence and notices come with the runtime pack the build just used.
  runtime_version=$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.[^/]*\/\([^"]*\)".*/\1/p' "$dir/tether.deps.json" | head -n 1)
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  cp "$pack/LICENSE.TXT" "$dir/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

  if [ "$rid" = linux-x64 ]; then
    cp build/linux/install.sh build/linux/tether.desktop "$dir/"
    mkdir "$dir/icons"
    cp "$stage"/icons/tether-*.png "$dir/icons/"
  fi

  # Same modes whatever the builder's umask: programs executable, everything else readable.
  chmod -R u=rwX,go=rX "$dir"
  for program in tether install.sh createdump; do
    if [ -f "$dir/$program" ]; then
      chmod 755 "$dir/$program"
    fi
  done

  if [ "$rid" = win-x64 ]; then
    archive="$out/$name.zip"
    rm -f "$archive"
    (cd "$stage" && zip -qrX "$archive" "$name")
  else
    archive="$out/$name.tar.gz"
    tar -C "$stage" --owner=0 --group=0 --numeric-owner --sort=name -czf "$archive" "$name"
  fi

  bash build/check-archive.sh "$archive"
  echo "$(basename "$archive"): $(du -h "$archive" | cut -f1), built in $((SECONDS - started)) s"
done
