/*
 * Checks CPlayerPrefs, a typed and enciphering layer, by writing through it and then looking at
 * the raw slot through PlayerPrefs underneath. The usual path is set, inspect the stored text,
 * read back, and sometimes read as another type or under another setting. The store, the cipher
 * cache, the salt and the useXor, useRijndael and useHashKey switches are reached through static
 * members, so one test's changes are visible to code that runs after it. The tests rely on
 * starting with an empty store, an empty log, the default salt and the default switches, which
 * they do not set up themselves. Classes in one xUnit collection do not run in parallel, which
 * keeps that shared state to one test at a time.
 */
using Tessel.Platform;

namespace Tessel.Tests.Storage;

[Collection(PrefsCollection.Name)]
public sealed class CPlayerPrefsTests : PrefsTestBase
{
    [Fact]
    public void EmptyStringIsOneEncipheredBlockAndReadsBackEmpty()
    {
        // An empty text still gets a full padding block of 16 bytes, and 16 bytes make 24 Base64
        // characters (six groups of four). That is how a stored empty string stays distinct from
        // an absent key, for which the last line would give "absent".
        CPlayerPrefs.SetString("achievement_first", "");

        string stored = PlayerPrefs.GetString("achievement_first");
        Assert.Equal(24, stored.Length);
        Assert.Equal(16, Convert.FromBase64String(stored).Length);
        Assert.True(CPlayerPrefs.HasKey("achievement_first"));
        Assert.Equal("", CPlayerPrefs.GetString("achievement_first", "absent"));
    }

    /// <summary>
    /// The last value is 8 UTF-16 units, so exactly 16 bytes, and padding then adds a whole block:
    /// 16 / 16 + 1 = 2 blocks, 32 bytes. "12345" is 10 bytes and fits in one block; the JSON text
    /// is 43 units, 86 bytes, and takes six blocks, 96 bytes.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("12345")]
    [InlineData("{\"pieces\":[{\"id\":1,\"boardPosition\":\"3,5\"}]}")]
    [InlineData("h\u00E9x \u2B21 \U0001F600")]
    public void EncipheringIsDeterministicPerKeyAndDiffersAcrossKeys(string value)
    {
        CPlayerPrefs.SetString("level_data_1_1", value);
        string first = PlayerPrefs.GetString("level_data_1_1");
        // Writing the same text again must give the same cipher text, because key and IV come from
        // the key name and not from a random source. The second name gets the same text, so a
        // difference there can come from the name alone.
        CPlayerPrefs.SetString("level_data_1_1", value);
        CPlayerPrefs.SetString("level_data_1_2", value);

        Assert.Equal(first, PlayerPrefs.GetString("level_data_1_1"));
        Assert.NotEqual(first, PlayerPrefs.GetString("level_data_1_2"));
        // Whole cipher blocks of the UTF-16 text, padded by one to sixteen bytes.
        Assert.Equal((value.Length * 2 / 16 + 1) * 16, Convert.FromBase64String(first).Length);
        // A short value could turn up in any cipher text by chance; a long one cannot.
        if (value.Length >= 8) Assert.DoesNotContain(value, first);
        Assert.Equal(value, CPlayerPrefs.GetString("level_data_1_1"));
        Assert.Equal(value, CPlayerPrefs.GetString("level_data_1_2"));
    }

