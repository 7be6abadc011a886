#!/usr/bin/env bash
# Proves that build/check-archive.sh catches what it is there to catch: build/check-archive-faults.sh
# ARCHIVE... takes each good archive, breaks one thing at a time in a copy (a console program, a
# version resource without the product, a plist that claims an older macOS than its libraries need, a
# damaged icon, a macOS app changed after it was signed, a desktop entry whose window class differs, metainfo that does not validate, a README
# with too old a glibc) and requires the check to fail naming it.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0

# expect_refusal ARCHIVE TEXT WHAT EDIT...: unpack, run the edit in the top folder, repack, check.
expect_refusal() {
  local archive=$1 text=$2 what=$3
  shift 3
  local name top kind case_dir
  name=$(basename "$archive")
  kind=$([[ $name == *.zip ]] && echo zip || echo tar.gz)
  top=${name%."$kind"}
  case_dir="$work/case"
  rm -rf "$case_dir" && mkdir -p "$case_dir/x" "$case_dir/out"
  if [ "$kind" = zip ]; then unzip -q "$archive" -d "$case_dir/x"; else tar -C "$case_dir/x" -xzf "$archive"; fi
  (cd "$case_dir/x/$top" && "$@")
  if [ "$kind" = zip ]; then (cd "$case_dir/x" && zip -qrX "$case_dir/out/$name" "$top"); else tar -C "$case_dir/x" -czf "$case_dir/out/$name" "$top"; fi
  if out=$(bash "$here/check-archive.sh" "$case_dir/out/$name" 2>&1); then
    echo "FAULT MISSED ($name, $what): check-archive.sh passed" >&2
    failures=$((failures + 1))
  elif [[ $out != *"$text"* ]]; then
    echo "FAULT MISNAMED ($name, $what): expected '$text' in: $out" >&2
    failures=$((failures + 1))
  else
    echo "$name, $what: refused ($text)"
  fi
}

console_subsystem() { python3 -c '
import struct, sys
data = bytearray(open(sys.argv[1], "rb").read())
pe = struct.unpack_from("<I", data, 0x3C)[0]
struct.pack_into("<H", data, pe + 24 + 68, 3)
open(sys.argv[1], "wb").write(data)' tether.exe; }
# The product name's UTF-16 text in the version resource, overwritten with another of the same length
# (other resources of the runtime carry a product name of their own, which stays).
unnamed_product() { python3 -c '
import re, sys
data = open(sys.argv[1], "rb").read()
found = re.search(re.escape("ProductName".encode("utf-16-le")) + b"(\0\0)+" + re.escape("Tether".encode("utf-16-le")), data)
value = found.end() - 12
open(sys.argv[1], "wb").write(data[:value] + "Gadget".encode("utf-16-le") + data[value + 12:])' tether.exe; }

# flip_byte FILE OFFSET: one bit of one byte changed, the file's length kept.
flip_byte() { python3 -c '
import sys
data = bytearray(open(sys.argv[1], "rb").read())
data[int(sys.argv[2])] ^= 0x01
open(sys.argv[1], "wb").write(data)' "$@"; }

for archive in "$@"; do
  case $(basename "$archive") in
    *-win-x64.zip)
      expect_refusal "$archive" "is not a GUI program" "console subsystem" console_subsystem
      expect_refusal "$archive" "product is 'Gadget', not Tether" "another product name" unnamed_product ;;
    *-osx-*.zip)
      expect_refusal "$archive" "LSMinimumSystemVersion is '12.0', but the newest minimum of its Mach-O files is" "plist claims macOS 12" \
        sed -i 's|<string>15\.0</string>|<string>12.0</string>|' Tether.app/Contents/Info.plist
      expect_refusal "$archive" "Tether.icns" "cut-off icon" truncate -s 5000 Tether.app/Contents/Resources/Tether.icns
      expect_refusal "$archive" "is not a valid property list" "damaged plist" sed -i 's|</dict>||' Tether.app/Contents/Info.plist
      expect_refusal "$archive" "does not say the game needs macOS" "README without the minimum" sed -i 's/or newer (the graphics/(the graphics/' README.txt
      expect_refusal "$archive" "Contents/MacOS/tether: 1 of" "a changed byte in the program" flip_byte Tether.app/Contents/MacOS/tether 20000
      expect_refusal "$archive" "Contents/MacOS/libraylib.dylib: 1 of" "a changed byte in the library" flip_byte Tether.app/Contents/MacOS/libraylib.dylib 20000
      expect_refusal "$archive" "special slot 1 (Info.plist) does not match" "Info.plist edited after signing" \
        sed -i 's|<string>public.app-category.puzzle-games</string>|<string>public.app-category.games</string>|' Tether.app/Contents/Info.plist
      expect_refusal "$archive" "Contents/Resources/Tether.icns does not match its hashes in the resource seal" "a resource changed after signing" \
        flip_byte Tether.app/Contents/Resources/Tether.icns 100
      expect_refusal "$archive" "Contents/Resources/content/extra.txt is not in the resource seal" "a resource added after signing" \
        cp README.txt Tether.app/Contents/Resources/content/extra.txt
      expect_refusal "$archive" "special slot 3 (resource seal) does not match" "another resource seal" \
        sed -i 's|<real>11</real>|<real>12</real>|' Tether.app/Contents/_CodeSignature/CodeResources ;;
    *-linux-x64.tar.gz)
      expect_refusal "$archive" "StartupWMClass is 'Tether'" "old window class" sed -i 's/^StartupWMClass=.*/StartupWMClass=Tether/' io.github.tether.Tether.desktop
      expect_refusal "$archive" "io.github.tether.Tether.metainfo.xml does not validate" "metainfo without a summary" sed -i '/<summary>/d' io.github.tether.Tether.metainfo.xml
      expect_refusal "$archive" "README.txt says glibc 2.31, but the program or libraylib.so needs 2.35" "README with an old glibc" sed -i 's/glibc 2\.35 or newer/glibc 2.31 or newer/' README.txt
      expect_refusal "$archive" "loose runtime files beside the program" "a loose assembly" cp tether libSystem.Native.so ;;
  esac
done
[ "$failures" = 0 ] || { echo "check-archive-faults.sh: $failures fault(s) not caught" >&2; exit 1; }
