#!/usr/bin/env python3
"""Reads and writes Tessera bundle files, as docs/formats.md describes them.

A second implementation in about 300 lines of standard-library Python: the header, the table of
contents, stored and deflated entries, the head scramble, data assets with their field blocks, and
the manifest. Templates and scenes are passed through as raw payloads.

    tessera_bundle.py dump FILE [--key HEX]        print the bundle as JSON
    tessera_bundle.py write SPEC.json FILE [--key HEX]   write a bundle from a JSON description

SPEC.json: {"name": "ui.korva3d", "entries": [
    {"name": "a.txt", "kind": "text", "text": "hello"},
    {"name": "bundlelist", "kind": "data", "type": "Tessera.BundleList",
     "fields": {"bundleDatas": [{"resPath": "Assets/ResAB/a.txt", "bundlePath": "ui.korva3d"}]}},
    {"name": "AssetBundleManifest", "kind": "manifest",
     "bundles": [{"name": "ui.korva3d", "hash": "00..(32 hex)", "dependencies": []}]}]}

JSON values map to stored values: null, true/false, integers (tag 3), other numbers (tag 6,
double), strings, lists (tag 13) and objects (tag 14, a nested record). Dumps show floats of tag 5
as numbers, and byte arrays (tag 18), vectors, colours and references as tagged objects.
"""

import argparse
import hashlib
import json
import struct
import sys
import zlib

MAGIC = b"TBUN"
VERSION = 1
HEADER_SIZE = 32
SCRAMBLED_HEAD = 1024
KINDS = {1: "text", 2: "texture", 3: "sprite", 4: "audio", 5: "template", 6: "scene", 7: "data", 8: "manifest"}
KIND_CODES = {v: k for k, v in KINDS.items()}


class FormatError(Exception):
    pass


def scramble(data, key):
    """XORs the first 1024 bytes with the key, byte i with key[i % len(key)]; its own inverse."""
    head = bytes(b ^ key[i % len(key)] for i, b in enumerate(data[:SCRAMBLED_HEAD]))
    return head + data[SCRAMBLED_HEAD:]


# --- building blocks -------------------------------------------------------------------------------

def varu(value):
    out = bytearray()
    while True:
        byte = value & 0x7F
        value >>= 7
        if value:
            out.append(byte | 0x80)
        else:
            out.append(byte)
            return bytes(out)


def vars_(value):
    return varu(((value << 1) ^ (value >> 63)) & 0xFFFFFFFFFFFFFFFF)


def string(text):
    raw = text.encode("utf-8")
    return varu(len(raw)) + raw


class Reader:
    def __init__(self, data, what):
        self.data, self.pos, self.what = data, 0, what

    def take(self, n):
        if n > len(self.data) - self.pos:
            raise FormatError(self.what + ": unexpected end of data")
        chunk = self.data[self.pos:self.pos + n]
        self.pos += n
        return chunk

    def u8(self):
        return self.take(1)[0]

    def u16(self):
        return struct.unpack("<H", self.take(2))[0]

    def u32(self):
        return struct.unpack("<I", self.take(4))[0]

    def u64(self):
        return struct.unpack("<Q", self.take(8))[0]

    def f32(self):
        return struct.unpack("<f", self.take(4))[0]

    def f64(self):
        return struct.unpack("<d", self.take(8))[0]

    def varu(self):
        value = shift = 0
        for _ in range(10):
            byte = self.u8()
            value |= (byte & 0x7F) << shift
            if not byte & 0x80:
                return value
            shift += 7
        raise FormatError(self.what + ": a number is too long")

    def vars(self):
        v = self.varu()
        return (v >> 1) ^ -(v & 1)

    def str(self):
        return self.take(self.varu()).decode("utf-8")


# --- bundle file -----------------------------------------------------------------------------------

