using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chalkrun.Engine;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Game.Storage;

/// <summary>
/// The game's only persistence: typed values under plain key names, kept in the engine's key-value
/// store with both name and value enciphered (DES-CBC, key from PBKDF2-HMAC-SHA1 over the store
/// password, the salt in clear before the ciphertext, all in Base64). The salt is fixed, so a key name
/// always gives the same entry name. Nothing here raises or logs: a missing or unreadable entry gives
/// the caller's default.
/// </summary>
public static class SecuredPrefs
{
    /// <summary>When false, names and values go to the store as plain text. Fixed for a run.</summary>
    public static bool useSecure { get; internal set; } = true;

    private const int Iterations = 5;
    private const int BlockSize = 8;

    // Build-time settings; never logged or shown.
    private static readonly string StorePassword = BuildSettingAttribute.Get("StorePassword");
    private static readonly string StoreSalt = BuildSettingAttribute.Get("StoreSalt");

    /// <summary>The store the entries live in; the running engine's unless a tool sets one.</summary>
    internal static IKeyValueStore? StoreOverride { get; set; }

    private static IKeyValueStore Store => StoreOverride ?? EngineContext.Current.Store;

    /// <summary>The salt's UTF-8 bytes, a fresh array each call.</summary>
    public static byte[] GetIV() => Encoding.UTF8.GetBytes(StoreSalt);

    public static string Encrypt(string strPlain, string password)
    {
        if (!useSecure) return strPlain;
        try
        {
            var salt = GetIV();
            var key = KeyFor(password, salt);
            using var des = DES.Create();
            des.Key = key;
            var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(strPlain), salt.AsSpan(0, BlockSize), PaddingMode.PKCS7);
            var buffer = new byte[salt.Length + cipher.Length];
            salt.CopyTo(buffer, 0);
            cipher.CopyTo(buffer, salt.Length);
            return Convert.ToBase64String(buffer);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return strPlain;
        }
    }

    public static string Decrypt(string strEncript, string password)
    {
        if (!useSecure) return strEncript;
        try
        {
            var bytes = Convert.FromBase64String(strEncript);
            var saltLength = GetIV().Length;
            var cipherLength = bytes.Length - saltLength;
            if (cipherLength < BlockSize || cipherLength % BlockSize != 0) return strEncript;
            var salt = bytes.AsSpan(0, saltLength).ToArray();
            var key = DeriveKey(password, salt);
            using var des = DES.Create();
            des.Key = key;
            var plain = des.DecryptCbc(bytes.AsSpan(saltLength), salt.AsSpan(0, BlockSize), PaddingMode.PKCS7);
            // A byte-order mark, if one was stored, picks the text's encoding.
            using var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            return strEncript;
        }
    }

    private static byte[] DeriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, BlockSize);

    // The salt is fixed, so writing derives the same key each time: it is derived once per password (a pay writes
    // several entries in one frame).
    private sealed record DerivedKey(string Password, byte[] Salt, byte[] Key);
    private static volatile DerivedKey? _lastKey;

    private static byte[] KeyFor(string password, byte[] salt)
    {
        if (_lastKey is { } last && last.Password == password && last.Salt.AsSpan().SequenceEqual(salt)) return last.Key;
        var key = DeriveKey(password, salt);
        _lastKey = new DerivedKey(password, salt, key);
        return key;
    }

    // The game reads a few settings every frame. Enciphering a name and deciphering a value are pure functions of
    // the text (the salt is fixed), so each is worked out once; what is stored is still read from the store each time.
    private const int MaxRemembered = 512;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> StoredNames = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Deciphered = new(StringComparer.Ordinal);

    private static string StoredName(string key) => useSecure ? Remembered(StoredNames, key, k => Encrypt(k, StorePassword)) : key;

    private static string Remembered(System.Collections.Concurrent.ConcurrentDictionary<string, string> memo, string text, Func<string, string> work)
    {
        if (memo.TryGetValue(text, out var known)) return known;
        if (memo.Count >= MaxRemembered) memo.Clear();
        return memo[text] = work(text);
    }

    /// <summary>The stored text under the enciphered name, not deciphered; empty when absent.</summary>
    public static string GetRowString(string key) => Store.GetString(StoredName(key));

    public static string GetString(string key)
    {
        var stored = GetRowString(key);
        // An absent entry reads as the empty text (as deciphering it would give) without working on it.
        if (stored.Length == 0) return "";
        return useSecure && stored.Length > 0 ? Remembered(Deciphered, stored, s => Decrypt(s, StorePassword)) : Decrypt(stored, StorePassword);
    }

    public static void SetString(string key, string value) =>
        Store.SetString(StoredName(key), Encrypt(value, StorePassword));

    public static bool HasKey(string key) => Store.HasKey(StoredName(key));

    /// <summary>Stores each of these entries whose key is not there yet, all in one transaction; a key already
    /// there keeps its value.</summary>
    public static void SetMissing(params (string Key, string Value)[] entries) =>
        Store.SetMissing(entries.Select(e => (StoredName(e.Key), Encrypt(e.Value, StorePassword))).ToArray());

    /// <summary>Stores all of these entries in one transaction: a process killed meanwhile leaves all or none.</summary>
    public static void SetAll(params (string Key, string Value)[] entries) =>
        Store.SetAll(entries.Select(e => (StoredName(e.Key), Encrypt(e.Value, StorePassword))).ToArray());

    public static int GetInt(string key) => GetInt(key, 0);

    public static int GetInt(string key, int defaultValue) =>
        int.TryParse(GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);

    public static float GetFloat(string key, float defaultValue) =>
        float.TryParse(GetString(key), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)
            ? v
            : defaultValue;

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores a float with at most 7 significant digits (0.1001 + 0.1001 is kept as 0.2002).</summary>
    public static void SetFloat(string key, float value) => SetString(key, FloatText(value));

    internal static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether an entry as the store holds it reads as its kind: under one of the game's keys, a value that
    /// does not decipher to a number (or a record's text) is damage, not a value to read as the default.
    /// Names that are not the game's keys are not judged; a plain value (one put there by hand) is judged as it reads.
    /// </summary>
    public static bool IsStoredEntrySound(string storedName, string storedValue)
    {
        var key = Decrypt(storedName, StorePassword);
        if (!Kinds.TryGetValue(key, out var isKind)) return true;
        var plain = Decrypt(storedValue, StorePassword);
        return plain.Length == 0 || isKind(plain);
    }

    private static readonly Func<string, bool> IsInt = t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    private static readonly Dictionary<string, Func<string, bool>> Kinds = new(StringComparer.Ordinal)
    {
        [Global.Keys.Level] = IsInt,
        [Global.Keys.TotalCoin] = IsInt,
        [Global.Keys.LastRewardedLeague] = IsInt,
        [Global.Keys.IQ] = IsInt,
        [Global.Keys.SampleRes] = IsInt,
        [Global.Keys.PlayerLeagueIndex] = IsInt,
        [Global.Keys.Vibration] = IsInt,
        [Global.Keys.Sound] = IsInt,
        [Global.Keys.PlayerExperience] = t => float.TryParse(t, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out _),
        [Global.Keys.League] = IsJsonObject,
        [Global.Keys.Market] = IsJsonObject,
        [Global.Keys.PendingReward] = OwedReward.IsValid,
    };

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
