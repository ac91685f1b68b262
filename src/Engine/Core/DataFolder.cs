namespace Korvelin.Engine;

/// <summary>The data folder cannot be used; the message names the problem and what to do.</summary>
public sealed class DataFolderException(string message) : Exception(message);

/// <summary>Where the game keeps its stores and files: --data-dir, else KORVELIN_DATA_DIR, else
/// $XDG_DATA_HOME/korvelin, else ~/.local/share/korvelin.</summary>
public static class DataFolder
{
    public const string LockFileName = "korvelin.lock";

    /// <summary>Room kept for the longest name the game makes inside the folder.</summary>
    private const int LongestName = 80;
    private const int PathMax = 4095, NameMax = 255;

    private const string Elsewhere = "or start the game with --data-dir set to another folder";

    // Leftovers of interrupted writes by earlier versions: "NAME.json.tmp", "device-id.<8 hex>.tmp".
    private static bool IsOldTemporaryName(string name)
    {
        const string json = ".json.tmp", device = "device-id.", tmp = ".tmp";
        if (name.Length > json.Length && name[0] != '.' && name.EndsWith(json, StringComparison.Ordinal))
            return name.AsSpan(0, name.Length - json.Length).IndexOf('\n') < 0;
        return name.Length == device.Length + 8 + tmp.Length && name.StartsWith(device, StringComparison.Ordinal)
            && name.EndsWith(tmp, StringComparison.Ordinal) && AtomicFile.IsLowerHex(name.AsSpan(device.Length, 8));
    }

    /// <summary>The folder's full path; nothing is made or checked here.</summary>
    public static string Resolve(string? optionValue = null)
    {
        string dir;
        if (optionValue is not null) dir = optionValue;
        else if (Environment.GetEnvironmentVariable("KORVELIN_DATA_DIR") is { Length: > 0 } env) dir = env;
        else if (Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg) dir = Path.Combine(xdg, "korvelin");
        else dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "korvelin");
        if (string.IsNullOrWhiteSpace(dir)) throw new DataFolderException("Korvelin: the data folder cannot be an empty name; give --data-dir a folder.");
        try { return Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException)
        {
            throw new DataFolderException($"Korvelin: \"{dir}\" cannot be a data folder ({e.Message}); {Elsewhere}.");
        }
    }

    /// <summary>
    /// Makes the folder ready for one running game and holds it: it is made when missing, must be a
    /// folder this user can write in, and is locked, so a second copy of the game on it stops before
    /// writing anything. Then the folder and everything in it are made the player's alone, leftovers
    /// of interrupted writes are removed, and each of <paramref name="files"/> must be a file (or
    /// absent) and each of <paramref name="folders"/> a folder. A folder another game holds is waited
    /// for up to <paramref name="lockWait"/> before it counts as in use: a copy of the game started at
    /// the same moment may be about to let it go. <paramref name="lockTried"/> is told once the lock has
    /// been tried: true when it was taken, false when the folder is held and its wait begins.
    /// </summary>
    public static DataFolderClaim Claim(string folder, IEnumerable<string> files, IEnumerable<string>? folders = null,
        TimeSpan lockWait = default, Action<bool>? lockTried = null)
    {
        var full = Path.GetFullPath(folder);
        if (full.Length + LongestName > PathMax || full.Split('/').Any(part => part.Length > NameMax))
            throw TooLong(full);

        EntryInfo entry;
        try { entry = Posix.Target(full); }
        catch (IOException e) when (e.HResult == Posix.ENAMETOOLONG) { throw TooLong(full); }
        catch (IOException e) { throw new DataFolderException($"Korvelin: the data folder {full} cannot be reached ({e.Message}); {Elsewhere}."); }
        switch (entry.Kind)
        {
            case EntryKind.Folder: break;
            case EntryKind.Missing:
                try { AtomicFile.CreateFolder(full); }
                catch (PathTooLongException) { throw TooLong(full); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new DataFolderException($"Korvelin: the data folder {full} cannot be made ({e.Message}). Make its parent folder writable, {Elsewhere}.");
                }
                break;
            default:
                throw new DataFolderException($"Korvelin: the data folder {full} is a file, not a folder. Move that file away, {Elsewhere}.");
        }

        var claim = new DataFolderClaim(full, Lock(full, lockWait, lockTried));
        try
        {
            claim.Tighten();
            claim.Expect(files, folders ?? Array.Empty<string>());
        }
        catch
        {
            claim.Dispose();
            throw;
        }
        return claim;
    }

    private static FileStream Lock(string full, TimeSpan wait, Action<bool>? tried)
    {
        var path = Path.Combine(full, LockFileName);
        if (Posix.Entry(path).Kind is not (EntryKind.Missing or EntryKind.File)) throw NotAFile(path);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = AtomicFile.OwnerOnly;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                var held = new FileStream(path, options);
                tried?.Invoke(true);
                return held;
            }
            catch (UnauthorizedAccessException e) { throw CannotWrite(full, e.Message); }
            catch (IOException e) when (e.HResult is Posix.EROFS or Posix.EACCES) { throw CannotWrite(full, e.Message); }
            catch (IOException e) when (File.Exists(path) && e.HResult is 11 or 35)  // EWOULDBLOCK: the lock is held
            {
                if (waited.Elapsed < wait)
                {
                    tried?.Invoke(false);
                    tried = null;
                    Thread.Sleep(LockRetry);
                    continue;
                }
                throw new DataFolderException($"Korvelin: the data folder {full} is in use by another running copy of the game. " +
                                              $"Close that copy first, {Elsewhere}.");
            }
            catch (IOException e) { throw CannotWrite(full, e.Message); }
        }
    }

    private static readonly TimeSpan LockRetry = TimeSpan.FromMilliseconds(100);

    internal static DataFolderException NotAFile(string path) =>
        new($"Korvelin: {path} should be a file, but something else is there (a folder, a device or a pipe). Move it out of the data folder, {Elsewhere}.");

    internal static DataFolderException NotAFolder(string path) =>
        new($"Korvelin: {path} should be a folder, but something else is there. Move it out of the data folder, {Elsewhere}.");

    private static DataFolderException CannotWrite(string full, string reason) =>
        new($"Korvelin: the game cannot write in its data folder {full} ({reason}). Make the folder writable, {Elsewhere}.");

    private static DataFolderException TooLong(string full) =>
        new($"Korvelin: the data folder's path is too long ({full.Length} characters, beginning {full[..Math.Min(60, full.Length)]}...). " +
            "Choose a shorter one with --data-dir.");

    internal static bool IsLeftover(string name) => AtomicFile.IsTemporaryName(name) || IsOldTemporaryName(name);
}

