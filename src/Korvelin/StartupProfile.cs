using System.Runtime;

namespace Korvelin;

/// <summary>
/// The runtime's record of the methods it compiled while the game started, kept in the player's cache
/// folder ($XDG_CACHE_HOME/korvelin, else ~/.cache/korvelin): the next start compiles them ahead on the
/// machine's other cores, so the window's thread and the game's builder seldom wait for the compiler.
/// Nothing else reads it; a missing, stale or unwritable record costs only that speed.
/// </summary>
public static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static string? Folder()
    {
        if (Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "korvelin");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && Path.IsPathRooted(home) ? Path.Combine(home, ".cache", "korvelin") : null;
    }

    /// <summary>Far larger than any record the runtime writes; a bigger one is left alone, unused.</summary>
    public const long MaxBytes = 64 * Korvelin.Engine.FileCheck.Megabyte;

    public static void Start()
    {
        if (Folder() is not { } folder) return;
        try
        {
            Directory.CreateDirectory(folder);
            // The runtime reads the record at start and writes it at exit, following whatever is there: a
            // pipe would hold the game at its end and a link would have it write over the file it leads to.
            var record = Korvelin.Engine.Posix.Entry(Path.Combine(folder, FileName));
            if (record.Kind is not (Korvelin.Engine.EntryKind.Missing or Korvelin.Engine.EntryKind.File) || record.Size > MaxBytes) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
