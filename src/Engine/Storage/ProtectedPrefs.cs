using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvelin.Engine;

/// <summary>
/// The tamper-resistant preference store for protected integers (coins, level, counters).
/// Each value is kept obfuscated with an integrity code, and the whole store with a code of its
/// entries, keyed by the obfuscation key that the game sets at start-up. Until the key is set
/// nothing can be read or written, and a store that cannot be verified is never written over.
/// When the key comes, the store is checked: a damaged or changed store is moved aside and its
/// last good copy (written beside it at each save) taken instead; a value good in neither is
/// reported through <see cref="TamperDetected"/> and reads as absent. The player is told through
/// the engine's notices. Written atomically like the plain store, and, like it, each save numbered in
/// both files (under a code of its own, so that no number can be raised by hand), so that a store older
/// than its copy is seen and the copy taken.
/// </summary>
public sealed class ProtectedPrefs
{
    // How the log names this store.
    private const string What = "the protected preferences";

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal); // key -> token under the current key
    private readonly string path;
    private readonly DataNotices? notices;
    private readonly StoreWrites writes;
    private Stored main, copy;
    private byte[]? key;
    private bool dirty;

    /// <summary>Changes that have not reached the disk yet (a failed write keeps them).</summary>
    public bool HasUnsavedChanges => dirty || writes.Behind;
    private bool keylessWriteReported;
    private long sequence;

    public ProtectedPrefs(string path, DataNotices? notices = null) : this(path, notices, new StoreWriteLine())
    {
    }

    /// <summary>A store whose writes off the frame take <paramref name="line"/> with the game's other store.</summary>
    internal ProtectedPrefs(string path, DataNotices? notices, StoreWriteLine line)
    {
        this.path = path;
        this.notices = notices;
        CopyPath = PlainPrefs.LastGoodCopy(path);
        writes = new StoreWrites(path, CopyPath, What, line);
        main = Read(path);
        copy = Read(CopyPath);
    }

    /// <summary>Raised with the key of a value that failed its integrity check.</summary>
    public event Action<string>? TamperDetected;

    public string FilePath => path;

    /// <summary>The last good copy, written beside the store at each save.</summary>
    public string CopyPath { get; }

    /// <summary>The obfuscation key. The first one set checks the stored values; a later different
    /// key keeps the values read so far.</summary>
    public void SetCryptoKey(string cryptoKey)
    {
        if (string.IsNullOrEmpty(cryptoKey)) throw new ArgumentException("the obfuscation key must not be empty", nameof(cryptoKey));
        var next = Encoding.UTF8.GetBytes(cryptoKey);
        if (key is not null)
        {
            if (next.AsSpan().SequenceEqual(key)) return;
            var plain = values.ToDictionary(p => p.Key, p => Decode(p.Key, p.Value, out var v) ? v : 0);
            key = next;
            foreach (var (name, v) in plain) values[name] = Encode(name, v);
            dirty = true;
            return;
        }
        key = next;
        Verify();
    }

    public bool HasKey(string name) => values.ContainsKey(name);

    /// <summary>The names of the values held.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string name, int defaultValue = 0) =>
        values.TryGetValue(name, out var token) && Decode(name, token, out var v) ? v : defaultValue;

    public void SetInt(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (key is null)
        {
            // Without the key nothing stored can be checked, so nothing is written over it.
            if (!keylessWriteReported) Log.Error($"The protected store has no key yet; \"{name}\" and later values are not stored.");
            keylessWriteReported = true;
            return;
        }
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

    /// <summary>Writes the store, then its last good copy, if anything changed since the last write;
    /// returns when both are on the disk (or the write failed, which is logged).</summary>
    public void Save()
    {
        if (!HasUnsavedChanges || key is null) return;
        if (writes.Write(Text())) dirty = false;
    }

    /// <summary>As <see cref="Save"/>, but the files are written off the calling thread; the values are
    /// taken as they are now. A write that fails leaves the store unsaved for the next save.</summary>
    public void SaveInBackground()
    {
        if (!HasUnsavedChanges || key is null) return;
        writes.WriteLater(Text());
        dirty = false;
    }

    /// <summary>Waits for the writes under way off the calling thread.</summary>
    public void FinishWrites() => writes.Drain();

    // The store's text as the next save writes it, numbered as that save.
    private string Text()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v;
        string code = StoreCode(values);
        sequence++;
        return new JsonObject
        {
            ["version"] = 1, ["values"] = obj, ["check"] = code,
            [PlainPrefs.SequenceMember] = sequence, [SequenceCheckMember] = SequenceCode(sequence, code),
        }.ToJsonString();
    }

    // The code of the save's number, kept apart from the store's code, which builds before the numbers
    // still check as they did: they read the store and pass the number by.
    private const string SequenceCheckMember = "sequenceCheck";

    /// <summary>What a file of the store held: its entries (null when it could not be parsed), its
    /// store code (null in stores written before it), its text, its save's number and that number's code.</summary>
    private readonly record struct Stored(bool Exists, Dictionary<string, string>? Tokens, string? Code, string? Text, string? Problem,
        long Sequence = 0, string? SequenceCode = null);

    /// <summary>Every value and the store's code verify, and the save's number where it has one.
    /// <paramref name="checks"/>: the folder's stores are saved with their codes, so one without is not good.</summary>
    private bool Good(Stored s, bool checks) =>
        s.Tokens is { } tokens && (s.Code is null ? !checks && s.SequenceCode is null : s.Code == StoreCode(tokens))
        && (s.SequenceCode is null ? s.Sequence == 0 : s.Code is not null && s.SequenceCode == SequenceCode(s.Sequence, s.Code))
        && tokens.All(p => Decode(p.Key, p.Value, out _));

    private void Verify()
    {
        bool checks = main.Code is not null || copy.Code is not null || StoreChecks.Has(path);
        if (checks && !StoreChecks.Has(path)) StoreChecks.Mark(path);
        bool copyGood = Good(copy, checks);
        string? older = main.Tokens is null ? null : PlainPrefs.NotTaken(main.Code is not null, main.Sequence, checks, copyGood, copy.Sequence);
        if (Good(main, checks) && older is null)
        {
            foreach (var (k, v) in main.Tokens!) values[k] = v;
            sequence = main.Sequence;
            if (copy.Text != main.Text) PlainPrefs.WriteCopy(CopyPath, main.Text!, What);
            return;
        }
        if (!main.Exists && !copy.Exists) return;

        foreach (var (name, token) in main.Tokens ?? new())
            if (!Decode(name, token, out _))
            {
                Log.Warning($"Protected value \"{name}\" failed its integrity check.");
                TamperDetected?.Invoke(name);
            }
        string problem = main.Problem ?? (!main.Exists ? "was missing" : older is not null && Good(main, checks: false) ? older : "failed its integrity check");
        string? kept = main.Exists ? AtomicFile.KeepAside(path) : null;
        bool lost = false;
        sequence = Math.Max(main.Sequence, copy.Sequence);
        if (copyGood)
        {
            foreach (var (k, v) in copy.Tokens!) values[k] = v;
            sequence = copy.Sequence;
        }
        else
        {
            // Value by value: the store's own where it holds, else the copy's, else none.
            var names = (main.Tokens?.Keys ?? Enumerable.Empty<string>()).Union(copy.Tokens?.Keys ?? Enumerable.Empty<string>());
            foreach (var name in names)
            {
                if (main.Tokens?.GetValueOrDefault(name) is { } a && Decode(name, a, out _)) values[name] = a;
                else if (copy.Tokens?.GetValueOrDefault(name) is { } b && Decode(name, b, out _)) values[name] = b;
                else lost = true;
            }
            lost |= main.Tokens is null && main.Exists && copy.Tokens is null;
            if (copy.Exists) AtomicFile.KeepAside(CopyPath);
        }
        // Only a good copy says that nothing was lost: value by value, an older value put into both files
        // verifies as well as the latest one.
        var kind = copyGood ? DataNoticeKind.Restored : lost ? DataNoticeKind.StartedFresh : DataNoticeKind.Unverified;
        Log.Warning($"{Path.GetFileName(path)} {problem}; " + kind switch
        {
            DataNoticeKind.Restored => "it was restored from its last good copy",
            DataNoticeKind.StartedFresh => "what could not be verified starts afresh",
            _ => "its last good copy did not verify either, so each value that verifies on its own was kept",
        } + (kept is null ? "." : $"; the damaged file was kept as {Path.GetFileName(kept)}."));
        notices?.Report(new DataNotice(kind, Path.GetFileName(path), kept is null ? null : Path.GetFileName(kept)));
        main = copy = default;
        dirty = true;
        Save();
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
        if (key is null) return false;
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

    private byte[] Mask(string name) => HMACSHA256.HashData(key!, Encoding.UTF8.GetBytes("mask:" + name));

    private byte[] Mac(string name, byte[] raw)
    {
        var data = Encoding.UTF8.GetBytes("value:" + name + ":").Concat(raw).ToArray();
        return HMACSHA256.HashData(key!, data)[..12];
    }

    /// <summary>A code of a save's number with the store's code, so that the number is neither raised by
    /// hand nor moved onto another save's values.</summary>
    private string SequenceCode(long number, string storeCode) =>
        Convert.ToBase64String(HMACSHA256.HashData(key!, Encoding.UTF8.GetBytes("sequence:" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + storeCode))[..16]);

    /// <summary>A code over every entry, so that a value taken out or put back from an older store shows.</summary>
    private string StoreCode(Dictionary<string, string> tokens)
    {
        var sb = new StringBuilder("store:");
        foreach (var (k, v) in tokens.OrderBy(p => p.Key, StringComparer.Ordinal))
            sb.Append(k.Length).Append(':').Append(k).Append(v.Length).Append(':').Append(v);
        return Convert.ToBase64String(HMACSHA256.HashData(key!, Encoding.UTF8.GetBytes(sb.ToString()))[..16]);
    }

    private static Stored Read(string file)
    {
        string? text;
        try { text = AtomicFile.ReadText(file, PlainPrefs.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Stored(true, null, null, null, $"could not be read ({e.Message})"); }
        if (text is null) return default;
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            var obj = root["values"] as JsonObject ?? throw new FormatException("no values");
            var tokens = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (k, node) in obj)
                tokens[k] = (string?)node ?? throw new FormatException($"entry {k} is empty");
            return new Stored(true, tokens, (string?)root["check"], text, null, PlainPrefs.ReadSequence(root), (string?)root[SequenceCheckMember]);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return new Stored(true, null, null, text, $"could not be read ({e.Message})");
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
