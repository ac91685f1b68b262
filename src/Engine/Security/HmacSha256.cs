using System.Runtime.CompilerServices;

namespace Korvelin.Engine.Security;

/// <summary>HMAC (RFC 2104) over SHA-256.</summary>
public static class HmacSha256
{
    public const int HashSize = Sha256.HashSize;

    /// <summary>The 32-byte code of <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> key, ReadOnlySpan<byte> data)
    {
        var sha = new Sha256();
        // A key longer than a block is hashed first; a shorter one is padded with zeros.
        Span<byte> block = stackalloc byte[Sha256.BlockSize];
        if (key.Length > Sha256.BlockSize)
        {
            sha.Append(key);
            sha.Finish(block);
        }
        else key.CopyTo(block);

        Span<byte> pad = stackalloc byte[Sha256.BlockSize];
        for (int i = 0; i < pad.Length; i++) pad[i] = (byte)(block[i] ^ 0x36);
        sha.Append(pad);
        sha.Append(data);
        Span<byte> inner = stackalloc byte[HashSize];
        sha.Finish(inner);

        for (int i = 0; i < pad.Length; i++) pad[i] = (byte)(block[i] ^ 0x5c);
        sha.Append(pad);
        sha.Append(inner);
        var mac = new byte[HashSize];
        sha.Finish(mac);
        return mac;
    }

    /// <summary>Whether two codes are equal, in a time that depends on their lengths alone, so that a
    /// forged code cannot be guessed byte by byte from how long its comparison takes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.NoOptimization)]
    public static bool FixedTimeEquals(ReadOnlySpan<byte> left, ReadOnlySpan<byte> right)
    {
        if (left.Length != right.Length) return false;
        int diff = 0;
        for (int i = 0; i < left.Length; i++) diff |= left[i] ^ right[i];
        return diff == 0;
    }
}
