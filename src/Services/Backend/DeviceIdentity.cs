using System.Security.Cryptography;
using Korvelin.Engine;

namespace Korvelin.Services.Backend;

/// <summary>
/// This machine's device id: a random id made once per data folder and kept in a file that only
/// the user can read, so each data folder (each local player) logs into its own account.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The id kept in <paramref name="dataFolder"/>, made on first use.</summary>
    public static string GetOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path).Trim();
            if (IsValid(text))
            {
                if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnly) File.SetUnixFileMode(path, OwnerOnly);
                return text;
            }
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(path, aside);
            Log.Warning($"The device id file {path} held no valid id; it was moved to {aside} and a new id made");
        }

        string id = RandomNumberGenerator.GetHexString(32, lowercase: true);
        // Written under a temporary name first: a second process starting at the same moment
        // either finds the whole file or loses the rename and reads the winner's id.
        string temp = path + "." + RandomNumberGenerator.GetHexString(8, lowercase: true) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(id);
        try
        {
            File.Move(temp, path, overwrite: false);
            return id;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return File.ReadAllText(path).Trim();
        }
    }

    private static bool IsValid(string id) =>
        id.Length is >= 16 and <= 128 && id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
}
