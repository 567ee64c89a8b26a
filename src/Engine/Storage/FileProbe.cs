using System.Runtime.InteropServices;

namespace Wobblepath.Engine.Storage;

internal enum FileKind : byte { Missing, Regular, Directory, Pipe, Device, Socket, Unreachable }

/// <summary>What sits at a path, found without opening it (opening a named pipe blocks until a writer comes).</summary>
/// <param name="Mode">the permission bits, where the system has them</param>
internal readonly record struct FileFacts(FileKind Kind, long Size, string Detail = "", UnixFileMode? Mode = null);

/// <summary>
/// The few file-system calls .NET does not offer: the type of a file before it is opened, and flushing a
/// folder so a rename inside it survives a power cut. Linux uses statx, whose buffer layout is the same on
/// every architecture; elsewhere the managed fallback cannot tell pipes or devices from files.
/// </summary>
internal static unsafe partial class FileProbe
{
    private const int AtCurrentDirectory = -100;
    private const uint WantTypeAndSize = 0x1 | 0x2 | 0x200; // STATX_TYPE | STATX_MODE | STATX_SIZE
    private const int ModeOffset = 28, SizeOffset = 40, StatxBufferSize = 256;
    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Dir = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;
    private const int NoEntry = 2, NotADirectory = 20;
    private const int LinuxCloseOnExec = 0x80000;

    // internal so tests can walk the path other systems take
    internal static bool statxMissing = !OperatingSystem.IsLinux();

    /// <summary>Follows symbolic links, so a link to a device reports the device.</summary>
    public static FileFacts Inspect(string path)
    {
        if (!statxMissing)
        {
            try
            {
                byte* buffer = stackalloc byte[StatxBufferSize];
                if (Statx(AtCurrentDirectory, path, 0, WantTypeAndSize, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    return errno == NoEntry
                        ? new FileFacts(FileKind.Missing, 0)
                        : new FileFacts(FileKind.Unreachable, 0, errno == NotADirectory
                            ? "a part of its folder path is a file, not a folder"
                            : Marshal.GetPInvokeErrorMessage(errno).ToLowerInvariant());
                }
                int rawMode = *(ushort*)(buffer + ModeOffset);
                int mode = rawMode & TypeMask;
                long size = (long)*(ulong*)(buffer + SizeOffset);
                return mode switch
                {
                    Regular => new FileFacts(FileKind.Regular, size, "", (UnixFileMode)(rawMode & 0xFFF)),
                    Dir => new FileFacts(FileKind.Directory, 0, "it is a folder, not a file"),
                    Fifo => new FileFacts(FileKind.Pipe, 0, "it is a named pipe, not a file"),
                    CharDevice or BlockDevice => new FileFacts(FileKind.Device, 0, "it is a device, not a file"),
                    Socket => new FileFacts(FileKind.Socket, 0, "it is a socket, not a file"),
                    _ => new FileFacts(FileKind.Unreachable, 0, "it is not a regular file"),
                };
            }
            // Stryker disable once Equality : statx is there on every Linux this runs on
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Stryker disable once Boolean : statx is there on every Linux this runs on
                statxMissing = true;
            }
        }
        if (Directory.Exists(path)) return new FileFacts(FileKind.Directory, 0, "it is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) return new FileFacts(FileKind.Missing, 0);
        return new FileFacts(FileKind.Regular, info.Length, "", OperatingSystem.IsWindows() ? null : info.UnixFileMode);
    }

    /// <summary>Makes a rename in <paramref name="directory"/> durable. Best effort: some file systems refuse it.</summary>
    public static void FlushDirectory(string directory)
    {
        // Stryker disable once Boolean,Statement : durability no test can see
        if (OperatingSystem.IsWindows()) return; // NTFS journals renames; a folder cannot be opened for flushing there
        try
        {
            // Stryker disable once Conditional : close-on-exec only matters to child processes
            int fd = Open(directory, OperatingSystem.IsLinux() ? LinuxCloseOnExec : 0);
            // Stryker disable once Statement : fsync and close of a bad descriptor fail harmlessly
            if (fd < 0) return;
            // Stryker disable once Statement : durability no test can see
            Fsync(fd);
            Close(fd);
        }
        // Stryker disable once Equality : libc is there on every Linux this runs on
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directoryFd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

/// <summary>
/// The store's advisory lock: an exclusive lock on <c>store.json.lock</c>, held only while a process
/// re-reads, merges and writes the store. The file itself is never deleted (deleting lock files races).
/// </summary>
internal static class StoreLock
{
    public static FileStream? TryAcquire(string lockPath, TimeSpan timeout, out string failure) =>
        TryAcquire(lockPath, timeout, out failure, out _);

    /// <param name="busy">true when the lock failed only because another process holds it</param>
    public static FileStream? TryAcquire(string lockPath, TimeSpan timeout, out string failure, out bool busy)
    {
        busy = false;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (true)
        {
            try
            {
                failure = "";
                // FileShare.None takes an exclusive flock on Unix and a share lock on Windows.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            }
            catch (IOException ex) when (IsContention(ex))
            {
                if (Environment.TickCount64 >= deadline)
                {
                    busy = true;
                    failure = $"another process holds {lockPath}";
                    return null;
                }
                // Stryker disable once Statement : only timing
                Thread.Sleep(Random.Shared.Next(1, 8));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex.Message;
                return null;
            }
        }
    }

    // EWOULDBLOCK (Linux 11, BSD 35), or the Windows sharing and lock violations.
    private static bool IsContention(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
