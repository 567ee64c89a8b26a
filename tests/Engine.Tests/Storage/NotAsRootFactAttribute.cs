namespace Engine.Tests.Storage;

/// <summary>A fact about file permissions: root reads and writes everything, so there it would prove nothing.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file modes only";
        else if (Environment.IsPrivilegedProcess) Skip = "running as root, which reads files whatever their permissions";
    }
}