    /// <summary>
    /// An absent key is an ordinary case and must not be logged, unlike a damaged value. Without a
    /// default argument the int, string and bool getters fall back to 0, "" and false.
    /// </summary>
    [Fact]
    public void MissingKeysGiveTheCallersDefault()
    {
        Assert.Equal(0, CPlayerPrefs.GetInt("k"));
        Assert.Equal(-1, CPlayerPrefs.GetInt("k", -1));
        Assert.Equal("", CPlayerPrefs.GetString("k"));
        Assert.True(CPlayerPrefs.GetBool("k", true));
        Assert.False(CPlayerPrefs.GetBool("k"));
        Assert.Equal(7L, CPlayerPrefs.GetLong("k", 7L));
        Assert.Equal(0.5f, CPlayerPrefs.GetFloat("k", 0.5f));
        Assert.Equal(2.25, CPlayerPrefs.GetDouble("k", 2.25));
        Assert.False(CPlayerPrefs.HasKey("k"));
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// The writes and reads are lambdas so that they run inside the test and not when xUnit
    /// enumerates the rows, which may be before the test's own store is in place. The rows show
    /// that the values share one text form: true is "1", and 3f is written in a form that GetInt
    /// can parse. The cast to long gives the expected value the boxed type that GetLong returns.
    /// </summary>
    public static TheoryData<Action, Func<object>, object> CrossTypeReads => new()
    {
        // written as ..., read as ..., expected
        { () => CPlayerPrefs.SetBool("k", true), () => CPlayerPrefs.GetInt("k", 0), 1 },
        { () => CPlayerPrefs.SetBool("k", true), () => CPlayerPrefs.GetString("k"), "1" },
        { () => CPlayerPrefs.SetBool("k", false), () => CPlayerPrefs.GetString("k"), "0" },
        { () => CPlayerPrefs.SetInt("k", -42), () => CPlayerPrefs.GetString("k"), "-42" },
        { () => CPlayerPrefs.SetInt("k", int.MinValue), () => CPlayerPrefs.GetLong("k"), (long)int.MinValue },
        { () => CPlayerPrefs.SetString("k", "123"), () => CPlayerPrefs.GetInt("k"), 123 },
        { () => CPlayerPrefs.SetString("k", "1"), () => CPlayerPrefs.GetBool("k"), true },
        { () => CPlayerPrefs.SetLong("k", long.MaxValue), () => CPlayerPrefs.GetString("k"), "9223372036854775807" },
        { () => CPlayerPrefs.SetLong("k", 77), () => CPlayerPrefs.GetInt("k"), 77 },
        { () => CPlayerPrefs.SetFloat("k", 0.53f), () => CPlayerPrefs.GetFloat("k"), 0.53f },
        { () => CPlayerPrefs.SetFloat("k", 3f), () => CPlayerPrefs.GetInt("k"), 3 },
        { () => CPlayerPrefs.SetFloat("k", -1.5e-30f), () => CPlayerPrefs.GetFloat("k"), -1.5e-30f },
    };

    [Theory]
    [MemberData(nameof(CrossTypeReads))]
    public void AValueWrittenAsOneTypeReadsBackAsAnother(Action write, Func<object> read, object expected)
    {
        // The write must come first, since both lambdas use the key "k". The empty log shows that
        // a conversion between types does not count as damage.
        write();
        Assert.Equal(expected, read());
        Assert.Empty(LogLines);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void GetBoolIsTrueOnlyForAStoredOne(int stored, bool expected)
    {
        // Each row is read with both defaults. A 2 or -1 gives false even when the default is
        // true, so a readable number other than 1 is an answer of its own and does not fall back
        // to the default.
        CPlayerPrefs.SetInt("sound_enabled", stored);
        Assert.Equal(expected, CPlayerPrefs.GetBool("sound_enabled", true));
        Assert.Equal(expected, CPlayerPrefs.GetBool("sound_enabled", false));
    }

    [Fact]
    public void IntsAreStoredEncipheredNotAsPlainText()
    {
        CPlayerPrefs.SetInt("score", 5);

        Assert.Equal(0, PlayerPrefs.GetInt("score", 0)); // nothing in the plain int slot
        string stored = PlayerPrefs.GetString("score", "absent");
        Assert.NotEqual("5", stored);
        // "5" is 2 bytes of UTF-16, padded to one block of 16.
        Assert.Equal(16, Convert.FromBase64String(stored).Length);
        Assert.Equal(5, CPlayerPrefs.GetInt("score"));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1.0 / 3.0)]
    [InlineData(-0.0)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(double.NaN)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(1766437500.1234567)]
    public void DoublesAreStoredAsPlainTextAndReadBackExactly(double value)
    {
        // Doubles skip the cipher, so the raw slot must hold exactly the DoubleToString text under
        // the same key name. Code that reads this slot must not try to decipher it.
        CPlayerPrefs.SetDouble("gift_time", value);

        Assert.True(CPlayerPrefs.HasKey("gift_time"));
        string stored = PlayerPrefs.GetString("gift_time", "absent");
        Assert.Equal(CPlayerPrefs.DoubleToString(value), stored);
        // Bits are compared because == treats -0.0 and 0.0 as equal and never matches NaN with
        // itself. Parsing with the invariant culture keeps the check independent of the machine's
        // decimal separator.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(double.Parse(stored, System.Globalization.CultureInfo.InvariantCulture)));
        // The default of 9 is in none of the rows, so a read that fell back to it would show.
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(CPlayerPrefs.GetDouble("gift_time", 9)));
    }

    /// <summary>
    /// Empty text in a double slot counts as the number zero, not as damage: the default of 5 is
    /// ignored and nothing is logged. Text that is present but not a number takes the default
    /// instead.
    /// </summary>
    [Fact]
    public void AnEmptyDoubleTextReadsAsZero()
    {
        Assert.Equal(0d, CPlayerPrefs.StringToDouble(""));
        Assert.Equal(0d, CPlayerPrefs.StringToDouble(null));
        PlayerPrefs.SetString("gift_time", "");
        Assert.Equal(0d, CPlayerPrefs.GetDouble("gift_time", 5));
        Assert.Empty(LogLines);
    }

