/*
 * Checks SecureRandom by properties, since no expected bytes can be listed: lengths, alphabets,
 * ranges, and draws that differ from each other. Sizes and draw counts are chosen so that a
 * failure by pure chance is too rare to meet. The tests share no state.
 */
using Korvelin.Engine.Security;

namespace Korvelin.Engine.Tests.Security;

public class SecureRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Bytes_have_the_asked_length_and_differ_between_calls(int count)
    {
        var first = SecureRandom.GetBytes(count);
        Assert.Equal(count, first.Length);
        // Short draws repeat by chance; from 16 bytes on they do not.
        if (count >= 16) Assert.NotEqual(first, SecureRandom.GetBytes(count));
    }

    [Fact]
    public void A_request_larger_than_one_kernel_call_is_filled_to_the_end()
    {
        // getrandom hands out at most 32 MiB - 1 a call; the rest comes from the calls after it.
        var big = SecureRandom.GetBytes(32 << 20);
        Assert.Contains(big.AsSpan(big.Length - 64).ToArray(), b => b != 0);
    }

    [Fact]
    public void The_device_fallback_gives_random_bytes()
    {
        // Calls the fallback directly, so it is exercised whatever source GetBytes uses on this
        // machine.
        var a = new byte[32];
        var b = new byte[32];
        SecureRandom.FillFromDevice(a);
        SecureRandom.FillFromDevice(b);
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// A byte gives two digits, so the odd lengths 15 and 201 need half a byte dropped.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(15, false)]
    [InlineData(16, false)]
    [InlineData(16, true)]
    [InlineData(40, true)]
    [InlineData(201, true)]
    public void Hex_strings_have_the_asked_length_and_case(int length, bool lowercase)
    {
        var hex = SecureRandom.GetHexString(length, lowercase);
        Assert.Equal(length, hex.Length);
        Assert.All(hex, c => Assert.Contains(c, lowercase ? "0123456789abcdef" : "0123456789ABCDEF"));
        if (length >= 16) Assert.NotEqual(hex, SecureRandom.GetHexString(length, lowercase));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(10, 15)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Integers_fall_in_their_range_and_reach_every_value_of_a_small_one(int from, int to)
    {
        // The upper bound is exclusive: -3 to 4 has seven values. The chance that 400 draws miss
        // one of them is below 1 in 10^25.
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int v = SecureRandom.GetInt32(from, to);
            Assert.InRange(v, from, to - 1);
            seen.Add(v);
        }
        // Widened before subtracting: int.MaxValue - int.MinValue would wrap to -1 as an int and
        // be taken for a small range.
        long size = (long)to - from;
        if (size <= 8) Assert.Equal(size, seen.Count);
        else Assert.True(seen.Count > 390);
    }

    [Fact]
    public void An_empty_range_is_refused() =>
        Assert.Throws<ArgumentException>(() => SecureRandom.GetInt32(5, 5));
}
