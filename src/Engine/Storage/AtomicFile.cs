using System.Security.Cryptography;
using System.Text;

namespace Korvelin.Engine;

/// <summary>
/// The one way the game writes its files. A whole-file write leaves either the old or the new
/// content on disk, never a mix, even after a power cut: the bytes go to a temporary file of a name
/// of its own (created new, so an existing file or link there is never followed), which is flushed
/// to the disk, renamed over the target, and the folder's entry flushed too. Every file made is the
/// player's alone (0600).
/// </summary>
public static class AtomicFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Whether <paramref name="name"/> is a temporary file of an interrupted write:
    /// ".NAME.&lt;16 hex&gt;.tmp". Checked by hand: the regular expression library costs the game
    /// most of a megabyte of memory for a check made once at start.</summary>
    public static bool IsTemporaryName(string name)
    {
        const string tail = ".tmp";
        const int hex = 16;
        int end = name.Length - tail.Length, stamp = end - hex;
        // "." + at least one character of the name + "." + the stamp + ".tmp"
        return stamp >= 3 && name[0] == '.' && name.EndsWith(tail, StringComparison.Ordinal) && name[stamp - 1] == '.'
            && IsLowerHex(name.AsSpan(stamp, hex)) && name.AsSpan(1, stamp - 2).IndexOf('\n') < 0;
    }

    internal static bool IsLowerHex(ReadOnlySpan<char> s) => !s.ContainsAnyExcept("0123456789abcdef");

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>Replaces the file with exactly these bytes.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var (full, folder) = Prepare(path);
        var temp = WriteTemporary(folder, Path.GetFileName(full), bytes);
        try { File.Move(temp, full, overwrite: true); }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Posix.SyncFolder(folder);
    }

    /// <summary>Creates the file with exactly these bytes; an existing file is never replaced (false then).</summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var (full, folder) = Prepare(path);
        if (Posix.Entry(full).Exists) return false;
        var temp = WriteTemporary(folder, Path.GetFileName(full), bytes);
        try { File.Move(temp, full, overwrite: false); } // a hard link on Linux: fails rather than replace
        catch (IOException) when (Posix.Entry(full).Exists)
        {
            TryDelete(temp);
            return false;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Posix.SyncFolder(folder);
        return true;
    }

    /// <summary>Appends one line (ending in a line feed) to a regular file, made when missing. A line
    /// cut short by a crash is ended first, so it never runs into the next one.</summary>
    public static void AppendLine(string path, ReadOnlySpan<byte> line) => Append(path, line, endLineFirst: true);

    /// <summary>Appends bytes to a regular file (never through a link, a device or a pipe), made when missing.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes, bool endLineFirst = false)
    {
        var entry = Posix.Entry(path);
        if (entry.Kind is not (EntryKind.Missing or EntryKind.File))
            throw new IOException($"{path} is not a regular file; nothing is appended to it");
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var stream = new FileStream(path, options);
        long end = stream.Length;
        if (endLineFirst && end > 0)
        {
            stream.Seek(end - 1, SeekOrigin.Begin);
            if (stream.ReadByte() != '\n') stream.WriteByte((byte)'\n');
        }
        stream.Seek(0, SeekOrigin.End);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>The file's text, or null when there is none. Anything but a regular file of at most
    /// <paramref name="maxBytes"/> is refused with an <see cref="IOException"/>.</summary>
    public static string? ReadText(string path, long maxBytes)
    {
        var entry = Posix.Entry(path);
        if (entry.Kind == EntryKind.Missing) return null;
        if (entry.Kind != EntryKind.File) throw new IOException($"{Path.GetFileName(path)} is not a regular file");
        if (entry.Size > maxBytes) throw new IOException($"{Path.GetFileName(path)} is larger than {maxBytes} bytes");
        try { return Utf8.GetString(FileCheck.ReadBounded(path, maxBytes, Path.GetFileName(path))); }
        catch (FileRefusedException e) { throw new IOException(e.Message, e); }
    }

    /// <summary>Moves an unreadable file aside under a new name, so that nothing is lost, and tells
    /// the player that this part of the saved data starts afresh. Returns the new name.</summary>
    public static string MoveAside(string path, string reason)
    {
        var aside = KeepAside(path);
        Log.Warning($"{Path.GetFileName(path)} could not be read ({reason}); it was kept as {Path.GetFileName(aside)} and a fresh one was started.");
        DataNotices.ReportToCurrent(new DataNotice(DataNoticeKind.StartedFresh, Path.GetFileName(path), Path.GetFileName(aside)));
        return aside;
    }

    /// <summary>Renames a file to a "broken" name of its own beside it, with no message; returns that name.</summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (int i = 1; Posix.Entry(aside).Exists; i++) aside = $"{path}.broken-{stamp}-{i}";
        File.Move(path, aside);
        return aside;
    }

    /// <summary>Makes a folder (and the ones above it) that only the player can enter.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    private static (string full, string folder) Prepare(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new IOException($"{path} has no folder");
        CreateFolder(folder);
        return (full, folder);
    }

    private static string WriteTemporary(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        if (name.Length > 100) name = name[..100];
        var temp = Path.Combine(folder, "." + name + "." + RandomNumberGenerator.GetHexString(16, lowercase: true) + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using var stream = new FileStream(temp, options);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        return temp;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
