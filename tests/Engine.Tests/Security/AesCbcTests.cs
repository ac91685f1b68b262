/*
 * Checks AesCbc against fixed vectors and against the .NET implementation, which gives the
 * expected bytes where none are listed. The fixed vectors pin first the block cipher and then the
 * chaining, for 16, 24 and 32-byte keys; a sweep of lengths around block edges, a padding test and
 * a size test follow. Tests share the zero IV and no other bytes, so they can run in any order,
 * and the Random instances are seeded, so a failing case comes back with the same data.
 */
using Korvelin.Engine.Security;
using Framework = System.Security.Cryptography;

namespace Korvelin.Engine.Tests.Security;

public class AesCbcTests
{
    /// <summary>
    /// Several tests pass this one array as their IV, so no test may write to it.
    /// </summary>
    private static readonly byte[] Zero = new byte[AesCbc.BlockSize];

    [Theory]
    [InlineData("000102030405060708090a0b0c0d0e0f", "691f40f880bf48bf793a4bd923d220f5")]
    [InlineData("000102030405060708090a0b0c0d0e0f1011121314151617", "dd27950c3f53647dd30b3af6b202a354")]
    [InlineData("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "8e5643e4b6d455e6e406498aa8c135b1")]
    public void One_block_gives_the_known_cipher(string key, string cipher)
    {
        // Under a zero IV the first CBC block is the bare block cipher.
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        // The 16 plain bytes fill a block exactly, so padding adds another and the result has 32
        // bytes. The vector knows the first 16; the padding block is checked by the round trip.
        var all = AesCbc.Encrypt(Convert.FromHexString(key), Zero, plain);
        Assert.Equal(cipher, Convert.ToHexStringLower(all.AsSpan(0, 16)));
        Assert.Equal(plain, AesCbc.Decrypt(Convert.FromHexString(key), Zero, all));
    }

    private const string ChainPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e51" +
                                      "30c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";

    [Theory]
    [InlineData("2b7e151628aed2a6abf7158809cf4f3c",
        "7649ab765c4356d1b50baa1e0a3c29ae1d1136253e89bd02f2bbc21249c52babc5f23e7596be22218ad1ad2424016c9b03ef2af7f714f233584e41cd0480dcf0")]
    [InlineData("8e73b0f7da0e6452c810f32b809079e562f8ead2522c6b7b",
        "4f021defd20d2efaf53c8366b8dcab652a47eb044f7b906212882bbd3d592677101129bb84c3bd213b7ba9db53fdfe7b2ed01d481eef4ef5d0f2d49969373fc1")]
    [InlineData("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
        "f58c4cee54af213098ac76a5b9a46b9ecd57e1900576630fdea3d6dbfa7b7f87600533aa8537f4c2ebf43489f8b84744fc41824b1f9ca12d0dc4f1501dea449f")]
    public void Four_chained_blocks_give_the_known_cipher(string key, string cipher)
    {
        var k = Convert.FromHexString(key);
        var iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        var plain = Convert.FromHexString(ChainPlain);
        var all = AesCbc.Encrypt(k, iv, plain);
        // Whole blocks of plain text gain one whole block of padding.
        Assert.Equal(plain.Length + AesCbc.BlockSize, all.Length);
        // The vectors hold 64 bytes without padding, hence the slice. Each block is mixed with the
        // cipher block before it, so a chaining mistake shows from the second block on, even if
        // the single-block test passes.
        Assert.Equal(cipher, Convert.ToHexStringLower(all.AsSpan(0, plain.Length)));
        Assert.Equal(plain, AesCbc.Decrypt(k, iv, all));
    }

    [Fact]
    public void Matches_the_framework_both_ways_for_many_lengths_and_every_key_size()
    {
        // One generator runs through all 39 cases, so adding a length or key size changes the
        // bytes of the cases after it.
        var random = new Random(11);
        foreach (int keyLength in new[] { 16, 24, 32 })
            foreach (int n in new[] { 0, 1, 15, 16, 17, 31, 32, 33, 100, 255, 256, 1000, 4099 })
            {
                var key = new byte[keyLength];
                var iv = new byte[16];
                var plain = new byte[n];
                random.NextBytes(key);
                random.NextBytes(iv);
                random.NextBytes(plain);
                using var aes = Framework.Aes.Create();
                aes.Key = key;
                var expected = aes.EncryptCbc(plain, iv, Framework.PaddingMode.PKCS7);
                Assert.Equal(expected, AesCbc.Encrypt(key, iv, plain));
                // Decrypts the framework's output rather than the engine's own, so that matching
                // mistakes in Encrypt and Decrypt cannot cancel out.
                Assert.Equal(plain, AesCbc.Decrypt(key, iv, expected));
            }
    }

    // The last deciphered block's tail as it would end; padding is valid when it is n bytes of value n.
    [Theory]
    [InlineData("01", true)]
    [InlineData("0202", true)]
    [InlineData("10101010101010101010101010101010", true)]
    [InlineData("00", false)]
    [InlineData("11", false)]
    [InlineData("ff", false)]
    [InlineData("0302", false)]
    [InlineData("0203", false)]
    [InlineData("0103030303", true)]
    [InlineData("0003030300", false)]
    [InlineData("11101010101010101010101010101010", false)]
    public void Padding_is_checked_as_the_framework_checks_it(string tail, bool valid)
    {
        var key = Convert.FromHexString("2b7e151628aed2a6abf7158809cf4f3c");
        var plain = new byte[32];
        new Random(3).NextBytes(plain);
        // Two hex digits make a byte: "0302" is 2 bytes long and lands at 30 and 31. It fails
        // because a last byte of 2 asks for a 2 before it, where there is a 3.
        Convert.FromHexString(tail).CopyTo(plain, plain.Length - tail.Length / 2);
        using var aes = Framework.Aes.Create();
        aes.Key = key;
        // Encrypting without padding puts the chosen tail in the last block as it is; a padding
        // mode would add a valid block after it and hide the bad ones.
        var cipher = aes.EncryptCbc(plain, Zero, Framework.PaddingMode.None);

        if (valid)
        {
            // The last byte is the pad length. Tail 0103030303 ends in 3, so three bytes go and 29
            // stay, the last of them a 3 that counts as data.
            int pad = plain[^1];
            Assert.Equal(plain[..^pad], AesCbc.Decrypt(key, Zero, cipher));
            Assert.Equal(aes.DecryptCbc(cipher, Zero, Framework.PaddingMode.PKCS7), AesCbc.Decrypt(key, Zero, cipher));
        }
        else
        {
            Assert.Throws<CipherPaddingException>(() => AesCbc.Decrypt(key, Zero, cipher));
            Assert.Throws<Framework.CryptographicException>(() => aes.DecryptCbc(cipher, Zero, Framework.PaddingMode.PKCS7));
        }
    }

    /// <summary>
    /// Each row breaks one size: the key, the IV, or a cipher text that is empty or not whole
    /// blocks. Empty is wrong too, since padding makes even an empty message one block long.
    /// Assert.Throws wants exactly ArgumentException, so a subclass would fail.
    /// </summary>
    [Theory]
    [InlineData(15, 16, 16)]
    [InlineData(20, 16, 16)]
    [InlineData(16, 15, 16)]
    [InlineData(16, 16, 0)]
    [InlineData(16, 16, 17)]
    public void Wrong_sizes_are_refused(int keyLength, int ivLength, int cipherLength) =>
        Assert.Throws<ArgumentException>(() => AesCbc.Decrypt(new byte[keyLength], new byte[ivLength], new byte[cipherLength]));
}
