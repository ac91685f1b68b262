using System.Security.Cryptography;
using Korvelin.Engine;

namespace Korvelin.Services.Backend;

/// <summary>
/// This machine's device id: a random id made once per data folder and kept in a file that only
/// the user can read, so each data folder (each local player) logs into its own account. A last good
/// copy is kept beside it: an id that is not exactly the form made here (a cut or changed file) is
/// moved aside and the copy taken, so the player keeps the account; only with neither is a new id made.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";
    public const string CopyFileName = "device-id.last-good";

    private const int IdLength = 32;

    /// <summary>The id kept in <paramref name="dataFolder"/>, made on first use.</summary>
    public static string GetOrCreate(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        AtomicFile.CreateFolder(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        string copyPath = Path.Combine(dataFolder, CopyFileName);
        var (exists, id) = Read(path);
        var (copyExists, copy) = Read(copyPath);
        if (id is not null)
        {
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != AtomicFile.OwnerOnly) File.SetUnixFileMode(path, AtomicFile.OwnerOnly);
            if (copy != id) AtomicFile.WriteAllText(copyPath, id);
            return id;
        }

        string? aside = null;
        if (exists)
        {
            aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
        }
        if (copy is not null)
        {
            AtomicFile.WriteAllText(path, copy);
            Log.Warning($"The device id file {path} held no valid id" + (aside is null ? "" : $" (kept as {aside})") + "; the id was restored from its last good copy.");
            DataNotices.ReportToCurrent(new DataNotice(DataNoticeKind.Restored, FileName, aside is null ? null : Path.GetFileName(aside)));
            return copy;
        }
        if (copyExists) File.Move(copyPath, copyPath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));

        string made = RandomNumberGenerator.GetHexString(IdLength, lowercase: true);
        // Created new: a second process starting at the same moment either finds the whole file or
        // loses and reads the winner's id.
        if (!AtomicFile.WriteNew(path, System.Text.Encoding.ASCII.GetBytes(made)))
            made = Read(path).Id ?? throw new IOException($"the device id file {path} holds no valid id");
        AtomicFile.WriteAllText(copyPath, made);
        if (exists || copyExists)
        {
            Log.Warning($"The device id file {path} held no valid id and had no good copy; it was moved to {aside} and a new id made");
            DataNotices.ReportToCurrent(new DataNotice(DataNoticeKind.StartedFresh, FileName, aside is null ? null : Path.GetFileName(aside)));
        }
        return made;
    }

    private static (bool Exists, string? Id) Read(string path)
    {
        string? text;
        try { text = AtomicFile.ReadText(path, 4 * FileCheck.Kilobyte); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (true, null); }
        if (text is null) return (false, null);
        text = text.Trim();
        return (true, IsValid(text) ? text : null);
    }

    private static bool IsValid(string id) => id.Length == IdLength && id.All(char.IsAsciiHexDigitLower);
}
