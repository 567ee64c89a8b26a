namespace Wobblepath.Engine.Storage;

/// <summary>
/// Where a program keeps its data folder. The program names itself (<paramref name="name"/>, the
/// folder's name under the system's data folders) and the environment variable that can name the
/// folder instead.
/// </summary>
public sealed class DataDirectory(string name, string environmentVariable)
{
    public const string CommandLineOption = "--data-dir";

    /// <summary>The folder's name under <c>$XDG_DATA_HOME</c>, <c>~/.local/share</c> or local app data.</summary>
    public string Name { get; } = name;

    /// <summary>The environment variable that names the folder when the command line does not.</summary>
    public string EnvironmentVariable { get; } = environmentVariable;

    /// <summary>
    /// The folder from <c>--data-dir</c> if given, else <see cref="EnvironmentVariable"/>, else
    /// <c>$XDG_DATA_HOME/</c><see cref="Name"/>, else <c>~/.local/share/</c><see cref="Name"/> (local app data on Windows).
    /// </summary>
    /// <exception cref="NoDataDirectoryException">nothing names a folder and the home folder is unset or missing</exception>
    public string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
            // HOME as set: the framework's answer is "" for a home that does not exist, which would put saves under the current folder
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Environment.GetEnvironmentVariable("HOME") ?? "",
            OperatingSystem.IsWindows());

    internal string Resolve(string? commandLineDir, Func<string, string?> getEnvironment, string home, bool windows)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnvironment = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        if (windows)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Name);
        // The XDG base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, Name);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            throw new NoDataDirectoryException($"HOME is {(string.IsNullOrEmpty(home) ? "not set" : $"\"{home}\", not an absolute path")}, so there is no default data folder: use --data-dir or {EnvironmentVariable}");
        if (!Directory.Exists(home))
            throw new NoDataDirectoryException($"HOME names \"{home}\", which is not a folder, so there is no default data folder: use --data-dir or {EnvironmentVariable}");
        return Path.Combine(home, ".local", "share", Name);
    }

    /// <summary>The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in the arguments, or null.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == CommandLineOption && i + 1 < args.Count) found = args[++i];
            else if (args[i].StartsWith(CommandLineOption + "=", StringComparison.Ordinal)) found = args[i][(CommandLineOption.Length + 1)..];
        }
        return found;
    }
}

/// <summary>There is no default data folder (no usable home folder); the message says what to set.</summary>
public sealed class NoDataDirectoryException(string message) : Exception(message);

/// <summary>
/// One running copy of the game per data folder: an exclusive lock on <c>session.lock</c> in it, held
/// for the life of the process (the system drops it when the process ends, however it ends). Two copies
/// that both saved progress would each count wins from what they read at their start.
/// </summary>
public sealed class DataFolderClaim : IDisposable
{
    public const string FileName = "session.lock";
    private readonly FileStream held;

    private DataFolderClaim(FileStream held) => this.held = held;

    /// <summary>The claim, or null with <paramref name="problem"/> saying why not (<paramref name="busy"/>: another process holds it).</summary>
    public static DataFolderClaim? TryTake(string directory, out bool busy, out string problem)
    {
        var stream = StoreLock.TryAcquire(Path.Combine(directory, FileName), TimeSpan.Zero, out problem, out busy);
        return stream is null ? null : new DataFolderClaim(stream);
    }

    public void Dispose() => held.Dispose();
}
