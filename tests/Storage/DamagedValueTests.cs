/*
 * Plants bad text in the raw PlayerPrefs slot and then reads it through the typed getters and the
 * game's own accessors, GameState and Utils. Afterwards the tests look at three things: the value
 * returned, the number and wording of the log lines, and the raw slot. The decrypt method throws
 * on bad text, while the getters turn the failure into the caller's default and one log line. A
 * key stays marked as reported until it is written again through CPlayerPrefs.
 */
using Tessel.Platform;

namespace Tessel.Tests.Storage;

/// <summary>A damaged stored value reads as absent, is reported once by key, and is left as it was.</summary>
[Collection(PrefsCollection.Name)]
public sealed class DamagedValueTests : PrefsTestBase
{
    /// <summary>
    /// The rows fail at different steps: Base64 decoding, block length (16 characters are 12 bytes,
    /// less than a block), padding under the wrong key, number parsing, and range, as 99999999999
    /// exceeds 2147483647. Empty text is damage here because an enciphered empty string is 24
    /// characters long.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "not Base64", "this is *not* Base64!" },
        { "empty text", "" },
        { "truncated cipher text", "Qz13Yyg9gmYTCnTo" },
        { "another key's cipher text", CipherTextOf("music_enabled", "1") },
        { "deciphers but is no number", CipherTextOf("hint", "five") },
        { "deciphers but overflows an int", CipherTextOf("hint", "99999999999") },
    };

    private static string CipherTextOf(string key, string text) => CPlayerPrefs.encrypt(key, text);

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedIntReadsAsTheDefaultAndIsLoggedOnceByKey(string what, string stored)
    {
        _ = what;
        PlayerPrefs.SetString("hint", stored);

        // Three reads through different getters must still leave a single log line.
        Assert.Equal(5, GameState.hint.GetValue());
        Assert.Equal(5, CPlayerPrefs.GetInt("hint", 5));
        Assert.True(CPlayerPrefs.GetBool("hint", true));

        string line = Assert.Single(LogLines);
        Assert.Contains("\"hint\"", line);
        // Every string contains the empty string, so this check would fail for the empty row and
        // is skipped there.
        if (stored.Length > 0) Assert.DoesNotContain(stored, line);
        Assert.DoesNotContain(CPlayerPrefs.getEncryptionPassword("hint"), line);
        Assert.Equal(stored, PlayerPrefs.GetString("hint", "absent"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the empty string marks the row whose text is built
    /// inside the test.
    /// </summary>
    [Theory]
    [InlineData("not Base64", "%%%")]
    [InlineData("odd byte count", "")]
    public void DamagedStringReadsAsTheDefault(string what, string stored)
    {
        _ = what;
        // A text of one byte enciphered by hand: valid padding, but not whole UTF-16.
        if (stored.Length == 0)
            stored = Convert.ToBase64String(EncipherRaw("level_data_1_1", [0x41]));
        PlayerPrefs.SetString("level_data_1_1", stored);

        Assert.Equal("", Utils.GetLevelData(1, 1));
        Assert.Equal("none", CPlayerPrefs.GetString("level_data_1_1", "none"));
        Assert.Contains("\"level_data_1_1\"", Assert.Single(LogLines));
        Assert.Equal(stored, PlayerPrefs.GetString("level_data_1_1"));
    }

    [Fact]
    public void WritingTheKeyAgainRepairsItAndADamageAfterThatIsReportedAgain()
    {
        PlayerPrefs.SetString("score", "garbage");
        Assert.Equal(0, Utils.GetScore());

        // Writing clears the reported mark. Without that, the second damage, planted past
        // CPlayerPrefs, would go unlogged and the count would stay at 1.
        Utils.SetScore(10);
        Assert.Equal(10, Utils.GetScore());
        Assert.NotEqual("garbage", PlayerPrefs.GetString("score"));

        PlayerPrefs.SetString("score", "garbage again");
        Assert.Equal(0, Utils.GetScore());
        Assert.Equal(2, LogLines.Count);
    }

    [Fact]
    public void DamagedFloatLongAndDoubleReadAsTheirDefaults()
    {
        // The first two texts are properly enciphered and fail only when parsed as numbers. The
        // double is planted raw, since doubles are stored without the cipher.
        CPlayerPrefs.SetString("f", "1.5.5");
        CPlayerPrefs.SetString("l", "12x");
        PlayerPrefs.SetString("gift_time", "yesterday");

        Assert.Equal(2.5f, CPlayerPrefs.GetFloat("f", 2.5f));
        Assert.Equal(4L, CPlayerPrefs.GetLong("l", 4L));
        Assert.Equal(3.5, CPlayerPrefs.GetDouble("gift_time", 3.5));
        Assert.Equal(3, LogLines.Count);
        Assert.Equal("yesterday", PlayerPrefs.GetString("gift_time"));
    }

    [Fact]
    public void ThePrimitiveDecryptStillRaises()
    {
        PlayerPrefs.SetString("hint", "%%%");
        Assert.Throws<FormatException>(() => CPlayerPrefs.decrypt("hint"));
        PlayerPrefs.SetString("hint", CipherTextOf("music_enabled", "1"));
        // ThrowsAny accepts subclasses, which the platform's cipher may throw; Throws above
        // demands the exact type.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => CPlayerPrefs.decrypt("hint"));
    }

    // Enciphers bytes the way the game does, without its UTF-16 step.
    private static byte[] EncipherRaw(string key, byte[] plain)
    {
        // The 48 derived bytes split into a 32-byte AES key and a 16-byte IV. These steps must
        // match CPlayerPrefs: with a different key the text would most likely fail on its padding,
        // and the odd byte count would no longer be what is tested.
        var derived = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(
            System.Text.Encoding.UTF8.GetBytes(CPlayerPrefs.getEncryptionPassword(key)),
            PrefsCipherSettings.Pbkdf2Salt.ToArray(), PrefsCipherSettings.Pbkdf2Iterations,
            System.Security.Cryptography.HashAlgorithmName.SHA1, 48);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = derived[..32];
        return aes.EncryptCbc(plain, derived[32..], System.Security.Cryptography.PaddingMode.PKCS7);
    }
}
