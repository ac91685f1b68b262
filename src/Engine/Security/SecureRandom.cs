using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Korvelin.Engine.Security;

/// <summary>
/// Random bytes fit for ids, tickets and IVs, from the kernel's getrandom(2); where libc or the kernel
/// lacks it, from /dev/urandom. The platform's cryptography library is used on Windows alone.
/// </summary>
public static class SecureRandom
{
    private const int EINTR = 4, ENOSYS = 38;

    [DllImport("libc", SetLastError = true, EntryPoint = "getrandom")]
    private static extern nint GetRandom(ref byte buffer, nuint length, uint flags);

    private static bool kernelCallMissing;

    public static void Fill(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return;
        if (OperatingSystem.IsWindows()) { FillFromPlatform(buffer); return; }
        if (!kernelCallMissing && FillFromKernel(buffer)) return;
        FillFromDevice(buffer);
    }

    public static byte[] GetBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    /// <summary><paramref name="length"/> random hexadecimal digits, upper case unless asked otherwise.</summary>
    public static string GetHexString(int length, bool lowercase = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        int count = (length + 1) / 2;
        Span<byte> bytes = count <= 64 ? stackalloc byte[count] : new byte[count];
        Fill(bytes);
        var hex = lowercase ? Convert.ToHexStringLower(bytes) : Convert.ToHexString(bytes);
        return hex.Length == length ? hex : hex[..length];
    }

    /// <summary>A uniformly random integer from <paramref name="fromInclusive"/> up to but not
    /// including <paramref name="toExclusive"/>.</summary>
    public static int GetInt32(int fromInclusive, int toExclusive)
    {
        if (fromInclusive >= toExclusive) throw new ArgumentException("the range is empty", nameof(toExclusive));
        uint top = (uint)toExclusive - (uint)fromInclusive - 1;
        // Draws under the smallest all-ones mask that covers the range, again until one falls inside
        // it, so that no value is likelier than another.
        uint mask = top;
        mask |= mask >> 1; mask |= mask >> 2; mask |= mask >> 4; mask |= mask >> 8; mask |= mask >> 16;
        Span<byte> bytes = stackalloc byte[4];
        uint value;
        do
        {
            Fill(bytes);
            value = BitConverter.ToUInt32(bytes) & mask;
        } while (value > top);
        return (int)(fromInclusive + value);
    }

    /// <summary>False where the kernel or libc has no getrandom.</summary>
    private static bool FillFromKernel(Span<byte> buffer)
    {
        try
        {
            while (!buffer.IsEmpty)
            {
                nint got = GetRandom(ref MemoryMarshal.GetReference(buffer), (nuint)buffer.Length, 0);
                if (got < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    if (errno == ENOSYS) { kernelCallMissing = true; return false; }
                    throw new IOException($"the kernel gave no random bytes (error {errno})", errno);
                }
                // A large request may be cut short; the rest is asked for again.
                buffer = buffer[(int)got..];
            }
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            kernelCallMissing = true;
            return false;
        }
    }

    internal static void FillFromDevice(Span<byte> buffer)
    {
        using var device = new FileStream("/dev/urandom", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        device.ReadExactly(buffer);
    }

    // Apart, so that the platform's cryptography is loaded only where it is called.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillFromPlatform(Span<byte> buffer) => System.Security.Cryptography.RandomNumberGenerator.Fill(buffer);
}
