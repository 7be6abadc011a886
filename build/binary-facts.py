#!/usr/bin/env python3
"""Reads what a player's system reads from the release's programs, without the system's own tools.

  binary-facts.py pe FILE           the PE subsystem, the version strings and the manifest's DPI setting
  binary-facts.py macho FILE...     each Mach-O's processors, lowest macOS, and whether it carries a signature
  binary-facts.py plist FILE KEY    one value of an XML property list
  binary-facts.py icns FILE         each image of an Apple icon file: its type and the PNG's size

Prints one "key: value" line per fact; exits 1 with a message when a file is not what it claims to be.
"""
import plistlib
import struct
import sys


def fail(message):
    print(f"binary-facts.py: {message}", file=sys.stderr)
    sys.exit(1)


# --- PE -------------------------------------------------------------------------------------------

RT_ICON, RT_GROUP_ICON, RT_VERSION, RT_MANIFEST = 3, 14, 16, 24


def pe_facts(path):
    data = open(path, "rb").read()
    if data[:2] != b"MZ":
        fail(f"{path} is not a PE file (no MZ header)")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        fail(f"{path} is not a PE file (no PE signature)")
    sections_count, optional_size = struct.unpack_from("<H", data, pe + 6)[0], struct.unpack_from("<H", data, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    subsystem = struct.unpack_from("<H", data, optional + 68)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    resource_rva, resource_size = struct.unpack_from("<II", data, directories + 2 * 8)
    sections = []
    for i in range(sections_count):
        at = optional + optional_size + 40 * i
        virtual_size, virtual_address, raw_size, raw_pointer = struct.unpack_from("<IIII", data, at + 8)
        sections.append((virtual_address, max(virtual_size, raw_size), raw_pointer))

    def offset(rva):
        for address, size, pointer in sections:
            if address <= rva < address + size:
                return rva - address + pointer
        fail(f"{path}: address {rva:#x} lies in no section")

    facts = {"subsystem": {2: "2 (GUI)", 3: "3 (console)"}.get(subsystem, str(subsystem))}
    resources = {}
    if resource_rva:
        base = offset(resource_rva)

        def walk(directory, path_ids):
            named, ids = struct.unpack_from("<HH", data, base + directory + 12)
            for i in range(named + ids):
                name, target = struct.unpack_from("<II", data, base + directory + 16 + 8 * i)
                key = path_ids + [name & 0x7FFFFFFF if not name & 0x80000000 else -1]
                if target & 0x80000000:
                    walk(target & 0x7FFFFFFF, key)
                else:
                    rva, size = struct.unpack_from("<II", data, base + target)
                    resources.setdefault(key[0], []).append(data[offset(rva):offset(rva) + size])

        walk(0, [])
    facts["icons"] = str(len(resources.get(RT_ICON, [])))
    for blob in resources.get(RT_VERSION, [])[:1]:
        for key, value in version_strings(blob).items():
            facts[key] = value
    for blob in resources.get(RT_MANIFEST, [])[:1]:
        text = blob.decode("utf-8", "replace")
        start = text.find("<dpiAwareness")
        facts["dpiAwareness"] = text[text.find(">", start) + 1:text.find("</dpiAwareness>")].strip() if start >= 0 else "none"
    return facts


def version_strings(blob):
    """The StringFileInfo values of a VS_VERSIONINFO block: nested {length, value length, type, key, value, children}."""
    found = {}

    def block(at, end, depth):
        while at + 6 <= end:
            length, value_length, kind = struct.unpack_from("<HHH", blob, at)
            if length == 0:
                return
            key_end = at + 6
            while blob[key_end:key_end + 2] != b"\0\0":
                key_end += 2
            key = blob[at + 6:key_end].decode("utf-16-le")
            value_at = (key_end + 2 + 3) & ~3
            value_bytes = value_length * 2 if kind == 1 else value_length
            if depth == 3 and kind == 1:
                found[key] = blob[value_at:value_at + value_bytes].decode("utf-16-le").rstrip("\0")
            children = (value_at + value_bytes + 3) & ~3
            if key in ("VS_VERSION_INFO", "StringFileInfo") or depth == 2:
                block(children, at + length, depth + 1)
            at = (at + length + 3) & ~3

    block(0, len(blob), 0)
    return found


# --- Mach-O ---------------------------------------------------------------------------------------

LC_CODE_SIGNATURE, LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION = 0x1D, 0x24, 0x32
CPU = {0x01000007: "x86_64", 0x0100000C: "arm64"}


def version(number):
    text = f"{number >> 16}.{(number >> 8) & 0xFF}"
    return text + (f".{number & 0xFF}" if number & 0xFF else "")


def macho_slices(data):
    """(processor, lowest macOS, signed) for each image in a thin or universal Mach-O; None when it is none."""
    if data[:4] == b"\xca\xfe\xba\xbe":
        count = struct.unpack_from(">I", data, 4)[0]
        slices = []
        for i in range(count):
            _, _, start, size, _ = struct.unpack_from(">IIIII", data, 8 + 20 * i)
            slices += macho_slices(data[start:start + size]) or []
        return slices
    if data[:4] != b"\xcf\xfa\xed\xfe":
        return None
    cpu, _, _, commands, _ = struct.unpack_from("<iIIII", data, 4)
    at, minimum, signed = 32, None, False
    for _ in range(commands):
        command, size = struct.unpack_from("<II", data, at)
        if command == LC_BUILD_VERSION:
            minimum = version(struct.unpack_from("<I", data, at + 12)[0])
        elif command == LC_VERSION_MIN_MACOSX and minimum is None:
            minimum = version(struct.unpack_from("<I", data, at + 8)[0])
        elif command == LC_CODE_SIGNATURE:
            signed = True
        at += size
    return [(CPU.get(cpu, hex(cpu)), minimum or "unknown", signed)]


ICNS_PIXELS = {"icp4": 16, "icp5": 32, "icp6": 64, "ic07": 128, "ic08": 256, "ic09": 512, "ic10": 1024,
               "ic11": 32, "ic12": 64, "ic13": 256, "ic14": 512}


def icns_facts(path):
    data = open(path, "rb").read()
    if data[:4] != b"icns" or struct.unpack_from(">I", data, 4)[0] != len(data):
        fail(f"{path} is not an icon file: no 'icns' header giving its length ({len(data)} bytes)")
    at, images = 8, []
    while at < len(data):
        kind, length = data[at:at + 4].decode("ascii", "replace"), struct.unpack_from(">I", data, at + 4)[0]
        if length < 8 or at + length > len(data):
            fail(f"{path}: the {kind} image at byte {at} runs past the end of the file")
        body = data[at + 8:at + length]
        if body[:8] != b"\x89PNG\r\n\x1a\n" or body[12:16] != b"IHDR":
            fail(f"{path}: the {kind} image is not a PNG image")
        width, height = struct.unpack_from(">II", body, 16)
        if kind in ICNS_PIXELS and (width, height) != (ICNS_PIXELS[kind],) * 2:
            fail(f"{path}: the {kind} image is {width}x{height}, not {ICNS_PIXELS[kind]}x{ICNS_PIXELS[kind]}")
        images.append(f"{kind} {width}x{height}")
        at += length
    if not images:
        fail(f"{path} holds no images")
    return images


def key(text):
    return tuple(int(part) for part in text.split("."))


def main(argv):
    if len(argv) >= 2 and argv[0] == "pe":
        for name, value in pe_facts(argv[1]).items():
            print(f"{name}: {value}")
    elif len(argv) >= 2 and argv[0] == "macho":
        highest = None
        for path in argv[1:]:
            slices = macho_slices(open(path, "rb").read())
            if slices is None:
                fail(f"{path} is not a Mach-O file")
            for cpu, minimum, signed in slices:
                print(f"{path}: {cpu} macOS {minimum} {'signed' if signed else 'unsigned'}")
                if minimum != "unknown" and (highest is None or key(minimum) > key(highest)):
                    highest = minimum
        print(f"highest minimum: {highest or 'unknown'}")
    elif len(argv) == 3 and argv[0] == "plist":
        with open(argv[1], "rb") as file:
            try:
                values = plistlib.load(file)
            except Exception as error:  # a malformed list is a failed check, named
                fail(f"{argv[1]} is not a valid property list: {error}")
        if argv[2] not in values:
            fail(f"{argv[1]} has no {argv[2]}")
        value = values[argv[2]]
        print("true" if value is True else "false" if value is False else value)
    elif len(argv) == 2 and argv[0] == "icns":
        images = icns_facts(argv[1])
        print(f"images: {len(images)}: {', '.join(images)}")
    elif len(argv) >= 2 and argv[0] == "is-macho":
        for path in argv[1:]:
            with open(path, "rb") as file:
                if file.read(4) in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe", b"\xce\xfa\xed\xfe"):
                    print(path)
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(2)


main(sys.argv[1:])
