/*
 * Checks that SecuredPrefs enciphers the names and values of its entries, reads them back as int,
 * float or text, and copes with rows it cannot decipher. Tests go through the Set and Get methods,
 * or put a raw row into _game.Store under an enciphered name and read it through SecuredPrefs.
 * That works because one key and password give the same name each time. SecuredPrefs is static and
 * uses the store of the current host, so a host must exist before any call.
 */
using System.Text;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Storage;
using Chalkrun.Testing;
using Microsoft.Data.Sqlite;

namespace Chalkrun.Game.Tests.Storage;

public sealed class SecuredPrefsTests : IDisposable
{
    /// <summary>
    /// Rows planted by the tests are found and deciphered only under the password SecuredPrefs
    /// itself uses, so it comes from the same build setting.
    /// </summary>
    private static readonly string Password = BuildSettingAttribute.Get("StorePassword");
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        // The switch is static and one test turns it off. Resetting it here covers a failed
        // assertion in between, which would otherwise leave later tests without enciphering.
        SecuredPrefs.useSecure = true;
        _game.Dispose();
    }

    /// <summary>
    /// The salt is 15 bytes, and base64 turns each 3 bytes into 4 characters, so it fills exactly
    /// 20 characters with no padding. Whatever follows the salt cannot change them.
    /// </summary>
    private static string SaltPrefix => Convert.ToBase64String(SecuredPrefs.GetIV())[..20];

    [Fact]
    public void MissingKeyGivesTheDefaults()
    {
        Assert.Equal(0, SecuredPrefs.GetInt("never"));
        Assert.Equal(20, SecuredPrefs.GetInt("never", 20));
        Assert.Equal(0f, SecuredPrefs.GetFloat("never"));
        Assert.Equal("", SecuredPrefs.GetString("never"));
        Assert.False(SecuredPrefs.HasKey("never"));
    }

    [Fact]
    public void IntegersAndFloatsReadBackAcrossTypes()
    {
        SecuredPrefs.SetInt("Coins", -1);
        Assert.Equal(-1, SecuredPrefs.GetInt("Coins"));
        Assert.True(SecuredPrefs.HasKey("Coins"));
        Assert.Equal(-1f, SecuredPrefs.GetFloat("Coins"));

        SecuredPrefs.SetFloat("Exp", 0.5f);
        // The stored 0.5 does not read as an integer, so the caller's default comes back, not a
        // truncated 0.
        Assert.Equal(7, SecuredPrefs.GetInt("Exp", 7));
        Assert.Equal(0.5f, SecuredPrefs.GetFloat("Exp"));
    }

    [Fact]
    public void RepeatedAdditionOfAFloatKeepsSevenSignificantDigits()
    {
        var seen = new List<string>();
        SecuredPrefs.SetFloat("PlayerExperience", 0f);
        for (var i = 0; i < 10; i++)
        {
            // Each round starts from the stored text, which holds seven significant digits, so the
            // rounding error of float addition is cut off at each write and cannot build up over
            // the ten steps.
            SecuredPrefs.SetFloat("PlayerExperience", SecuredPrefs.GetFloat("PlayerExperience") + 0.1001f);
            seen.Add(SecuredPrefs.GetString("PlayerExperience"));
        }
        Assert.Equal(["0.1001", "0.2002", "0.3003", "0.4004", "0.5005", "0.6006", "0.7007", "0.8008", "0.9009", "1.001"], seen);
    }

    /// <summary>
    /// The length is the base64 of 15 salt bytes plus the key padded to blocks of 8. TotalCoin has
    /// 9 bytes, padded to 16: 31 bytes give 44 characters. PlayerExperience has exactly 16 and
    /// still gains a whole block of padding: 15 + 24 = 39 bytes give 52.
    /// </summary>
    [Theory]
    [InlineData("IQ", 32)]
    [InlineData("league", 32)]
    [InlineData("Level", 32)]
    [InlineData("TotalCoin", 44)]
    [InlineData("PlayerExperience", 52)]
    [InlineData("LastRewardedLeague", 52)]
    public void EntryNamesHaveTheSaltPrefixAndTheLengthOfTheirBlocks(string key, int length)
    {
        var name = SecuredPrefs.Encrypt(key, Password);
        Assert.Equal(length, name.Length);
        Assert.StartsWith(SaltPrefix, name);
        // Lookup depends on this: an entry is found by enciphering its key again, so the result
        // must not vary between calls.
        Assert.Equal(name, SecuredPrefs.Encrypt(key, Password));
        Assert.Equal(key, SecuredPrefs.Decrypt(name, Password));
        var bytes = Convert.FromBase64String(name);
        Assert.Equal(SecuredPrefs.GetIV(), bytes[..15]);
        Assert.Equal(0, (bytes.Length - 15) % 8);
    }

    [Fact]
    public void WritingAKeyTwiceKeepsOneEntryAndDifferentKeysNeverShareOne()
    {
        SecuredPrefs.SetInt("TotalCoin", 5);
        SecuredPrefs.SetInt("TotalCoin", 9);
        SecuredPrefs.SetInt("IQ", 5);
        var entries = _game.Store.ReadAll();
        Assert.Equal(2, entries.Count);
        Assert.Equal(9, SecuredPrefs.GetInt("TotalCoin"));
        // Neither the key nor the value may be readable in the raw rows.
        Assert.DoesNotContain(entries, e => e.Name.Contains("TotalCoin") || e.Value == "9");

        var names = Global.Keys.All.Select(k => SecuredPrefs.Encrypt(k, Password)).ToList();
        // Two keys with the same enciphered name would overwrite each other's entry.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void ValuesAreEncipheredAndRoundTripAnyText()
    {
        // Quotes, accented letters and a symbol outside Latin text show that the encoding loses
        // nothing.
        const string text = "{\"players\":[\"Zoë Ünal\",\"Dr. Pixel\"]} ✓";
        SecuredPrefs.SetString("league", text);
        Assert.Equal(text, SecuredPrefs.GetString("league"));
        var raw = SecuredPrefs.GetRowString("league");
        Assert.StartsWith(SaltPrefix, raw);
        Assert.DoesNotContain("players", raw);
    }

    [Fact]
    public void AnEntryThatIsNotBase64ReadsBackAsItStands()
    {
        // The name is enciphered so that the lookup finds the row; only the value is plain. A
        // single character is not valid base64, so it is returned as text and still parses as a
        // number.
        _game.Store.SetString(SecuredPrefs.Encrypt("TotalCoin", Password), "5");
        Assert.Equal("5", SecuredPrefs.GetString("TotalCoin"));
        Assert.Equal(5, SecuredPrefs.GetInt("TotalCoin"));
    }

    /// <summary>
    /// Seven and twelve bytes are not whole blocks of 8, the garbage is one whole block that
    /// deciphers to invalid padding, and the last row has no block at all.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedCiphertexts => new()
    {
        { "seven bytes after the salt", new byte[7] },
        { "twelve bytes after the salt", new byte[12] },
        { "a block of garbage: wrong padding", [1, 2, 3, 4, 5, 6, 7, 8] },
        { "nothing after the salt", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedCiphertexts))]
    public void Base64OfTheWrongShapeReadsBackAsTheStoredText(string what, byte[] afterSalt)
    {
        // The right salt in front makes the value look enciphered, so the read gets as far as the
        // damaged part.
        var stored = Convert.ToBase64String([.. SecuredPrefs.GetIV(), .. afterSalt]);
        _game.Store.SetString(SecuredPrefs.Encrypt("IQ", Password), stored);
        Assert.True(SecuredPrefs.GetString("IQ") == stored, what);
        // The returned base64 is not a number, so GetInt falls back to the caller's 3.
        Assert.Equal(3, SecuredPrefs.GetInt("IQ", 3));
    }

    [Fact]
    public void TextWrittenUnderAnotherPasswordIsNotDeciphered()
    {
        var other = SecuredPrefs.Encrypt("42", "Zzzzzzz");
        // Decrypt hands back its input and does not throw. A wrong key can by chance leave valid
        // padding, about once in 256, so keep the text and password here fixed.
        Assert.Equal(other, SecuredPrefs.Decrypt(other, Password));
    }

    [Fact]
    public void WithoutEncipheringEntriesArePlainAndTheEnciphersAreNotFound()
    {
        SecuredPrefs.SetInt("Level", 4);
        SecuredPrefs.useSecure = false;
        // This writes a second row under the plain name. The enciphered row keeps its 4, which is
        // read again once the switch is back on.
        SecuredPrefs.SetInt("Level", 9);
        Assert.Equal("9", _game.Store.GetString("Level"));
        Assert.Equal(9, SecuredPrefs.GetInt("Level"));
        Assert.False(SecuredPrefs.HasKey("TotalCoin"));
        SecuredPrefs.useSecure = true;
        Assert.Equal(4, SecuredPrefs.GetInt("Level"));
    }

    [Fact]
    public void AByteOrderMarkInsideTheValueSelectsItsEncoding()
    {
        // The mark and two UTF-16 characters make 6 bytes, which fill one block once padded. Read
        // as UTF-8 they would not be a number, so getting 17 shows that the mark was obeyed.
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("17")).ToArray();
        using var des = System.Security.Cryptography.DES.Create();
        var salt = SecuredPrefs.GetIV();
        // The hash, the 5 rounds, the 8-byte key and the use of the salt's first 8 bytes as the IV
        // must match SecuredPrefs, or the planted value would come back undeciphered.
        des.Key = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), salt, 5,
            System.Security.Cryptography.HashAlgorithmName.SHA1, 8);
        var cipher = des.EncryptCbc(utf16, salt.AsSpan(0, 8));
        _game.Store.SetString(SecuredPrefs.Encrypt("IQ", Password), Convert.ToBase64String([.. salt, .. cipher]));
        Assert.Equal(17, SecuredPrefs.GetInt("IQ"));
    }

    /// <summary>Reads are served from memory once a value has been read: each step reads after the write before it,
    /// so a copy that missed a write, kept a failed one past its run or outlived a reopen shows here.</summary>
    [TinyDiskFact]
    public void AValueReadAfterAWriteAFailedWriteAndAReopenIsWhatTheStoreHolds()
    {
        using var disk = new TinyDisk();
        using (var game = new GameTestHost(dataDir: disk.Path))
        {
            SecuredPrefs.SetInt("TotalCoin", 5);
            Assert.Equal(5, SecuredPrefs.GetInt("TotalCoin"));
            SecuredPrefs.SetInt("TotalCoin", 9);
            SecuredPrefs.SetAll(("TotalCoin", "11"), ("IQ", "120"));
            // SetAll has replaced the 9 with 11; SetMissing then leaves that 11 alone and adds
            // only Level, which had no entry.
            SecuredPrefs.SetMissing(("TotalCoin", "0"), ("Level", "4"));
            Assert.Equal((11, 120, 4), (SecuredPrefs.GetInt("TotalCoin"), SecuredPrefs.GetInt("IQ"), SecuredPrefs.GetInt("Level")));

            // The disk is filled only after 11, 120 and 4 are saved, so these are the values the
            // file must still hold at the end.
            disk.Fill();
            // Long enough that the write-ahead log must grow: the write fails, and the run reads what it set.
            SecuredPrefs.SetString("league", new string('x', 20000));
            SecuredPrefs.SetInt("TotalCoin", 12);
            // The failure reaches the game as a warning, not an exception, and the run goes on
            // with the values it set.
            Assert.NotNull(game.Host.Engine.StoreWarning);
            Assert.Equal(12, SecuredPrefs.GetInt("TotalCoin"));
            Assert.True(SecuredPrefs.HasKey("league"));
        }
        // Pooled connections can keep the database file open after the host is gone; clearing them
        // makes the next host open it afresh.
        SqliteConnection.ClearAllPools();
        disk.Free();
        using (var reopened = new GameTestHost(dataDir: disk.Path))
        {
            // The failed writes were never saved: the file's values come back, not the last run's memory.
            Assert.Equal((11, 120, 4), (SecuredPrefs.GetInt("TotalCoin"), SecuredPrefs.GetInt("IQ"), SecuredPrefs.GetInt("Level")));
            Assert.False(SecuredPrefs.HasKey("league"));
            // With space free again, the new host works on the database file itself.
            Assert.IsType<SqliteKeyValueStore>(reopened.Host.Engine.Store);
        }
    }
}
