using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessel.Platform;

namespace Tessel;

/// <summary>
/// The game's only way into the preference store. Ints, bools, longs, floats and strings are
/// stored as Base64 of AES-256-CBC cipher text whose key and IV come from the key name, so that
/// values can be neither read nor edited by hand; doubles are stored as plain text. An optional
/// additive-XOR layer under the cipher and hashing of key names exist but are off in the game.
/// </summary>
/// <remarks>
/// A stored value that is not valid Base64, does not decipher or does not parse reads as absent:
/// the caller gets its default, one warning names the key, and the stored text is left alone until
/// the key is written again. One damaged value must not stop the game from starting.
/// </remarks>
public static class CPlayerPrefs
{
    private static Dictionary<string, string>? keyHashs;
    private static Dictionary<string, int>? xorOperands;
    private static int salt = PrefsCipherSettings.Salt;
    private static bool _useRijndael = true;
    private static bool _useHashKey;
    private static bool _useXor;

    // One cipher per password: deriving one costs 1000 HMAC-SHA1 rounds.
    private static Dictionary<string, Cipher>? ciphers;

    // The cipher of each stored key under the current salt, so that a read or write does not
    // hash the password again; cleared when the salt changes.
    private static Dictionary<string, Cipher>? ciphersByStoredKey;

    // Keys whose damage has been logged since they were last written, so a value read every
    // scene is reported once rather than at every read.
    private static HashSet<string>? reportedDamage;

    internal sealed class Cipher(Aes aes, byte[] iv)
    {
        public readonly Aes Aes = aes;
        public readonly byte[] Iv = iv;
    }

    private const int KeyBytes = 32;
    private const int IvBytes = 16;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(hashedKey(key));

    public static void DeleteKey(string key)
    {
        PlayerPrefs.DeleteKey(hashedKey(key));
        reportedDamage?.Remove(key);
    }

    /// <summary>Clears the whole engine store, enciphered or not. The memos stay valid: they depend only on key names and the salt.</summary>
    public static void DeleteAll()
    {
        PlayerPrefs.DeleteAll();
        reportedDamage?.Clear();
    }

    /// <summary>Writes the store to disk; false (and a logged warning) when that failed.</summary>
    public static bool Save() => PlayerPrefs.Save();

    /// <summary>True when the last save did not reach the disk.</summary>
    public static bool LastSaveFailed => PlayerPrefs.LastSaveFailed;

    /// <summary>The folder the store is saved in, or null when it is kept in memory only.</summary>
    public static string? SaveFolder => PlayerPrefs.Store.Folder;

