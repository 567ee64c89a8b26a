namespace Wobblepath.Engine.Storage;

/// <summary>Where the game keeps its data folder.</summary>
public static class DataDirectory
{
    public const string CommandLineOption = "--data-dir";
    public const string EnvironmentVariable = "WOBBLEPATH_DATA_DIR";

    /// <summary>
    /// The folder from <c>--data-dir</c> if given, else <c>WOBBLEPATH_DATA_DIR</c>, else
    /// <c>$XDG_DATA_HOME/wobblepath</c>, else <c>~/.local/share/wobblepath</c> (local app data on Windows).
    /// </summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows());

    internal static string Resolve(string? commandLineDir, Func<string, string?> getEnvironment, string home, bool windows)
    {
        if (!string.IsNullOrEmpty(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? fromEnvironment = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        if (windows)
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "wobblepath");
        // The XDG base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "wobblepath");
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
