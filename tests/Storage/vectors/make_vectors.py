#!/usr/bin/env python3
"""Enciphers a few preference values with an implementation independent of the game's code.

Needs the `cryptography` package. Run: python3 tests/Storage/vectors/make_vectors.py
The printed lines are pasted into IndependentVectorTests.cs; the settings below must match
PrefsCipherSettings in the game.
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