def write_bundle(name, entries):
    """entries: (entry name, kind name, payload bytes). Returns the plain (unscrambled) file bytes."""
    def order(entry):
        # Ordinal by UTF-16 code unit, then by kind, as the reader requires.
        return (entry[0].encode("utf-16-be"), KIND_CODES[entry[1]])

    toc = bytearray(string(name) + varu(len(entries)))
    data = bytearray()
    for entry_name, kind, payload in sorted(entries, key=order):
        compression, stored = 0, payload
        if kind not in ("texture", "audio") and len(payload) >= 64:
            packer = zlib.compressobj(9, zlib.DEFLATED, -15)
            packed = packer.compress(payload) + packer.flush()
            if len(packed) < len(payload):
                compression, stored = 1, packed
        toc += string(entry_name) + bytes([KIND_CODES[kind], compression])
        toc += varu(len(data)) + varu(len(stored)) + varu(len(payload)) + struct.pack("<I", zlib.crc32(stored))
        data += stored
    header = MAGIC + struct.pack("<HHIIQQ", VERSION, 0, len(toc), zlib.crc32(toc), HEADER_SIZE + len(toc), len(data))
    return bytes(header + toc + data)


def read_bundle(data):
    """Returns (bundle name, [(entry name, kind name, compression, payload)]) from plain file bytes."""
    if len(data) < HEADER_SIZE or data[:4] != MAGIC:
        raise FormatError("not a bundle file (or read with the wrong scramble key)")
    version, _flags, toc_length, toc_crc, data_offset, data_length = struct.unpack("<HHIIQQ", data[4:HEADER_SIZE])
    if version != VERSION:
        raise FormatError("bundle format version %d is not supported" % version)
    if data_offset != HEADER_SIZE + toc_length or data_offset + data_length > len(data):
        raise FormatError("the header is damaged or the file is truncated")
    toc = data[HEADER_SIZE:data_offset]
    if zlib.crc32(toc) != toc_crc:
        raise FormatError("the table of contents is damaged")
    r = Reader(toc, "table of contents")
    name = r.str()
    entries = []
    for _ in range(r.varu()):
        entry_name, kind, compression = r.str(), r.u8(), r.u8()
        offset, stored_length, raw_length, crc = r.varu(), r.varu(), r.varu(), r.u32()
        if kind not in KINDS or compression not in (0, 1) or offset + stored_length > data_length:
            raise FormatError("entry '%s' is damaged" % entry_name)
        stored = data[data_offset + offset:data_offset + offset + stored_length]
        if zlib.crc32(stored) != crc:
            raise FormatError("entry '%s': the data is damaged (checksum mismatch)" % entry_name)
        payload = zlib.decompress(stored, -15) if compression == 1 else stored
        if len(payload) != raw_length:
            raise FormatError("entry '%s' inflates to a different length" % entry_name)
        entries.append((entry_name, KINDS[kind], compression, payload))
    return name, entries


# --- data assets and their values ------------------------------------------------------------------

def encode_value(value):
    if value is None:
        return b"\x00"
    if value is True or value is False:
        return b"\x02" if value else b"\x01"
    if isinstance(value, int):
        return b"\x03" + vars_(value)
    if isinstance(value, float):
        return b"\x06" + struct.pack("<d", value)
    if isinstance(value, str):
        return b"\x07" + string(value)
    if isinstance(value, (bytes, bytearray)):
        return b"\x12" + varu(len(value)) + bytes(value)
    if isinstance(value, list):
        return b"\x0d" + varu(len(value)) + b"".join(encode_value(v) for v in value)
    if isinstance(value, dict):
        return b"\x0e" + encode_fields(value)
    raise TypeError("no stored form for %r" % (value,))


def encode_fields(fields):
    return varu(len(fields)) + b"".join(string(k) + encode_value(v) for k, v in fields.items())


def decode_value(r):
    tag = r.u8()
    if tag == 0:
        return None
    if tag in (1, 2):
        return tag == 2
    if tag == 3:
        return r.vars()
    if tag == 4:
        return r.varu()
    if tag == 5:
        return r.f32()
    if tag == 6:
        return r.f64()
    if tag == 7:
        return r.str()
    if tag in (8, 9, 10, 11, 12):
        names = {8: "vector2", 9: "vector3", 10: "vector4", 11: "quaternion", 12: "colour"}
        return {names[tag]: [r.f32() for _ in range({8: 2, 9: 3}.get(tag, 4))]}
    if tag == 13:
        return [decode_value(r) for _ in range(r.varu())]
    if tag == 14:
        return decode_fields(r)
    if tag == 15:
        return {"asset": [r.str(), r.str(), KINDS.get(r.u8(), "?")]}
    if tag == 16:
        return {"object": r.varu()}
    if tag == 17:
        return {"component": [r.varu(), r.varu()]}
    if tag == 18:
        return {"bytes": r.take(r.varu()).hex()}
    raise FormatError("unknown value tag %d" % tag)


