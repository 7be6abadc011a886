#!/usr/bin/env python3
"""Reads what a player's system reads from the release's programs, without the system's own tools.

  binary-facts.py pe FILE           the PE subsystem, the version strings and the manifest's DPI setting
  binary-facts.py macho FILE...     each Mach-O's processors, lowest macOS, and whether it carries a signature
  binary-facts.py plist FILE KEY    one value of an XML property list
  binary-facts.py icns FILE         each image of an Apple icon file: its type and the PNG's size
  binary-facts.py codesign APP      checks an app bundle's signatures and its resource seal, byte by byte

Prints one "key: value" line per fact; exits 1 with a message when a file is not what it claims to be.
"""
import hashlib
import os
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


# --- Code signatures --------------------------------------------------------------------------------
# The embedded signature is big-endian: a super blob (magic, length, count, then (slot, offset) pairs)
# holding a code directory (SHA-256 of each page of the file up to the signature, and of the special
# slots: 1 Info.plist, 2 the requirement set, 3 the resource seal), the requirement set and a wrapper.

EMBEDDED_SIGNATURE, CODE_DIRECTORY, REQUIREMENTS = 0xFADE0CC0, 0xFADE0C02, 0xFADE0C01
SLOT_INFO, SLOT_REQUIREMENTS, SLOT_RESOURCES = 1, 2, 3
CS_ADHOC, EXECSEG_MAIN_BINARY, MH_EXECUTE = 0x2, 0x1, 2


def signature_facts(path, data, identifier, special):
    """Checks one thin Mach-O's embedded signature; special maps a slot to the SHA-256 it must hold
    (slots not named must be empty). Returns (the code directory's hash, a list of problems)."""
    problems = []
    if data[:4] != b"\xcf\xfa\xed\xfe":
        return None, [f"{path} is not a thin 64-bit Mach-O file"]
    _, _, filetype, commands, _ = struct.unpack_from("<iIIII", data, 4)
    at, signature, linkedit, text = 32, None, None, None
    for _ in range(commands):
        command, size = struct.unpack_from("<II", data, at)
        if command == 0x19:
            name = data[at + 8:at + 24].rstrip(b"\0")
            fileoff, filesize = struct.unpack_from("<QQ", data, at + 40)
            if name == b"__LINKEDIT":
                linkedit = (fileoff, filesize)
            elif name == b"__TEXT":
                text = (fileoff, filesize)
        elif command == LC_CODE_SIGNATURE:
            signature = struct.unpack_from("<II", data, at + 8)
        at += size
    if signature is None:
        return None, [f"{path} carries no signature"]
    offset, size = signature
    if linkedit is None or linkedit[0] > offset or linkedit[0] + linkedit[1] != offset + size or offset + size != len(data):
        problems.append(f"{path}: the signature (bytes {offset}+{size}) is not the end of __LINKEDIT {linkedit} and of the file ({len(data)} bytes)")
    blob = data[offset:offset + size]
    if len(blob) < 12 or struct.unpack_from(">I", blob)[0] != EMBEDDED_SIGNATURE:
        return None, problems + [f"{path}: the signature does not start with an embedded-signature blob"]
    _, length, count = struct.unpack_from(">III", blob)
    index = dict(struct.unpack_from(">II", blob, 12 + 8 * i) for i in range(count))
    if 0 not in index or SLOT_REQUIREMENTS not in index:
        return None, problems + [f"{path}: the signature has no code directory or no requirement set (slots {sorted(index)})"]
    cd_at = index[0]
    magic, cd_length, cd_version, flags, hash_offset, ident_offset, n_special, n_code, code_limit, hash_size, hash_type, _, page_shift = \
        struct.unpack_from(">IIIIIIIIIBBBB", blob, cd_at)
    if magic != CODE_DIRECTORY:
        return None, problems + [f"{path}: slot 0 holds no code directory (magic {magic:#x})"]
    cd = blob[cd_at:cd_at + cd_length]
    req_magic, req_length = struct.unpack_from(">II", blob, index[SLOT_REQUIREMENTS])
    requirements = blob[index[SLOT_REQUIREMENTS]:index[SLOT_REQUIREMENTS] + req_length]
    if req_magic != REQUIREMENTS:
        problems.append(f"{path}: slot 2 holds no requirement set (magic {req_magic:#x})")
    ident = cd[ident_offset:cd.index(b"\0", ident_offset)].decode("utf-8", "replace")
    if ident != identifier:
        problems.append(f"{path}: signed as '{ident}', not '{identifier}'")
    if not flags & CS_ADHOC:
        problems.append(f"{path}: the code directory's flags {flags:#x} do not say ad-hoc")
    if (hash_type, hash_size, page_shift) != (2, 32, 12):
        problems.append(f"{path}: hashes are type {hash_type} of {hash_size} bytes per 2^{page_shift} bytes, not SHA-256 per 4 KiB page")
        return None, problems
    if code_limit != offset:
        problems.append(f"{path}: the code directory covers {code_limit} bytes, but the signature starts at byte {offset}")
    pages = (code_limit + 4095) // 4096
    if n_code != pages:
        problems.append(f"{path}: {n_code} page hashes for {pages} pages")
    bad = [page for page in range(min(n_code, pages))
           if cd[hash_offset + 32 * page:hash_offset + 32 * page + 32] != hashlib.sha256(data[4096 * page:min(4096 * (page + 1), code_limit)]).digest()]
    if bad:
        problems.append(f"{path}: {len(bad)} of {pages} page hashes do not match the file (first at byte {4096 * bad[0]})")
    special = {**special, SLOT_REQUIREMENTS: hashlib.sha256(requirements).digest()}
    for slot in range(1, max(n_special, max(special)) + 1):
        held = cd[hash_offset - 32 * slot:hash_offset - 32 * slot + 32] if slot <= n_special else bytes(32)
        wanted = special.get(slot, bytes(32))
        if held != wanted:
            problems.append(f"{path}: special slot {slot} ({ {1: 'Info.plist', 2: 'requirements', 3: 'resource seal'}.get(slot, 'unused')}) does not match")
    if cd_version >= 0x20400 and text is not None:
        base, limit, seg_flags = struct.unpack_from(">QQQ", cd, 64)
        main = EXECSEG_MAIN_BINARY if filetype == MH_EXECUTE else 0
        if (base, seg_flags & EXECSEG_MAIN_BINARY) != (text[0], main):
            problems.append(f"{path}: the executable segment is given as {base:#x} flags {seg_flags:#x}, not __TEXT at {text[0]:#x} flags {main:#x}")
    return hashlib.sha256(cd).digest()[:20], problems


