using System.Runtime.InteropServices;

namespace Korvelin.Engine;

/// <summary>What kind of entry a path names.</summary>
public enum EntryKind { Missing, File, Folder, Link, Other }

/// <summary>What the file system says about a path, without following a link at its end.</summary>
public readonly record struct EntryInfo(EntryKind Kind, long Size, int Errno = 0)
{
    public bool Exists => Kind != EntryKind.Missing;
}

/// <summary>
/// The few Linux calls the base library does not offer: the kind of a file (a device or a pipe reads
/// as a plain file to it), the process's file-creation mask, and flushing a folder's entries to disk.
/// Elsewhere each falls back to what the base library can tell.
/// </summary>
public static class Posix
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxTypeModeUidSize = 0x1 | 0x2 | 0x8 | 0x200;
    public const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, EROFS = 30, ENAMETOOLONG = 36;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint UMask(uint mask);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private static bool statxMissing;

    /// <summary>The entry at <paramref name="path"/>; a link at its end is reported as a link.</summary>
    public static EntryInfo Entry(string path)
    {
        if (OperatingSystem.IsLinux() && !statxMissing)
        {
            try
            {
                var buffer = new byte[256];
                if (StatX(AtFdCwd, path, AtSymlinkNoFollow, StatxTypeModeUidSize, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno is ENOENT or ENOTDIR) return new EntryInfo(EntryKind.Missing, 0, errno);
                    throw new IOException($"{path} cannot be examined (error {errno})", errno);
                }
                int type = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                long size = (long)BitConverter.ToUInt64(buffer, 40);
                var kind = type switch { 0x8000 => EntryKind.File, 0x4000 => EntryKind.Folder, 0xA000 => EntryKind.Link, _ => EntryKind.Other };
                return new EntryInfo(kind, size);
            }
            catch (EntryPointNotFoundException) { statxMissing = true; }
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return new EntryInfo(EntryKind.Link, 0);
        if (Directory.Exists(path)) return new EntryInfo(EntryKind.Folder, 0);
        return info.Exists ? new EntryInfo(EntryKind.File, info.Length) : new EntryInfo(EntryKind.Missing, 0);
    }

    /// <summary>The entry a path leads to, following links: what reading it would read.</summary>
    public static EntryInfo Target(string path)
    {
        var entry = Entry(path);
        if (entry.Kind != EntryKind.Link) return entry;
        FileSystemInfo? final;
        try { final = File.ResolveLinkTarget(path, returnFinalTarget: true); }
        catch (IOException) { return new EntryInfo(EntryKind.Missing, 0); }
        return final is null ? new EntryInfo(EntryKind.Missing, 0) : Entry(final.FullName);
    }

    /// <summary>Files and folders the game makes from now on are its user's alone (0600 / 0700),
    /// whoever makes them (the database library included).</summary>
    public static void KeepNewFilesPrivate()
    {
        if (OperatingSystem.IsLinux()) UMask(0x3F); // 077
    }

    /// <summary>Flushes a folder's entries (a rename into it) to the disk.</summary>
    public static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(folder, 0); // O_RDONLY
        if (fd < 0) throw new IOException($"the folder {folder} cannot be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            if (FSync(fd) != 0) throw new IOException($"the folder {folder} cannot be flushed (error {Marshal.GetLastPInvokeError()})");
        }
        finally { Close(fd); }
    }
}
