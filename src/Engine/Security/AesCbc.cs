namespace Korvelin.Engine.Security;

/// <summary>Deciphered text that does not end in valid PKCS7 padding: most often text enciphered
/// under another key, or damaged. Says nothing of where the padding went wrong.</summary>
public sealed class CipherPaddingException : Exception
{
    public CipherPaddingException() : base("the deciphered text does not end in valid padding") { }
}

/// <summary>
/// AES (FIPS 197) in CBC mode with PKCS7 padding, for keys of 16, 24 or 32 bytes. A plain
/// byte-wise implementation: the game deciphers a few kilobytes at a time.
/// </summary>
public static class AesCbc
{
    public const int BlockSize = 16;

    private static readonly byte[] SBox = new byte[256];
    private static readonly byte[] InverseSBox = new byte[256];

    static AesCbc()
    {
        // The S-box is the multiplicative inverse in GF(2^8) followed by an affine map. p walks every
        // non-zero element as powers of 3 while q walks the same powers of 3's inverse, so q = 1/p.
        byte p = 1, q = 1;
        do
        {
            p = (byte)(p ^ (p << 1) ^ ((p & 0x80) != 0 ? 0x1B : 0));
            q ^= (byte)(q << 1);
            q ^= (byte)(q << 2);
            q ^= (byte)(q << 4);
            if ((q & 0x80) != 0) q ^= 0x09;
            int x = q ^ RotateLeft(q, 1) ^ RotateLeft(q, 2) ^ RotateLeft(q, 3) ^ RotateLeft(q, 4);
            SBox[p] = (byte)(x ^ 0x63);
        } while (p != 1);
        SBox[0] = 0x63;
        for (int i = 0; i < 256; i++) InverseSBox[SBox[i]] = (byte)i;
    }

    /// <summary>Enciphers <paramref name="plain"/> after padding it to whole blocks; the IV is not
    /// part of the result.</summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> plain)
    {
        var roundKeys = ExpandKey(key);
        CheckIv(iv);
        int pad = BlockSize - plain.Length % BlockSize;
        var output = new byte[plain.Length + pad];
        plain.CopyTo(output);
        output.AsSpan(plain.Length).Fill((byte)pad);

        Span<byte> scratch = stackalloc byte[BlockSize];
        ReadOnlySpan<byte> previous = iv;
        for (int at = 0; at < output.Length; at += BlockSize)
        {
            var block = output.AsSpan(at, BlockSize);
            for (int i = 0; i < BlockSize; i++) block[i] ^= previous[i];
            EncryptBlock(block, roundKeys, scratch);
            previous = block;
        }
        return output;
    }

    /// <summary>Deciphers whole blocks and takes off their padding; padding that is not valid throws
    /// <see cref="CipherPaddingException"/>.</summary>
    public static byte[] Decrypt(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv, ReadOnlySpan<byte> cipher)
    {
        var roundKeys = ExpandKey(key);
        CheckIv(iv);
        if (cipher.Length == 0 || cipher.Length % BlockSize != 0)
            throw new ArgumentException($"a ciphertext is a whole number of {BlockSize}-byte blocks", nameof(cipher));
        var output = cipher.ToArray();

        Span<byte> scratch = stackalloc byte[BlockSize];
        for (int at = 0; at < output.Length; at += BlockSize)
        {
            var block = output.AsSpan(at, BlockSize);
            var previous = at == 0 ? iv : cipher.Slice(at - BlockSize, BlockSize);
            DecryptBlock(block, roundKeys, scratch);
            for (int i = 0; i < BlockSize; i++) block[i] ^= previous[i];
        }

        // Every byte of the last block is looked at whatever the padding, so that its check takes the
        // same time wherever it fails.
        var last = output.AsSpan(output.Length - BlockSize);
        int pad = last[BlockSize - 1];
        int bad = ((pad - 1) | (BlockSize - pad)) >> 31;
        for (int i = 0; i < BlockSize; i++)
        {
            int inPad = (i - pad) >> 31;
            bad |= inPad & (last[BlockSize - 1 - i] ^ pad);
        }
        if (bad != 0)
        {
            Array.Clear(output);
            throw new CipherPaddingException();
        }
        Array.Resize(ref output, output.Length - pad);
        return output;
    }

    private static void CheckIv(ReadOnlySpan<byte> iv)
    {
        if (iv.Length != BlockSize) throw new ArgumentException($"the IV has {BlockSize} bytes", nameof(iv));
    }