def codesign_facts(app):
    """Checks every signature in an app bundle and its resource seal; fails listing each mismatch."""
    contents = os.path.join(app, "Contents")
    try:
        info = open(os.path.join(contents, "Info.plist"), "rb").read()
        values = plistlib.loads(info)
        executable, identifier = values["CFBundleExecutable"], values["CFBundleIdentifier"]
        seal_bytes = open(os.path.join(contents, "_CodeSignature", "CodeResources"), "rb").read()
        seal = plistlib.loads(seal_bytes)
    except (OSError, KeyError, plistlib.InvalidFileException, ValueError) as error:
        fail(f"{app}: no readable Info.plist and resource seal: {error}")
    main = f"MacOS/{executable}"
    files = sorted(os.path.relpath(os.path.join(folder, name), contents).replace(os.sep, "/")
                   for folder, _, names in os.walk(contents) for name in names)
    problems, facts = [], []
    cdhash, found = signature_facts(f"Contents/{main}", open(os.path.join(contents, main), "rb").read(), identifier,
                                    {SLOT_INFO: hashlib.sha256(info).digest(), SLOT_RESOURCES: hashlib.sha256(seal_bytes).digest()})
    problems += found
    facts.append(f"Contents/{main} as {identifier}")
    sealed = seal.get("files2", {})
    first_form = seal.get("files", {})
    expected = [f for f in files if f not in (main, "Info.plist", "PkgInfo") and not f.startswith("_CodeSignature/")]
    for name in expected:
        data = open(os.path.join(contents, name), "rb").read()
        entry = sealed.get(name)
        nested = name.startswith("MacOS/") or "/" not in name
        if entry is None:
            problems.append(f"Contents/{name} is not in the resource seal")
        elif nested:
            identifier_of = os.path.splitext(os.path.basename(name))[0]
            cdhash, found = signature_facts(f"Contents/{name}", data, identifier_of, {})
            problems += found
            facts.append(f"Contents/{name} as {identifier_of}")
            if cdhash is not None and entry.get("cdhash") != cdhash:
                problems.append(f"Contents/{name}: the seal records another code directory hash")
            if cdhash is not None and entry.get("requirement") != f'cdhash H"{cdhash.hex()}"':
                problems.append(f"Contents/{name}: the seal's requirement is not its code directory hash")
        else:
            if entry.get("hash2") != hashlib.sha256(data).digest() or entry.get("hash") != hashlib.sha1(data).digest():
                problems.append(f"Contents/{name} does not match its hashes in the resource seal")
            if name.startswith("Resources/") and first_form.get(name) != hashlib.sha1(data).digest():
                problems.append(f"Contents/{name} does not match its hash in the seal's first list")
    for name in sorted(set(sealed) - set(expected)):
        problems.append(f"the resource seal lists Contents/{name}, which is not in the bundle")
    for name in sorted(set(first_form) - set(expected)):
        problems.append(f"the seal's first list names Contents/{name}, which is not in the bundle")
    if problems:
        fail(f"{app}: " + "; ".join(problems[:8]) + (f"; and {len(problems) - 8} more" if len(problems) > 8 else ""))
    return facts, len(expected) - (len(facts) - 1)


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
    elif len(argv) == 2 and argv[0] == "codesign":
        signed, resources = codesign_facts(argv[1])
        print(f"signed: {', '.join(signed)}")
        print(f"sealed resources: {resources}")
    elif len(argv) >= 2 and argv[0] == "is-macho":
        for path in argv[1:]:
            with open(path, "rb") as file:
                if file.read(4) in (b"\xcf\xfa\xed\xfe", b"\xca\xfe\xba\xbe", b"\xce\xfa\xed\xfe"):
                    print(path)
    else:
        print(__doc__, file=sys.stderr)
        sys.exit(2)


main(sys.argv[1:])
