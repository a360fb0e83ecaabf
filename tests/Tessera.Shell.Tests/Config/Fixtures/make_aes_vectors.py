#!/usr/bin/env python3
"""Writes aes_vectors.json: ciphertexts made by the openssl command line, an implementation independent of
the shell's, for the key and vector forming rules of the text cipher.

Run from this folder:  python3 make_aes_vectors.py > aes_vectors.json
Key and vector forming is redone here: pad the text with blanks to N UTF-16 units, encode as UTF-8, keep
the first N bytes. A vector source from the build settings is first decoded as UTF-8 with each maximal
malformed subsequence replaced by one U+FFFD (Python's decoder follows the same Unicode practice).
"""
import base64
import json
import subprocess


def form(text, count):
    units = len(text.encode("utf-16-le")) // 2
    if units < count:
        text += " " * (count - units)
    return text.encode("utf-8")[:count]


def openssl(plain, key, iv, one_line=True):
    args = ["openssl", "enc", "-aes-256-cbc", "-K", key.hex(), "-iv", iv.hex(), "-base64"]
    if one_line:
        args.append("-A")
    return subprocess.run(args, input=plain, capture_output=True, check=True).stdout.decode("ascii")


DEMO_KEY = "TesseraDemoKey#2026!"
DEMO_VECTOR = "TesseraVector!16"

# (name, plain text, key text, vector text)
text_cases = [
    ("empty text", "", DEMO_KEY, DEMO_VECTOR),
    ("exactly one block", "0123456789abcdef", DEMO_KEY, DEMO_VECTOR),
    ("multi-byte text", "配置文件 ✓ 😀 line\nsecond=2", DEMO_KEY, DEMO_VECTOR),
    ("leading byte-order mark", "\ufeffversion=1.0.0", DEMO_KEY, DEMO_VECTOR),
    ("key of 16 two-byte characters", "hello", "ключключключключ", DEMO_VECTOR),
    ("key longer than 32 bytes", "hello", "k" * 32 + "ignored tail", DEMO_VECTOR),
    ("key of 3-byte characters cut inside a character", "hello", "密钥", DEMO_VECTOR),
    ("key with a surrogate pair", "hello", "😀", DEMO_VECTOR),
    ("empty key and vector", "hello", "", ""),
    ("short vector", "hello", DEMO_KEY, "iv"),
    ("vector of 3-byte characters cut inside a character", "hello", DEMO_KEY, "向量向量向量"),
    ("vector longer than 16 bytes", "hello", DEMO_KEY, DEMO_VECTOR + "tail"),
]

# (name, vector source bytes as the build setting holds them, plain text, key text)
source_cases = [
    ("ascii source", "54657373657261566563746f72213136", "version=1.0.0\nurl=http://127.0.0.1/", DEMO_KEY),
    # E2 82 and F0 9F 98 are truncated sequences (one U+FFFD each); ED A0 80 is a surrogate (three).
    ("truncated and surrogate sequences", "e28241f09f9842eda08043c0af44ff45", "hello", DEMO_KEY),
    ("surrogate encoding gives three replacements", "41424344eda080454647484900010203", "hello", DEMO_KEY),
    ("overlong encoding gives two replacements", "4142434445464748494ac0af4b4c4d4e", "hello", DEMO_KEY),
    ("only lone continuation bytes", "808182838485868788898a8b8c8d8e8f", "hello", DEMO_KEY),
]

out = {"textCases": [], "sourceCases": [], "byteCases": []}
for name, plain, key, vector in text_cases:
    k, iv = form(key, 32), form(vector, 16)
    out["textCases"].append({
        "name": name, "plain": plain, "key": key, "vector": vector,
        "keyHex": k.hex(), "ivHex": iv.hex(),
        "cipher": openssl(plain.encode("utf-8"), k, iv),
    })

for name, source, plain, key in source_cases:
    vector_text = bytes.fromhex(source).decode("utf-8", "replace")
    k, iv = form(key, 32), form(vector_text, 16)
    out["sourceCases"].append({
        "name": name, "sourceHex": source, "vectorText": vector_text, "plain": plain, "key": key,
        "ivHex": iv.hex(), "cipher": openssl(plain.encode("utf-8"), k, iv),
    })

# Plain bytes that are not valid UTF-8 decrypt with replacement characters; the multi-line form is
# openssl's own line-wrapped Base64 with its trailing line break.
k, iv = form(DEMO_KEY, 32), form(DEMO_VECTOR, 16)
for name, plain, one_line in [
    ("malformed plain bytes", bytes.fromhex("61ff62e282"), True),
    ("line-wrapped base64", ("line %d of the configuration\n" % 1).encode() * 6, False),
]:
    out["byteCases"].append({
        "name": name, "key": DEMO_KEY, "vector": DEMO_VECTOR, "plainHex": plain.hex(),
        "plain": plain.decode("utf-8", "replace"), "cipher": openssl(plain, k, iv, one_line),
    })

print(json.dumps(out, ensure_ascii=False, indent=2))