/// <summary>The running game's hold on its data folder, kept until the game ends.</summary>
public sealed class DataFolderClaim : IDisposable
{
    private FileStream? lockFile;

    internal DataFolderClaim(string folder, FileStream lockFile)
    {
        Folder = folder;
        this.lockFile = lockFile;
    }

    public string Folder { get; }

    /// <summary>Each of the files must be a regular file (or a link to one) or absent; each of the folders a folder or absent.</summary>
    public void Expect(IEnumerable<string> files, IEnumerable<string> folders)
    {
        foreach (var name in files)
        {
            var path = Path.Combine(Folder, name);
            var entry = Posix.Entry(path);
            if (entry.Kind == EntryKind.Link) entry = Posix.Target(path);
            if (entry.Kind is not (EntryKind.Missing or EntryKind.File)) throw DataFolder.NotAFile(path);
        }
        foreach (var name in folders)
        {
            var path = Path.Combine(Folder, name);
            if (Posix.Entry(path).Kind is not (EntryKind.Missing or EntryKind.Folder)) throw DataFolder.NotAFolder(path);
        }
    }

    /// <summary>The folder and what is in it become the player's alone (older versions left them
    /// readable by every user), and temporary files of interrupted writes go.</summary>
    internal void Tighten()
    {
        if (OperatingSystem.IsWindows()) return;
        bool warned = false;
        void Restrict(string path, UnixFileMode allowed)
        {
            try
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & ~allowed) != 0) File.SetUnixFileMode(path, mode & allowed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (warned) return;
                warned = true;
                Log.Warning($"The data folder's files could not all be made private ({path}: {e.Message}).");
            }
        }
        void Walk(string folder, int depth)
        {
            Restrict(folder, AtomicFile.OwnerOnlyFolder);
            foreach (var path in Directory.EnumerateFileSystemEntries(folder))
            {
                switch (Posix.Entry(path).Kind)
                {
                    case EntryKind.File when DataFolder.IsLeftover(Path.GetFileName(path)):
                        try { File.Delete(path); }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                        break;
                    case EntryKind.File:
                        Restrict(path, AtomicFile.OwnerOnly);
                        break;
                    case EntryKind.Folder when depth < 3:
                        Walk(path, depth + 1);
                        break;
                }
            }
        }
        Walk(Folder, 0);
    }

    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }
}
