using System.Text;

namespace Korvelin.Engine;

/// <summary>Whole-file writes that leave either the old or the new content on disk, never a mix:
/// the text goes to a temporary file beside the target, is flushed to the disk, then renamed over it.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = new UTF8Encoding(false).GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves an unreadable file aside under a new name, so that nothing is lost, and returns that name.</summary>
    public static string MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var aside = $"{path}.broken-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.broken-{stamp}-{i}";
        File.Move(path, aside);
        Log.Warning($"{Path.GetFileName(path)} could not be read ({reason}); it was kept as {Path.GetFileName(aside)} and a fresh one was started.");
        return aside;
    }
}