    public static void SetInt(string key, int val)
    {
        string k = hashedKey(key);
        if (_useXor)
        {
            int x = computeXorOperand(key, k);
            int p = computePlusOperand(x);
            val = unchecked((p + val) ^ x);
        }
        if (_useRijndael) PlayerPrefs.SetString(k, encrypt(k, val.ToString(CultureInfo.InvariantCulture)));
        else PlayerPrefs.SetInt(k, val);
        reportedDamage?.Remove(key);
    }

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue)
    {
        string k = hashedKey(key);
        if (!PlayerPrefs.HasKey(k)) return defaultValue;
        return TryReadInt(key, k, out int value) ? value : defaultValue;
    }

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    /// <summary>True only for a stored 1; the default when the key is missing or its value is damaged.</summary>
    public static bool GetBool(string key) => GetBool(key, false);

    public static bool GetBool(string key, bool defaultValue)
    {
        string k = hashedKey(key);
        if (!PlayerPrefs.HasKey(k)) return defaultValue;
        return TryReadInt(key, k, out int value) ? value == 1 : defaultValue;
    }

    public static void SetString(string key, string val)
    {
        ArgumentNullException.ThrowIfNull(val);
        string k = hashedKey(key);
        if (_useXor)
        {
            int x = computeXorOperand(key, k);
            int p = computePlusOperand(x);
            val = string.Create(val.Length, (val, x, p), static (units, state) =>
            {
                for (int i = 0; i < units.Length; i++)
                    units[i] = unchecked((char)((state.p + state.val[i]) ^ state.x));
            });
        }
        if (_useRijndael) val = encrypt(k, val);
        PlayerPrefs.SetString(k, val);
        reportedDamage?.Remove(key);
    }

    public static string GetString(string key) => GetString(key, "");

    public static string GetString(string key, string defaultValue)
    {
        string k = hashedKey(key);
        if (!PlayerPrefs.HasKey(k)) return defaultValue;
        return TryReadString(key, k, out string value) ? value : defaultValue;
    }

    public static void SetLong(string key, long val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public static long GetLong(string key) => GetLong(key, 0L);

    public static long GetLong(string key, long defaultValue)
    {
        string k = hashedKey(key);
        if (!PlayerPrefs.HasKey(k) || !TryReadString(key, k, out string text)) return defaultValue;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value)) return value;
        ReportDamage(key, "it is not a whole number");
        return defaultValue;
    }

    public static void SetFloat(string key, float val) => SetString(key, val.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue)
    {
        string k = hashedKey(key);
        if (!PlayerPrefs.HasKey(k) || !TryReadString(key, k, out string text)) return defaultValue;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) return value;
        ReportDamage(key, "it is not a number");
        return defaultValue;
    }

    /// <summary>Stores the double as plain round-trip text under the caller's own key: no hashing, XOR or cipher.</summary>
    public static void SetDouble(string key, double value)
    {
        PlayerPrefs.SetString(key, DoubleToString(value));
        reportedDamage?.Remove(key);
    }

    public static double GetDouble(string key) => GetDouble(key, 0d);

    /// <summary>The stored double; 0 for a key holding an empty text; the default when missing or not a number.</summary>
    public static double GetDouble(string key, double defaultValue)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        string text = PlayerPrefs.GetString(key, DoubleToString(defaultValue));
        if (text.Length == 0) return 0d;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) return value;
        ReportDamage(key, "it is not a number");
        return defaultValue;
    }

    /// <summary>Text that parses back to exactly the same double, negative zero and NaN included.</summary>
    public static string DoubleToString(double target) => target.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>0 for a missing or empty text, else the parsed double.</summary>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static double StringToDouble(string? target) =>
        string.IsNullOrEmpty(target) ? 0d : double.Parse(target, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Enciphers <paramref name="data"/> for the stored key <paramref name="cKey"/>: UTF-16LE, AES-256-CBC with PKCS#7, Base64.</summary>
    public static string encrypt(string cKey, string data)
    {
        var cipher = CipherForStoredKey(cKey);
        byte[] cipherText = cipher.Aes.EncryptCbc(Utf16Units.ToBytes(data), cipher.Iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipherText);
    }

    /// <summary>Reads the engine string under <paramref name="cKey"/> and deciphers it.</summary>
    /// <exception cref="FormatException">The stored text is not Base64.</exception>
    /// <exception cref="CryptographicException">The stored bytes do not decipher under this key.</exception>
    public static string decrypt(string cKey)
    {
        byte[] cipherText = Convert.FromBase64String(PlayerPrefs.GetString(cKey, ""));
        var cipher = CipherForStoredKey(cKey);
        byte[] plain = cipher.Aes.DecryptCbc(cipherText, cipher.Iv, PaddingMode.PKCS7);
        if (plain.Length % 2 != 0)
            throw new CryptographicException("The deciphered value is not whole UTF-16 text.");
        return Utf16Units.FromBytes(plain);
    }

    /// <summary>The key itself, or its MD5 text when key hashing is on (memoised).</summary>
    public static string hashedKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_useHashKey) return key;
        keyHashs ??= new Dictionary<string, string>(StringComparer.Ordinal);
        if (!keyHashs.TryGetValue(key, out string? hashed))
        {
            hashed = hashSum(key);
            keyHashs.Add(key, hashed);
        }
        return hashed;
    }

    /// <summary>The XOR operand of <paramref name="key"/>: the sum of the code units of its stored key plus the salt (memoised).</summary>
    public static int computeXorOperand(string key, string cryptedKey)
    {
        xorOperands ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (xorOperands.TryGetValue(key, out int x)) return x;
        x = salt;
        foreach (char unit in cryptedKey) x = unchecked(x + unit);
        xorOperands.Add(key, x);
        return x;
    }

    public static int computePlusOperand(int xor) => xor & (xor << 1);

    /// <summary>MD5 of the UTF-8 bytes, as 32 lowercase hexadecimal characters.</summary>
    public static string hashSum(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    public static string getEncryptionPassword(string pw) => hashSum(pw + salt.ToString(CultureInfo.InvariantCulture));

    /// <summary>Replaces the salt. The game never calls it: every value stored under the old salt becomes unreadable.</summary>
    public static void setSalt(int s)
    {
        salt = s;
        // The XOR operands and each stored key's password include the salt, so their memos must not outlive it.
        xorOperands?.Clear();
        ciphersByStoredKey?.Clear();
    }

    public static void useRijndael(bool use) => _useRijndael = use;

    /// <summary>Switches the XOR layer; the game never calls it.</summary>
    public static void useXor(bool use) => _useXor = use;

    /// <summary>Switches hashing of key names; the game never calls it (kept so the hashed form stays tested).</summary>
    public static void useHashKey(bool use)
    {
        _useHashKey = use;
        // The XOR operand is computed from the stored key, which hashing changes.
        xorOperands?.Clear();
    }

    /// <summary>Forgets every derived cipher, so that measurements can see the cost of a first read again.</summary>
    internal static void ForgetCiphers()
    {
        if (ciphers is null) return;
        foreach (var cipher in ciphers.Values) cipher.Aes.Dispose();
        ciphers.Clear();
        ciphersByStoredKey?.Clear();
    }

    internal static int CipherCount => ciphers?.Count ?? 0;

    private static bool TryReadInt(string key, string k, out int value)
    {
        int v;
        if (_useRijndael)
        {
            if (!TryDecrypt(key, k, out string text)) { value = 0; return false; }
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out v))
            {
                ReportDamage(key, "it is not a whole number");
                value = 0;
                return false;
            }
        }
        else
        {
            v = PlayerPrefs.GetInt(k, 0);
        }
        if (_useXor)
        {
            int x = computeXorOperand(key, k);
            int p = computePlusOperand(x);
            v = unchecked((x ^ v) - p);
        }
        value = v;
        return true;
    }

    private static bool TryReadString(string key, string k, out string value)
    {
        string s;
        if (_useRijndael)
        {
            if (!TryDecrypt(key, k, out s)) { value = ""; return false; }
        }
        else
        {
            s = PlayerPrefs.GetString(k, "");
        }
        if (_useXor)
        {
            int x = computeXorOperand(key, k);
            int p = computePlusOperand(x);
            s = string.Create(s.Length, (s, x, p), static (units, state) =>
            {
                for (int i = 0; i < units.Length; i++)
                    units[i] = unchecked((char)((state.x ^ state.s[i]) - state.p));
            });
        }
        value = s;
        return true;
    }

    private static bool TryDecrypt(string key, string k, out string text)
    {
        try
        {
            text = decrypt(k);
            return true;
        }
        catch (FormatException)
        {
            ReportDamage(key, "it is not valid Base64");
        }
        catch (CryptographicException)
        {
            ReportDamage(key, "it does not decipher");
        }
        text = "";
        return false;
    }

    private static void ReportDamage(string key, string reason)
    {
        reportedDamage ??= new HashSet<string>(StringComparer.Ordinal);
        if (!reportedDamage.Add(key)) return;
        // The key only: never the stored text, the password or the derived key.
        Log.Warning($"The saved value \"{key}\" could not be read ({reason}); the game uses its default until the value is saved again.");
    }

    /// <summary>Ciphers derived away from the game's thread, waiting to be taken in by <see cref="AdoptCiphers"/>.</summary>
    public sealed class DerivedCiphers
    {
        // Each stored key's password, and each password's cipher.
        internal readonly Dictionary<string, string> passwords = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, Cipher> byPassword = new(StringComparer.Ordinal);
        internal int salt;

        public int Count => passwords.Count;
    }

    /// <summary>
    /// Derives the ciphers of <paramref name="storedKeys"/> (a store's keys as stored) on the
    /// calling thread, touching none of the shared memos, so the start can do it while the window
    /// opens. Stops between two keys as soon as <paramref name="stop"/> is cancelled; the keys left
    /// are derived at their first read, as always.
    /// </summary>
    public static DerivedCiphers DeriveCiphers(IEnumerable<string> storedKeys, CancellationToken stop)
    {
        var derived = new DerivedCiphers { salt = salt };
        string saltText = derived.salt.ToString(CultureInfo.InvariantCulture);
        foreach (string cKey in storedKeys)
        {
            if (stop.IsCancellationRequested) break;
            if (derived.passwords.ContainsKey(cKey)) continue;
            string password = hashSum(cKey + saltText);
            if (!derived.byPassword.ContainsKey(password)) derived.byPassword.Add(password, Derive(password));
            derived.passwords.Add(cKey, password);
        }
        return derived;
    }

    /// <summary>Takes in ciphers from <see cref="DeriveCiphers"/>; those of another salt, or already known, are dropped.</summary>
    public static void AdoptCiphers(DerivedCiphers derived)
    {
        ciphers ??= new Dictionary<string, Cipher>(StringComparer.Ordinal);
        ciphersByStoredKey ??= new Dictionary<string, Cipher>(StringComparer.Ordinal);
        bool sameSalt = derived.salt == salt;
        foreach (var (password, cipher) in derived.byPassword)
            if (!sameSalt || !ciphers.TryAdd(password, cipher)) cipher.Aes.Dispose();
        // A password known before keeps its own cipher: the same key, derived earlier.
        if (sameSalt)
            foreach (var (cKey, password) in derived.passwords)
                ciphersByStoredKey.TryAdd(cKey, ciphers[password]);
        derived.byPassword.Clear();
        derived.passwords.Clear();
    }

    private static Cipher CipherForStoredKey(string cKey)
    {
        ciphersByStoredKey ??= new Dictionary<string, Cipher>(StringComparer.Ordinal);
        if (ciphersByStoredKey.TryGetValue(cKey, out var cipher)) return cipher;
        cipher = CipherFor(getEncryptionPassword(cKey));
        ciphersByStoredKey.Add(cKey, cipher);
        return cipher;
    }

    private static Cipher CipherFor(string password)
    {
        ciphers ??= new Dictionary<string, Cipher>(StringComparer.Ordinal);
        if (ciphers.TryGetValue(password, out var cipher)) return cipher;
        cipher = Derive(password);
        ciphers.Add(password, cipher);
        return cipher;
    }

    /// <summary>A fresh cipher for <paramref name="password"/>; shares nothing, so any thread may call it.</summary>
    private static Cipher Derive(string password)
    {
        Span<byte> derived = stackalloc byte[KeyBytes + IvBytes];
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), PrefsCipherSettings.Pbkdf2Salt, derived,
            PrefsCipherSettings.Pbkdf2Iterations, HashAlgorithmName.SHA1);
        var aes = Aes.Create();
        aes.Key = derived[..KeyBytes].ToArray();
        var cipher = new Cipher(aes, derived[KeyBytes..].ToArray());
        CryptographicOperations.ZeroMemory(derived);
        return cipher;
    }
}
