/*
 * Computes SHA-256 in one call through HashData, or in pieces by calling Append as often as needed
 * and then Finish. Append hands whole 64-byte blocks to Compress, which folds each into the
 * eight-word state, and keeps the remainder in pending for the next call. Finish pads that
 * remainder, compresses it, writes out the state and resets. The buffers belong to the instance
 * and are overwritten in place, so it holds one message at a time and calls on it must not
 * overlap.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Korvelin.Engine.Security;

/// <summary>
/// SHA-256 (FIPS 180-4), fed in pieces or hashed at once. Written here so that the game's process
/// never loads the platform's cryptography library for the few hashes it takes.
/// </summary>
public sealed class Sha256
{
    public const int HashSize = 32;
    public const int BlockSize = 64;

    private static readonly uint[] K =
    [
        0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
        0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
        0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
        0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
        0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
        0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
        0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
        0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2,
    ];

    private readonly uint[] state = new uint[8];
    /// <summary>
    /// Scratch space for Compress, which rewrites all 64 words for each block, so nothing carries
    /// over between blocks.
    /// </summary>
    private readonly uint[] schedule = new uint[64];
    private readonly byte[] pending = new byte[BlockSize];
    /// <summary>
    /// Between calls this stays within 0 to 63, since a full block is compressed at once; Finish
    /// therefore has room for its 0x80 byte.
    /// </summary>
    private int pendingLength;
    private ulong totalLength;

    public Sha256() => Reset();

    /// <summary>The hash of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var hash = new byte[HashSize];
        var sha = new Sha256();
        sha.Append(data);
        sha.Finish(hash);
        return hash;
    }

    /// <summary>Starts a new hash.</summary>
    public void Reset()
    {
        state[0] = 0x6a09e667; state[1] = 0xbb67ae85; state[2] = 0x3c6ef372; state[3] = 0xa54ff53a;
        state[4] = 0x510e527f; state[5] = 0x9b05688c; state[6] = 0x1f83d9ab; state[7] = 0x5be0cd19;
        pendingLength = 0;
        totalLength = 0;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        totalLength += (ulong)data.Length;
        // Tops up a partly filled block first: with 60 bytes pending and 10 arriving, 4 complete
        // the block and 6 go on below.
        if (pendingLength > 0)
        {
            int take = Math.Min(BlockSize - pendingLength, data.Length);
            data[..take].CopyTo(pending.AsSpan(pendingLength));
            pendingLength += take;
            data = data[take..];
            // Going on from here would set pendingLength to 0 and lose the bytes gathered so far.
            if (pendingLength < BlockSize) return;
            Compress(pending);
            pendingLength = 0;
        }
        for (; data.Length >= BlockSize; data = data[BlockSize..]) Compress(data);
        data.CopyTo(pending);
        pendingLength = data.Length;
    }

    /// <summary>Writes the hash of everything appended since the last reset into
    /// <paramref name="hash"/> (32 bytes) and starts a new one.</summary>
    public void Finish(Span<byte> hash)
    {
        if (hash.Length < HashSize) throw new ArgumentException($"a SHA-256 hash has {HashSize} bytes", nameof(hash));
        // Taken from the message alone: the padding goes straight into pending, not through
        // Append, so it is never counted.
        ulong bits = totalLength * 8;
        // The padding: a one bit, zeros up to 8 bytes short of a block's end, then the length in bits.
        pending[pendingLength++] = 0x80;
        // With 55 bytes pending, the 0x80 makes 56 and the length still fits; with 56 it makes 57,
        // so a further block is needed.
        if (pendingLength > BlockSize - 8)
        {
            pending.AsSpan(pendingLength).Clear();
            Compress(pending);
            pendingLength = 0;
        }
        // Earlier blocks leave their bytes in pending, and these would otherwise be hashed as
        // padding.
        pending.AsSpan(pendingLength, BlockSize - 8 - pendingLength).Clear();
        BinaryPrimitives.WriteUInt64BigEndian(pending.AsSpan(BlockSize - 8), bits);
        Compress(pending);
        for (int i = 0; i < 8; i++) BinaryPrimitives.WriteUInt32BigEndian(hash[(4 * i)..], state[i]);
        Reset();
    }

    private void Compress(ReadOnlySpan<byte> block)
    {
        var w = schedule;
        // Reads only the first 64 bytes, which lets Append pass all its remaining data.
        for (int t = 0; t < 16; t++) w[t] = BinaryPrimitives.ReadUInt32BigEndian(block[(4 * t)..]);
        for (int t = 16; t < 64; t++)
        {
            uint s0 = BitOperations.RotateRight(w[t - 15], 7) ^ BitOperations.RotateRight(w[t - 15], 18) ^ (w[t - 15] >> 3);
            uint s1 = BitOperations.RotateRight(w[t - 2], 17) ^ BitOperations.RotateRight(w[t - 2], 19) ^ (w[t - 2] >> 10);
            // Relies on uint addition wrapping modulo 2^32, as do the rounds below.
            w[t] = w[t - 16] + s0 + w[t - 7] + s1;
        }
        uint a = state[0], b = state[1], c = state[2], d = state[3], e = state[4], f = state[5], g = state[6], h = state[7];
        for (int t = 0; t < 64; t++)
        {
            uint sum1 = BitOperations.RotateRight(e, 6) ^ BitOperations.RotateRight(e, 11) ^ BitOperations.RotateRight(e, 25);
            uint choose = (e & f) ^ (~e & g);
            uint t1 = h + sum1 + choose + K[t] + w[t];
            uint sum0 = BitOperations.RotateRight(a, 2) ^ BitOperations.RotateRight(a, 13) ^ BitOperations.RotateRight(a, 22);
            uint majority = (a & b) ^ (a & c) ^ (b & c);
            uint t2 = sum0 + majority;
            // The order matters: each variable is copied onward before it is overwritten, and e
            // takes the old d.
            h = g; g = f; f = e; e = d + t1;
            d = c; c = b; b = a; a = t1 + t2;
        }
        // Added to the state rather than replacing it, so each block's result depends on the
        // blocks before it.
        state[0] += a; state[1] += b; state[2] += c; state[3] += d;
        state[4] += e; state[5] += f; state[6] += g; state[7] += h;
    }
}
