using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvelin.Engine;

namespace Korvelin.Game;

/// <summary>The key of the level clue files: a configuration asset shared by the game and the level tools.</summary>
public sealed class LevelCipherSettings : DataAsset
{
    public const string AssetName = "LevelCipher";

    /// <summary>16 characters (lower-case letters and digits); their UTF-8 bytes are the 128-bit key.</summary>
    public string key = "";
}

/// <summary>Why a clue file could not be read.</summary>
public sealed class LevelCipherException : Exception
{
    public LevelCipherException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The cipher of the level clue files: AES-128 in CBC mode with PKCS7 padding, the 16-byte IV in
/// front of the ciphertext, the whole carried as Base64 text of UTF-8 plain text.
/// </summary>
public static class LevelCipher
{
    public const int KeyLength = 16;
    private const int BlockSize = 16;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Each content's key once read: every level's clue file needs it, and content does not change while
    // the game runs.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore, string> Keys = new();

    /// <summary>The key of the running game's content (the "LevelCipher" configuration asset).</summary>
    public static string LoadKey()
    {
        var assets = GameEngine.Current.Assets;
        if (Keys.TryGetValue(assets, out var known)) return known;
        var settings = assets.LoadConfig<LevelCipherSettings>(LevelCipherSettings.AssetName)
            ?? throw new LevelCipherException($"the configuration asset {LevelCipherSettings.AssetName} is missing");
        CheckKey(settings.key);
        Keys.AddOrUpdate(assets, settings.key);
        return settings.key;
    }

    /// <summary>The key from a content folder, for tools that run without the engine.</summary>
    public static string ReadKey(string contentRoot)
    {
        var file = Path.Combine(contentRoot, "assets", LevelCipherSettings.AssetName + ".json");
        try
        {
            using var doc = JsonDocument.Parse(FileCheck.ReadText(file, FileCheck.Megabyte, "the key file"));
            var key = doc.RootElement.TryGetProperty("key", out var k) ? k.GetString() ?? "" : "";
            CheckKey(key);
            return key;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException
                                   or FileRefusedException)
        {
            throw new LevelCipherException($"the key file {file} could not be read: {e.Message}", e);
        }
    }

    public static void CheckKey(string key)
    {
        if (key is null || key.Length != KeyLength || Encoding.UTF8.GetByteCount(key) != KeyLength)
            throw new LevelCipherException($"a clue-file key has {KeyLength} single-byte characters");
    }

    /// <summary>Enciphers <paramref name="plain"/> under a fresh random IV.</summary>
    public static string Encrypt(string plain, string key) => Encrypt(plain, key, RandomNumberGenerator.GetBytes(BlockSize));

    /// <summary>Enciphers <paramref name="plain"/> under the given 16-byte IV.</summary>
    public static string Encrypt(string plain, string key, byte[] iv)
    {
        CheckKey(key);
        if (iv.Length != BlockSize) throw new ArgumentException($"the IV has {BlockSize} bytes", nameof(iv));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var body = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7);
        var all = new byte[iv.Length + body.Length];
        iv.CopyTo(all, 0);
        body.CopyTo(all, iv.Length);
        return Convert.ToBase64String(all);
    }

    /// <summary>The plain text of a clue file. Text that is not Base64, too short, enciphered under
    /// another key (bad padding) or not UTF-8 afterwards fails with a <see cref="LevelCipherException"/>.</summary>
    public static string Decrypt(string cipherText, string key)
    {
        CheckKey(key);
        byte[] all;
        try { all = Convert.FromBase64String(cipherText.Trim()); }
        catch (FormatException e) { throw new LevelCipherException("the clue file is not Base64 text", e); }
        if (all.Length < 2 * BlockSize || (all.Length - BlockSize) % BlockSize != 0)
            throw new LevelCipherException("the clue file is too short to hold an IV and a ciphertext");
        try
        {
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            var plain = aes.DecryptCbc(all.AsSpan(BlockSize), all.AsSpan(0, BlockSize), PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (CryptographicException e) { throw new LevelCipherException("the clue file does not decipher with this key", e); }
        catch (DecoderFallbackException e) { throw new LevelCipherException("the clue file does not decipher to text with this key", e); }
    }
}
