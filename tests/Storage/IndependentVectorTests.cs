using Tessel.Platform;

namespace Tessel.Tests.Storage;

/// <summary>
/// Cipher texts made by vectors/make_vectors.py (Python's `cryptography` package, not our code;
/// openssl's command-line cipher with Python's own PBKDF2 gives the same texts).
/// If these fail, stored values written by earlier builds would no longer read.
/// </summary>
[Collection(PrefsCollection.Name)]
public sealed class IndependentVectorTests : PrefsTestBase
{
    // The settings the vectors were made with; they must equal PrefsCipherSettings.
    private const int VectorSalt = 1843828105;
    private static readonly byte[] VectorPbkdf2Salt = [0xE5, 0x32, 0x37, 0xAA, 0x97, 0x54, 0xC8, 0x14, 0x50, 0xA5, 0xB1, 0xB9, 0x08];

    public static TheoryData<string, string, string> Vectors => new()
    {
        { "hint", "5", "Qz13Yyg9gmYTCnToZ+SYYg==" },
        { "score", "-120", "0u+/V/riuk9ZX7GAUDlMFA==" },
        { "unlocked_level_world_4", "81", "Esu/vhdZVmr3E8tb5WHWow==" },
        { "remove_ads", "1", "NqpvoIZixEawNwBUw143Bw==" },
        { "achievement_first", "", "oxMJIMMRG+YkWXj4BhRjgQ==" },
        { "level_data_3_12", "{\"pieces\":[{\"id\":2,\"boardPosition\":\"3,5\"}]}", "o+4rAkkS1RYMXoAbtu45RblIFmWAVYGXFjpgT/7OxMbj9e9ZMrF3oNdUrXQWoeQusuMHU2kxN9ZZxrrovbv+lIAVthvBZkBjTYbjKKGJEO+NEMvs+8Itzryg78Wbw0+C" },
        { "note", "h\u00E9x \u2B21 \U0001F600", "8Jp2Rr4eI8AKOJEXJNu4B7jqkotBKbXHh7CUF97fPLI=" },
    };

    [Fact]
    public void TheGameUsesTheSettingsTheVectorsWereMadeWith()
    {
        Assert.Equal(VectorSalt, PrefsCipherSettings.Salt);
        Assert.Equal(VectorPbkdf2Salt, PrefsCipherSettings.Pbkdf2Salt.ToArray());
        Assert.Equal(1000, PrefsCipherSettings.Pbkdf2Iterations);
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void TheGameReadsTheIndependentCipherText(string key, string plain, string cipherText)
    {
        PlayerPrefs.SetString(key, cipherText);

        Assert.Equal(plain, CPlayerPrefs.GetString(key, "absent"));
        if (int.TryParse(plain, out int number)) Assert.Equal(number, CPlayerPrefs.GetInt(key, int.MinValue));
        Assert.Empty(LogLines);
    }

    [Theory]
    [MemberData(nameof(Vectors))]
    public void TheGameWritesTheSameCipherText(string key, string plain, string cipherText)
    {
        if (int.TryParse(plain, out int number))
        {
            CPlayerPrefs.SetInt(key, number);
            Assert.Equal(cipherText, PlayerPrefs.GetString(key));
        }
        CPlayerPrefs.SetString(key, plain);
        Assert.Equal(cipherText, PlayerPrefs.GetString(key));
    }

    // The XOR layer, and key hashing where the first column is true: both are off in the game,
    // but stored text written with them on must not change from build to build either.
    public static TheoryData<bool, string, object, string, string> XorVectors => new()
    {
        { false, "hint", 5, "hint", "Wjc36HoE5AZh+Vs0ZIFVJoJb3BTiHVtT65JE0o4N7Ms=" },
        { false, "hint", -7, "hint", "E3i/B50QdmOKhAXd8pn6QB/S+9QcqIkTcDq3+gDv3Jg=" },
        { true, "score", 15, "ca1cd3c3055991bf20499ee86739f7e2", "ZdwKsuXBn4L030jGiVaCGAPH9K/vI3VABSioP9zPXRE=" },
        { false, "note", "h\u00E9x", "note", "oHMh06bOSdEWhBUiFap52g==" },
        { true, "level_data_1_1", "{\"id\":1}", "57ef9b5c89d6140e933ce5678a6b0cd9", "1bwgL9u9WtpJfALjm5ZyDY6Hpm59vXDoCs4ixJ8PKPs=" },
    };

    [Theory]
    [MemberData(nameof(XorVectors))]
    public void TheXorLayerWritesAndReadsTheIndependentCipherText(bool hashKeys, string key, object value, string storedKey, string cipherText)
    {
        CPlayerPrefs.useHashKey(hashKeys);
        CPlayerPrefs.useXor(true);

        if (value is int number) CPlayerPrefs.SetInt(key, number);
        else CPlayerPrefs.SetString(key, (string)value);
        Assert.Equal(cipherText, PlayerPrefs.GetString(storedKey, "absent"));

        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetString(storedKey, cipherText);
        object read = value is int ? CPlayerPrefs.GetInt(key, int.MinValue) : CPlayerPrefs.GetString(key, "absent");
        Assert.Equal(value, read);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ABoolIsTheEncipheredIntOne()
    {
        CPlayerPrefs.SetBool("remove_ads", true);
        Assert.Equal("NqpvoIZixEawNwBUw143Bw==", PlayerPrefs.GetString("remove_ads"));
    }
}