def decode_fields(r):
    return {r.str(): decode_value(r) for _ in range(r.varu())}


def encode_data(type_name, fields):
    return struct.pack("<H", 1) + string(type_name) + encode_fields(fields)


def decode_data(payload):
    r = Reader(payload, "data asset")
    if r.u16() != 1:
        raise FormatError("data format version is not supported")
    return {"type": r.str(), "fields": decode_fields(r)}


# --- manifest --------------------------------------------------------------------------------------

def encode_manifest(bundles):
    """bundles: [{"name", "hash" (32 hex digits, high half first), "dependencies": [names]}]."""
    index = {b["name"]: i for i, b in enumerate(bundles)}
    out = bytearray(struct.pack("<H", 1) + varu(len(bundles)))
    for b in bundles:
        digest = int(b["hash"], 16)
        out += string(b["name"]) + struct.pack("<QQ", digest >> 64, digest & 0xFFFFFFFFFFFFFFFF)
        out += varu(len(b["dependencies"])) + b"".join(varu(index[d]) for d in b["dependencies"])
    return bytes(out)


def decode_manifest(payload):
    r = Reader(payload, "manifest")
    if r.u16() != 1:
        raise FormatError("manifest format version is not supported")
    raw = []
    for _ in range(r.varu()):
        name, high, low = r.str(), r.u64(), r.u64()
        raw.append((name, "%016x%016x" % (high, low), [r.varu() for _ in range(r.varu())]))
    return [{"name": n, "hash": h, "dependencies": [raw[d][0] for d in deps]} for n, h, deps in raw]


def bundle_hash(plain):
    """The hash a manifest records for a bundle: the first 16 bytes of the SHA-256 of its plain bytes."""
    return hashlib.sha256(plain).hexdigest()[:32]


# --- command line ----------------------------------------------------------------------------------

def dump(plain):
    name, entries = read_bundle(plain)
    out = []
    for entry_name, kind, compression, payload in entries:
        item = {"name": entry_name, "kind": kind, "compression": compression, "length": len(payload)}
        if kind == "text":
            item["text"] = payload.decode("utf-8", errors="replace")
        elif kind == "data":
            item.update(decode_data(payload))
        elif kind == "manifest":
            item["bundles"] = decode_manifest(payload)
        else:
            item["sha256"] = hashlib.sha256(payload).hexdigest()
        out.append(item)
    return {"name": name, "entries": out}


def build(spec):
    entries = []
    for e in spec["entries"]:
        kind = e["kind"]
        if kind == "text":
            payload = e["text"].encode("utf-8")
        elif kind == "data":
            payload = encode_data(e["type"], e["fields"])
        elif kind == "manifest":
            payload = encode_manifest(e["bundles"])
        else:
            payload = bytes.fromhex(e["hex"])
        entries.append((e["name"], kind, payload))
    return write_bundle(spec["name"], entries)


def main(argv):
    parser = argparse.ArgumentParser(description="Read and write Tessera bundle files.")
    sub = parser.add_subparsers(dest="command", required=True)
    p_dump = sub.add_parser("dump", help="print a bundle as JSON")
    p_dump.add_argument("file")
    p_write = sub.add_parser("write", help="write a bundle from a JSON description")
    p_write.add_argument("spec")
    p_write.add_argument("file")
    for p in (p_dump, p_write):
        p.add_argument("--key", help="the 20-byte scramble key in hex (omit for an unscrambled file)")
    args = parser.parse_args(argv)
    key = bytes.fromhex(args.key) if args.key else None
    try:
        if args.command == "dump":
            with open(args.file, "rb") as f:
                data = f.read()
            print(json.dumps(dump(scramble(data, key) if key else data), ensure_ascii=False, indent=1))
        else:
            with open(args.spec, encoding="utf-8") as f:
                plain = build(json.load(f))
            with open(args.file, "wb") as f:
                f.write(scramble(plain, key) if key else plain)
            print(bundle_hash(plain))
    except (FormatError, OSError, ValueError, KeyError) as e:
        print("tessera_bundle: " + str(e), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
