#!/usr/bin/env python3
"""Enciphers a few preference values with an implementation independent of the game's code.

Needs the `cryptography` package. Run: python3 tests/Storage/vectors/make_vectors.py
The printed lines are pasted into IndependentVectorTests.cs and CPlayerPrefsTests.cs; the
settings below must match PrefsCipherSettings in the game.
"""
import base64
import hashlib

from cryptography.hazmat.primitives import hashes, padding
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
from cryptography.hazmat.primitives.kdf.pbkdf2 import PBKDF2HMAC

# The settings used (PrefsCipherSettings).
SALT = 1843828105
PBKDF2_SALT = bytes([0xE5, 0x32, 0x37, 0xAA, 0x97, 0x54, 0xC8, 0x14, 0x50, 0xA5, 0xB1, 0xB9, 0x08])
ITERATIONS = 1000

# (stored key, plain value text)
CASES = [
    ("hint", "5"),
    ("score", "-120"),
    ("unlocked_level_world_4", "81"),
    ("remove_ads", "1"),
    ("achievement_first", ""),
    ("level_data_3_12", '{"pieces":[{"id":2,"boardPosition":"3,5"}]}'),
    ("note", "h\u00e9x \u2b21 \U0001F600"),
]


def encryption_password(key: str) -> str:
    return hashlib.md5((key + str(SALT)).encode("utf-8")).hexdigest()


def encipher(key: str, text: str) -> str:
    kdf = PBKDF2HMAC(algorithm=hashes.SHA1(), length=48, salt=PBKDF2_SALT, iterations=ITERATIONS)
    derived = kdf.derive(encryption_password(key).encode("utf-8"))
    aes_key, iv = derived[:32], derived[32:48]
    padder = padding.PKCS7(128).padder()
    plain = padder.update(text.encode("utf-16-le")) + padder.finalize()
    encryptor = Cipher(algorithms.AES(aes_key), modes.CBC(iv)).encryptor()
    return base64.b64encode(encryptor.update(plain) + encryptor.finalize()).decode("ascii")


# With the XOR layer on (and, where marked, key names hashed): (hash key names, caller's key, int or text)
XOR_CASES = [
    (False, "hint", 5),
    (False, "hint", -7),
    (True, "score", 15),
    (False, "note", "h\u00e9x"),
    (True, "level_data_1_1", '{"id":1}'),
]


def int32(v: int) -> int:
    v &= 0xFFFFFFFF
    return v - (1 << 32) if v >= 1 << 31 else v


def encipher_units(key: str, units: list) -> str:
    """Enciphers raw UTF-16 code units, which after the XOR layer need not be valid text."""
    kdf = PBKDF2HMAC(algorithm=hashes.SHA1(), length=48, salt=PBKDF2_SALT, iterations=ITERATIONS)
    derived = kdf.derive(encryption_password(key).encode("utf-8"))
    padder = padding.PKCS7(128).padder()
    plain = padder.update(b"".join(u.to_bytes(2, "little") for u in units)) + padder.finalize()
    encryptor = Cipher(algorithms.AES(derived[:32]), modes.CBC(derived[32:48])).encryptor()
    return base64.b64encode(encryptor.update(plain) + encryptor.finalize()).decode("ascii")


def xor_stored(hash_keys: bool, key: str, value) -> tuple:
    stored_key = hashlib.md5(key.encode("utf-8")).hexdigest() if hash_keys else key
    x = int32(sum(ord(c) for c in stored_key) + SALT)
    p = int32(x & (x << 1))
    if isinstance(value, int):
        units = [ord(c) for c in str(int32((p + value) ^ x))]
    else:
        units = [((p + ord(c)) ^ x) & 0xFFFF for c in value]
    return stored_key, encipher_units(stored_key, units)


# With the XOR layer on and the cipher off, an int is stored as a plain int: (caller's key, int)
PLAIN_XOR_CASES = [("plain", v) for v in (0, 1, -1, 5, 2147483647, -2147483648, 0x55555555)]

# Keys whose cipher password is printed.
PASSWORD_KEYS = ["hint", "level_data_4_80"]


def plain_xor_stored(key: str, value: int) -> int:
    x = int32(sum(ord(c) for c in key) + SALT)
    return int32((int32(x & (x << 1)) + value) ^ x)


def csharp_escape(c: str) -> str:
    if c == '"' or c == "\\":
        return "\\" + c
    if ord(c) < 0x7F:
        return c
    return f"\\u{ord(c):04X}" if ord(c) <= 0xFFFF else f"\\U{ord(c):08X}"


if __name__ == "__main__":
    for key, text in CASES:
        escaped = "".join(csharp_escape(c) for c in text)
        print(f'["{key}", "{escaped}", "{encipher(key, text)}"],')
    print("md5 score:", hashlib.md5(b"score").hexdigest())
    for hash_keys, key, value in XOR_CASES:
        stored_key, text = xor_stored(hash_keys, key, value)
        shown = value if isinstance(value, int) else '"' + "".join(csharp_escape(c) for c in value) + '"'
        print(f'xor [{str(hash_keys).lower()}, "{key}", {shown}, "{stored_key}", "{text}"],')
    for key, value in PLAIN_XOR_CASES:
        print(f'plain xor ["{key}", {value}, {plain_xor_stored(key, value)}],')
    for key in PASSWORD_KEYS:
        print(f'password ["{key}", "{encryption_password(key)}"],')