    // The plain ints from vectors/make_vectors.py, for the key "plain" with the cipher off.
    [Theory]
    [InlineData(0, 606244997)]
    [InlineData(1, 606244996)]
    [InlineData(-1, 606245002)]
    [InlineData(5, 606244992)]
    [InlineData(int.MaxValue, -1541238646)]
    [InlineData(int.MinValue, -1541238651)]
    [InlineData(0x55555555, -218117136)]
    public void XorLayerRoundTripsEveryInt(int value, int storedPlain)
    {
        // This first write runs with XOR off and serves as the baseline. The later inequality
        // shows that XOR changes the value beneath the cipher, which equal round trips alone would
        // not reveal.
        CPlayerPrefs.SetInt("hint", value);
        string withoutXor = PlayerPrefs.GetString("hint");

        CPlayerPrefs.useXor(true);
        CPlayerPrefs.SetInt("hint", value);
        Assert.Equal(value, CPlayerPrefs.GetInt("hint"));
        Assert.NotEqual(withoutXor, PlayerPrefs.GetString("hint"));

        // With the cipher off an int goes to the plain int slot, where the XOR result can be
        // compared with a known number. With the cipher on, that slot stays unused and the value
        // sits in the string slot.
        CPlayerPrefs.useRijndael(false);
        CPlayerPrefs.SetInt("plain", value);
        Assert.Equal(value, CPlayerPrefs.GetInt("plain"));
        Assert.Equal(storedPlain, PlayerPrefs.GetInt("plain"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void XorLayerRoundTripsEveryUtf16CodeUnit(bool encipher)
    {
        // The text runs through the code units in order, so it contains NUL and many lone
        // surrogates; the only valid pair is where 0xDBFF meets 0xDC00. A step that passed the
        // text through a replacing encoder such as UTF-8 would lose the lone ones.
        var units = new char[65536];
        for (int i = 0; i < units.Length; i++) units[i] = (char)i;
        string every = new(units);

        CPlayerPrefs.useRijndael(encipher);
        CPlayerPrefs.useXor(true);
        CPlayerPrefs.SetString("level_data_4_80", every);

        Assert.Equal(every, CPlayerPrefs.GetString("level_data_4_80"));
        // With the cipher on, the raw text would differ even without XOR, so the comparison proves
        // something only when the cipher is off.
        if (!encipher) Assert.NotEqual(every, PlayerPrefs.GetString("level_data_4_80"));
    }

    [Fact]
    public void HashedKeysHideTheKeyNameAndStillRoundTrip()
    {
        CPlayerPrefs.useHashKey(true);
        CPlayerPrefs.useXor(true);
        CPlayerPrefs.SetInt("score", 15);

        // MD5 of "score", from an independent tool.
        Assert.True(PlayerPrefs.HasKey("ca1cd3c3055991bf20499ee86739f7e2"));
        Assert.False(PlayerPrefs.HasKey("score"));
        Assert.True(CPlayerPrefs.HasKey("score"));
        Assert.Equal(15, CPlayerPrefs.GetInt("score"));

        // Deleting must hash the name in the same way as writing. The count of zero shows that the
        // hashed entry is gone and that no second entry was kept under the plain name.
        CPlayerPrefs.DeleteKey("score");
        Assert.Equal(0, PlayerPrefs.Store.Count);
    }

    [Fact]
    public void ChangingTheSaltChangesEveryCipherAndKeepsXorConsistent()
    {
        CPlayerPrefs.useXor(true);
        CPlayerPrefs.SetInt("hint", 3);
        string before = PlayerPrefs.GetString("hint");

        // The old text can no longer be deciphered, so the read gives the default 5 and not the
        // stored 3. A salt change therefore makes earlier enciphered values unreadable until they
        // are written again.
        CPlayerPrefs.setSalt(12345);
        Assert.Equal(5, CPlayerPrefs.GetInt("hint", 5)); // enciphered under the old salt: unreadable now
        CPlayerPrefs.SetInt("hint", 3);
        Assert.NotEqual(before, PlayerPrefs.GetString("hint"));
        Assert.Equal(3, CPlayerPrefs.GetInt("hint"));
    }

    [Fact]
    public void EachKeyDerivesItsCipherOnce()
    {
        // The cache may hold ciphers from earlier work, so it is emptied before counting. Two key
        // names over 50 rounds must leave two entries, although the first read of "hint" happens
        // before that key exists.
        CPlayerPrefs.ForgetCiphers();
        for (int i = 0; i < 50; i++)
        {
            CPlayerPrefs.SetInt("score", i);
            CPlayerPrefs.GetInt("score");
            CPlayerPrefs.GetString("hint");
            CPlayerPrefs.SetString("hint", "5");
        }
        Assert.Equal(2, CPlayerPrefs.CipherCount);
    }

    [Fact]
    public void CiphersDerivedOnAnotherThreadReadTheStoredValuesWithoutDerivingAgain()
    {
        CPlayerPrefs.SetInt("score", 42);
        CPlayerPrefs.SetString("level_data_2_7", "{\"pieces\":[]}");
        PlayerPrefs.SetFloat("volume", 0.5f); // stored in the clear, yet a key like any other
        CPlayerPrefs.ForgetCiphers();
        // The key names are copied to an array before the worker starts, so it never walks the
        // live store. DeriveCiphers hands back a separate result, and the shared cache changes
        // only when AdoptCiphers is called on this thread.
        var keys = PlayerPrefs.Store.Keys.ToArray();

        CPlayerPrefs.DerivedCiphers? derived = null;
        var worker = new Thread(() => derived = CPlayerPrefs.DeriveCiphers(keys, CancellationToken.None));
        worker.Start();
        worker.Join();
        Assert.Equal(0, CPlayerPrefs.CipherCount); // nothing shared was touched off the game's thread
        CPlayerPrefs.AdoptCiphers(derived!);

        // The count includes "volume", since the names are taken from the store without regard to
        // how a value is kept. The reads below must find their ciphers in the adopted set; the
        // final count of 4 would be higher if they had added entries.
        Assert.Equal(3, CPlayerPrefs.CipherCount);
        Assert.Equal(42, CPlayerPrefs.GetInt("score"));
        Assert.Equal("{\"pieces\":[]}", CPlayerPrefs.GetString("level_data_2_7"));
        CPlayerPrefs.SetInt("hint", 1);
        Assert.Equal(4, CPlayerPrefs.CipherCount); // only the new key needed a cipher of its own
    }

    [Fact]
    public void DerivingStopsWhenCancelledAndCiphersOfAnotherSaltAreDropped()
    {
        CPlayerPrefs.ForgetCiphers();
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        // A token that is already cancelled gives an empty result and not an exception, so the
        // caller needs no catch.
        Assert.Equal(0, CPlayerPrefs.DeriveCiphers(["score", "hint"], stop.Token).Count);

        var derived = CPlayerPrefs.DeriveCiphers(["score"], CancellationToken.None);
        Assert.Equal(1, derived.Count);
        // The ciphers were derived under the previous salt and would not fit values written from
        // now on. Adopting them after the change must leave the cache empty, and the next write
        // derives a fitting one.
        CPlayerPrefs.setSalt(12345);
        CPlayerPrefs.AdoptCiphers(derived);
        Assert.Equal(0, CPlayerPrefs.CipherCount);
        CPlayerPrefs.SetInt("score", 7);
        Assert.Equal(7, CPlayerPrefs.GetInt("score"));
    }

    /// <summary>
    /// Letter case matters, because the hash text serves as the stored key name when key hashing is
    /// on and as the password from which ciphers are derived. The two password values hold for the
    /// default salt, so setSalt must not run before them.
    /// </summary>
    [Fact]
    public void HashSumIsLowercaseHexMd5()
    {
        // Known MD5 values of "" and "abc".
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", CPlayerPrefs.hashSum(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CPlayerPrefs.hashSum("abc"));
        // From vectors/make_vectors.py: MD5 of the key followed by the salt's decimal digits.
        Assert.Equal("674acce8096dd12df0acd3c41c5cb43c", CPlayerPrefs.getEncryptionPassword("hint"));
        Assert.Equal("d0bb0c4951a5a7a2f00ff2548700fde3", CPlayerPrefs.getEncryptionPassword("level_data_4_80"));
    }

    [Fact]
    public void DeleteAllClearsEncipheredAndPlainKeys()
    {
        CPlayerPrefs.SetInt("score", 5);
        CPlayerPrefs.SetDouble("gift_time", 1);
        // This key bypasses CPlayerPrefs, yet DeleteAll removes it too, because it clears the
        // whole underlying store. The write that follows shows the layer stays usable after a
        // clear.
        PlayerPrefs.SetString("language", "en");

        CPlayerPrefs.DeleteAll();

        Assert.Equal(0, PlayerPrefs.Store.Count);
        CPlayerPrefs.SetInt("score", 6);
        Assert.Equal(6, CPlayerPrefs.GetInt("score"));
    }
}
