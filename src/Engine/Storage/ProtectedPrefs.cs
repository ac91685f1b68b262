using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvelin.Engine;

/// <summary>
/// The tamper-resistant preference store for protected integers (coins, level, counters).
/// Each value is kept obfuscated with an integrity code keyed by the obfuscation key that the game
/// sets at start-up; a value whose code does not match reads as absent and raises
/// <see cref="TamperDetected"/>. Written atomically like the plain store.
/// </summary>
public sealed class ProtectedPrefs
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal); // key -> stored token
    private readonly string path;
    private byte[] key = Encoding.UTF8.GetBytes("korvelin");
    private bool dirty;

    public ProtectedPrefs(string path)
    {
        this.path = path;
        Load();
    }

    /// <summary>Raised with the key of a value that failed its integrity check.</summary>
    public event Action<string>? TamperDetected;

    public string FilePath => path;

    /// <summary>The obfuscation key; values stored under another key read as tampered.</summary>
    public void SetCryptoKey(string cryptoKey)
    {
        if (string.IsNullOrEmpty(cryptoKey)) throw new ArgumentException("the obfuscation key must not be empty", nameof(cryptoKey));
        key = Encoding.UTF8.GetBytes(cryptoKey);
    }

    public bool HasKey(string name) => TryRead(name, out _);

    public int GetInt(string name, int defaultValue = 0) => TryRead(name, out var v) ? v : defaultValue;

    public void SetInt(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        var token = Encode(name, value);
        if (values.TryGetValue(name, out var old) && old == token) return;
        values[name] = token;
        dirty = true;
    }

    public void DeleteKey(string name)
    {
        if (values.Remove(name)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count > 0) dirty = true;
        values.Clear();
    }

    public void Save()
    {
        if (!dirty) return;
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v;
        var root = new JsonObject { ["version"] = 1, ["values"] = obj };
        try
        {
            AtomicFile.WriteAllText(path, root.ToJsonString());
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the protected preferences to {path}: {e.Message}");
        }
    }

    private bool TryRead(string name, out int value)
    {
        value = 0;
        if (!values.TryGetValue(name, out var token)) return false;
        if (Decode(name, token, out value)) return true;
        Log.Warning($"Protected value \"{name}\" failed its integrity check and is ignored.");
        TamperDetected?.Invoke(name);
        return false;
    }

    // token = base64(masked 4 bytes) + "." + base64(first 12 bytes of HMAC-SHA256(key, name + masked))
    private string Encode(string name, int value)
    {
        var mask = Mask(name);
        var raw = BitConverter.GetBytes(value);
        for (int i = 0; i < 4; i++) raw[i] ^= mask[i];
        return Convert.ToBase64String(raw) + "." + Convert.ToBase64String(Mac(name, raw));
    }

    private bool Decode(string name, string token, out int value)
    {
        value = 0;
        var parts = token.Split('.');
        if (parts.Length != 2) return false;
        byte[] raw, mac;
        try
        {
            raw = Convert.FromBase64String(parts[0]);
            mac = Convert.FromBase64String(parts[1]);
        }
        catch (FormatException) { return false; }
        if (raw.Length != 4 || !CryptographicOperations.FixedTimeEquals(mac, Mac(name, raw))) return false;
        var mask = Mask(name);
        for (int i = 0; i < 4; i++) raw[i] ^= mask[i];
        value = BitConverter.ToInt32(raw);
        return true;
    }

    private byte[] Mask(string name) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes("mask:" + name));

    private byte[] Mac(string name, byte[] raw)
    {
        var data = Encoding.UTF8.GetBytes("value:" + name + ":").Concat(raw).ToArray();
        return HMACSHA256.HashData(key, data)[..12];
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new FormatException("not a JSON object");
            var obj = root["values"] as JsonObject ?? throw new FormatException("no values");
            foreach (var (k, node) in obj)
                values[k] = (string?)node ?? throw new FormatException($"entry {k} is empty");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            values.Clear();
            AtomicFile.MoveAside(path, e.Message);
        }
    }
}

/// <summary>An integer kept obfuscated in memory, so that a memory scanner does not find coin amounts
/// by their value. Converts to and from int implicitly.</summary>
public struct ProtectedInt : IEquatable<ProtectedInt>
{
    private static readonly int sessionMask = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
    private int hidden;
    private int mask;
    private bool initialized;

    public ProtectedInt(int value)
    {
        mask = sessionMask ^ value.GetHashCode() * 31;
        hidden = value ^ mask;
        initialized = true;
    }

    public readonly int Value => initialized ? hidden ^ mask : 0;

    public static implicit operator int(ProtectedInt p) => p.Value;
    public static implicit operator ProtectedInt(int v) => new(v);

    public readonly bool Equals(ProtectedInt other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is ProtectedInt p && Equals(p);
    public override readonly int GetHashCode() => Value.GetHashCode();
    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static bool operator ==(ProtectedInt a, ProtectedInt b) => a.Value == b.Value;
    public static bool operator !=(ProtectedInt a, ProtectedInt b) => a.Value != b.Value;
}