    /// <summary>The round keys, one block for each of the key's rounds and one for the start.</summary>
    private static byte[] ExpandKey(ReadOnlySpan<byte> key)
    {
        if (key.Length is not (16 or 24 or 32)) throw new ArgumentException("an AES key has 16, 24 or 32 bytes", nameof(key));
        int words = key.Length / 4;
        int rounds = words + 6;
        var w = new byte[BlockSize * (rounds + 1)];
        key.CopyTo(w);
        byte roundConstant = 1;
        for (int i = words; i < 4 * (rounds + 1); i++)
        {
            int at = 4 * i;
            byte t0 = w[at - 4], t1 = w[at - 3], t2 = w[at - 2], t3 = w[at - 1];
            if (i % words == 0)
            {
                (t0, t1, t2, t3) = ((byte)(SBox[t1] ^ roundConstant), SBox[t2], SBox[t3], SBox[t0]);
                roundConstant = Double(roundConstant);
            }
            else if (words > 6 && i % words == 4)
                (t0, t1, t2, t3) = (SBox[t0], SBox[t1], SBox[t2], SBox[t3]);
            int from = at - 4 * words;
            w[at] = (byte)(w[from] ^ t0);
            w[at + 1] = (byte)(w[from + 1] ^ t1);
            w[at + 2] = (byte)(w[from + 2] ^ t2);
            w[at + 3] = (byte)(w[from + 3] ^ t3);
        }
        return w;
    }

    // The state is the block's 16 bytes as they come: byte r + 4c is row r of column c.

    private static void EncryptBlock(Span<byte> s, byte[] roundKeys, Span<byte> scratch)
    {
        int rounds = roundKeys.Length / BlockSize - 1;
        AddRoundKey(s, roundKeys, 0);
        for (int round = 1; round < rounds; round++)
        {
            SubShift(s, scratch);
            for (int c = 0; c < 4; c++) MixColumn(s.Slice(4 * c, 4));
            AddRoundKey(s, roundKeys, round);
        }
        SubShift(s, scratch);
        AddRoundKey(s, roundKeys, rounds);
    }

    private static void DecryptBlock(Span<byte> s, byte[] roundKeys, Span<byte> scratch)
    {
        int rounds = roundKeys.Length / BlockSize - 1;
        AddRoundKey(s, roundKeys, rounds);
        for (int round = rounds - 1; round > 0; round--)
        {
            InverseSubShift(s, scratch);
            AddRoundKey(s, roundKeys, round);
            for (int c = 0; c < 4; c++) InverseMixColumn(s.Slice(4 * c, 4));
        }
        InverseSubShift(s, scratch);
        AddRoundKey(s, roundKeys, 0);
    }

    private static void AddRoundKey(Span<byte> s, byte[] roundKeys, int round)
    {
        var k = roundKeys.AsSpan(BlockSize * round, BlockSize);
        for (int i = 0; i < BlockSize; i++) s[i] ^= k[i];
    }

    /// <summary>SubBytes and ShiftRows at once: row r turns left by r columns.</summary>
    private static void SubShift(Span<byte> s, Span<byte> scratch)
    {
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                scratch[r + 4 * c] = SBox[s[r + 4 * ((c + r) & 3)]];
        scratch.CopyTo(s);
    }

    private static void InverseSubShift(Span<byte> s, Span<byte> scratch)
    {
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                scratch[r + 4 * ((c + r) & 3)] = InverseSBox[s[r + 4 * c]];
        scratch.CopyTo(s);
    }

    /// <summary>Multiplies a column by the fixed polynomial {03}x^3 + {01}x^2 + {01}x + {02}.</summary>
    private static void MixColumn(Span<byte> a)
    {
        byte a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3];
        int all = a0 ^ a1 ^ a2 ^ a3;
        a[0] = (byte)(a0 ^ all ^ Double((byte)(a0 ^ a1)));
        a[1] = (byte)(a1 ^ all ^ Double((byte)(a1 ^ a2)));
        a[2] = (byte)(a2 ^ all ^ Double((byte)(a2 ^ a3)));
        a[3] = (byte)(a3 ^ all ^ Double((byte)(a3 ^ a0)));
    }

    /// <summary>The inverse column mix: the forward mix after a multiplication by {04}x^2 + {05}.</summary>
    private static void InverseMixColumn(Span<byte> a)
    {
        byte even = Double(Double((byte)(a[0] ^ a[2])));
        byte odd = Double(Double((byte)(a[1] ^ a[3])));
        a[0] ^= even;
        a[1] ^= odd;
        a[2] ^= even;
        a[3] ^= odd;
        MixColumn(a);
    }

    /// <summary>Multiplication by {02} in GF(2^8).</summary>
    private static byte Double(byte b) => (byte)((b << 1) ^ ((b >> 7) * 0x1B));

    private static int RotateLeft(byte b, int n) => (byte)((b << n) | (b >> (8 - n)));
}
