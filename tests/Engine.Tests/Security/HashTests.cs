/*
 * Checks Sha256 and HmacSha256 against fixed vectors, then against the .NET implementation on
 * seeded random data. Digests pass through Hex before they are compared, so a failure prints text
 * that can be set beside the vector. Hashing is tested both in one call and fed in pieces through
 * Append and Finish, and the HMAC cases vary the key around the 64-byte block, where its treatment
 * changes. The last test covers the comparison of codes.
 */
using System.Text;
using Korvelin.Engine.Security;
using Framework = System.Security.Cryptography;

namespace Korvelin.Engine.Tests.Security;

public class HashTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// The longest message has 112 bytes: one full block, then 48 bytes that leave room in the
    /// second for the end marker and the 8-byte length.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    // 56 bytes: the length no longer fits the first block, so the padding takes a second one.
    [InlineData("abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1")]
    [InlineData("abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
        "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1")]
    public void Sha256_gives_the_known_hashes(string message, string hash) =>
        Assert.Equal(hash, Hex(Sha256.HashData(Encoding.ASCII.GetBytes(message))));

    [Fact]
    public void Sha256_of_a_million_a_fed_in_uneven_pieces()
    {
        var sha = new Sha256();
        // 997 is no multiple of the 64-byte block: the second piece starts 37 bytes into a block
        // and later ones keep shifting, so Append has to carry partial blocks from call to call.
        var piece = new byte[997];
        Array.Fill(piece, (byte)'a');
        int left = 1_000_000;
        for (; left >= piece.Length; left -= piece.Length) sha.Append(piece);
        // 1003 full pieces make 999,991 bytes, so the last 9 go in here. Without them the hash
        // would be of a shorter message.
        sha.Append(piece.AsSpan(0, left));
        var hash = new byte[Sha256.HashSize];
        sha.Finish(hash);
        Assert.Equal("cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0", Hex(hash));
    }

    [Fact]
    public void Sha256_matches_the_framework_for_every_length_across_three_blocks()
    {
        // Three blocks are 192 bytes, so lengths 0 to 193 are tried. They take in 55 to 56, 119 to
        // 120 and 183 to 184, the steps at which the padding spills into one more block.
        var data = new byte[3 * Sha256.BlockSize + 1];
        new Random(7).NextBytes(data);
        for (int n = 0; n <= data.Length; n++)
            Assert.Equal(Hex(Framework.SHA256.HashData(data.AsSpan(0, n))), Hex(Sha256.HashData(data.AsSpan(0, n))));
    }

    /// <summary>
    /// Rows hold key, data and code, all in hex, so a repeated character counts half: 40 times 'a'
    /// is a 20-byte key, and 262 times is one of 131 bytes.
    /// </summary>
    public static TheoryData<string, string, string> Rfc4231 => new()
    {
        { "0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b0b", Convert.ToHexString("Hi There"u8), "b0344c61d8db38535ca8afceaf0bf12b881dc200c9833da726e9376c2e32cff7" },
        { Convert.ToHexString("Jefe"u8), Convert.ToHexString("what do ya want for nothing?"u8), "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843" },
        { new string('a', 40), new string('d', 100), "773ea91e36800e46854db8ebd09181a72959098b3ef8c122d9635514ced565fe" },
        { "0102030405060708090a0b0c0d0e0f10111213141516171819", string.Concat(Enumerable.Repeat("cd", 50)), "82558a389a443c0ea4cc819899f2083a85f0faa3e578f8077a2e3ff46729665b" },
        // Keys longer than a block are hashed first.
        { new string('a', 262), Convert.ToHexString("Test Using Larger Than Block-Size Key - Hash Key First"u8), "60e431591ee0b67f0d8a26aacbf5b77f8e0bc6213728c5140546040f0ee37f54" },
        { new string('a', 262), Convert.ToHexString("This is a test using a larger than block-size key and a larger than block-size data. The key needs to be hashed before being used by the HMAC algorithm."u8),
            "9b09ffa71b942fcb27635fbcd5b0e944bfdc63644f0713938a7f51535c3a35e2" },
    };

    [Theory]
    [MemberData(nameof(Rfc4231))]
    public void Hmac_gives_the_known_codes(string keyHex, string dataHex, string code) =>
        Assert.Equal(code, Hex(HmacSha256.HashData(Convert.FromHexString(keyHex), Convert.FromHexString(dataHex))));

    /// <summary>
    /// HashData returns the full 32 bytes; the test itself cuts them to the first 16, which is how
    /// a shortened code is taken.
    /// </summary>
    [Fact]
    public void Hmac_truncated_to_128_bits_gives_the_known_code() =>
        Assert.Equal("a3b6167473100ee06e0c796c2955552b",
            Hex(HmacSha256.HashData(Convert.FromHexString(string.Concat(Enumerable.Repeat("0c", 20))), "Test With Truncation"u8)[..16]));

    /// <summary>
    /// A 64-byte key is used as it stands and a 65-byte one is hashed first, so the rows sit on
    /// both sides of that limit. Data of 55 and 56 bytes does the same for the padding.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 17)]
    [InlineData(63, 64)]
    [InlineData(64, 55)]
    [InlineData(65, 56)]
    [InlineData(200, 300)]
    public void Hmac_matches_the_framework(int keyLength, int dataLength)
    {
        // The seed comes from the row, so each row keeps its bytes when others are added or run
        // alone.
        var random = new Random(keyLength * 1000 + dataLength);
        var key = new byte[keyLength];
        var data = new byte[dataLength];
        random.NextBytes(key);
        random.NextBytes(data);
        Assert.Equal(Hex(Framework.HMACSHA256.HashData(key, data)), Hex(HmacSha256.HashData(key, data)));
    }

    /// <summary>
    /// The unequal rows differ in the last byte, in the top bit of the first, and in length. The
    /// last one would pass as equal if just the common bytes were compared.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("00ff10", "00ff10", true)]
    [InlineData("00ff10", "00ff11", false)]
    [InlineData("80ff10", "00ff10", false)]
    [InlineData("00ff10", "00ff", false)]
    public void Codes_compare_equal_only_when_every_byte_is(string left, string right, bool equal) =>
        Assert.Equal(equal, HmacSha256.FixedTimeEquals(Convert.FromHexString(left), Convert.FromHexString(right)));
}
