namespace Wobblepath.Engine.Storage;

/// <summary>A file that is not what it claims to be: not a regular file, too large, or unreadable.</summary>
public sealed class UnreadableFileException(string path, string problem) : IOException($"{path}: {problem}")
{
    public string PathName { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reads a file only when it is a regular file (also behind a link) under a size cap. Opening a named
/// pipe blocks until a writer comes, a device can feed bytes for ever and a huge file is read whole, so
/// each is refused by what <c>statx</c> says before anything is opened.
/// </summary>
public static class RegularFile
{
    /// <summary>Why <paramref name="path"/> must not be read, or null when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        var facts = FileProbe.Inspect(path);
        return facts.Kind switch
        {
            FileKind.Missing => "no such file",
            FileKind.Regular when facts.Size > maxBytes => FormattableString.Invariant($"it is {facts.Size} bytes, more than the {maxBytes} bytes such a file may hold"),
            FileKind.Regular => null,
            _ => facts.Detail,
        };
    }

    /// <summary>True when something is at the path (a file, or anything else that must not be read).</summary>
    public static bool Exists(string path) => FileProbe.Inspect(path).Kind != FileKind.Missing;

    /// <summary>True when the path is a regular file (through links), whatever its size.</summary>
    public static bool IsRegular(string path) => FileProbe.Inspect(path).Kind == FileKind.Regular;

    /// <summary>Reads the whole file; <see cref="UnreadableFileException"/> naming it when it is not a regular file under the cap.</summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        byte[] buffer = [];
        int filled = ReadInto(path, maxBytes, ref buffer);
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>
    /// Reads the whole file into <paramref name="buffer"/>, growing it when it is too small, and gives the
    /// number of bytes read: a caller that looks at many files one after another reuses one buffer.
    /// </summary>
    public static int ReadInto(string path, long maxBytes, ref byte[] buffer)
    {
        if (Problem(path, maxBytes) is { } problem) throw new UnreadableFileException(path, problem);
        try
        {
            // Stryker disable once Bitwise : sharing modes are not enforced on Linux
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            // sized to the file, so a file that keeps its size is read with no copy; it may still grow
            // between the check and the read: never read past the cap
            long expected = Math.Min(maxBytes, Math.Max(0, stream.Length));
            if (buffer.Length < expected) buffer = new byte[expected];
            int filled = 0;
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                if (filled == buffer.Length)
                {
                    // full: one more byte tells a file that ends here from one that grew
                    if (stream.Read(probe) == 0) break;
                    if (buffer.Length >= maxBytes) throw new UnreadableFileException(path, FormattableString.Invariant($"it is more than the {maxBytes} bytes such a file may hold"));
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(16, (long)buffer.Length * 2)));
                    buffer[filled++] = probe[0];
                    // Stryker disable once Statement : the next read starts where the probe left off either way
                    continue;
                }
                int read = stream.Read(buffer, filled, buffer.Length - filled);
                if (read == 0) break;
                filled += read;
            }
            return filled;
        }
        catch (UnauthorizedAccessException)
        {
            throw new UnreadableFileException(path, "permission to read it is denied");
        }
        catch (IOException e) when (e is not UnreadableFileException)
        {
            throw new UnreadableFileException(path, e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message.ReplaceLineEndings(" "));
        }
    }
}
