using System.Globalization;
using System.Text;

namespace Korvelin.Engine;

/// <summary>A file the game or a tool was given that it will not read or write; the message says why.</summary>
public sealed class FileRefusedException(string message) : Exception(message);

/// <summary>
/// Checks on paths that come from outside (the command line, settings, level ids): an input must be
/// a regular file of a sane size, so a device, a pipe or a folder is refused before anything reads
/// it; an output may only replace a regular file.
/// </summary>
public static class FileCheck
{
    public const long Kilobyte = 1024, Megabyte = 1024 * 1024;

    /// <summary>Refuses anything but an existing regular file (a link to one is fine) of at most
    /// <paramref name="maxBytes"/>. <paramref name="what"/> names the file in the message.</summary>
    public static void Input(string path, long maxBytes, string what)
    {
        var target = Posix.Target(path);
        switch (target.Kind)
        {
            case EntryKind.Missing: throw new FileRefusedException($"{what} {path} does not exist");
            case EntryKind.Folder: throw new FileRefusedException($"{what} {path} is a folder, not a file");
            case EntryKind.File: break;
            default: throw new FileRefusedException($"{what} {path} is not a regular file (a device, a pipe or a socket is never read)");
        }
        if (target.Size > maxBytes)
            throw new FileRefusedException($"{what} {path} is {Describe(target.Size)}, more than the {Describe(maxBytes)} it may be");
    }

    /// <summary>Reads a checked input as UTF-8 text, never more than <paramref name="maxBytes"/>.</summary>
    public static string ReadText(string path, long maxBytes, string what)
    {
        Input(path, maxBytes, what);
        var text = Encoding.UTF8.GetString(ReadBounded(path, maxBytes, what));
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>Refuses an output path where something other than a regular file stands (a folder, a
    /// link, a device, a pipe), or whose folder is not a folder.</summary>
    public static void Output(string path, string what)
    {
        var entry = Posix.Entry(path);
        switch (entry.Kind)
        {
            case EntryKind.Missing or EntryKind.File: break;
            case EntryKind.Folder: throw new FileRefusedException($"{what} {path} is a folder, not a file");
            case EntryKind.Link: throw new FileRefusedException($"{what} {path} is a symbolic link; give the file itself");
            default: throw new FileRefusedException($"{what} {path} is not a regular file (a device, a pipe or a socket is never written)");
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null) return;
        var parent = Posix.Target(folder);
        if (parent.Kind is not (EntryKind.Missing or EntryKind.Folder))
            throw new FileRefusedException($"{what} {path} cannot be written: {folder} is not a folder");
    }

    /// <summary>The file's bytes, at most <paramref name="maxBytes"/> of them even when it grows while read.</summary>
    public static byte[] ReadBounded(string path, long maxBytes, string what)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes)
                throw new FileRefusedException($"{what} {path} is more than the {Describe(maxBytes)} it may be");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string Describe(long bytes) =>
        bytes >= Megabyte ? (bytes / (double)Megabyte).ToString("0.#", CultureInfo.InvariantCulture) + " MB"
        : bytes >= Kilobyte ? (bytes / (double)Kilobyte).ToString("0.#", CultureInfo.InvariantCulture) + " KB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
