using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Content;

/// <summary>Anything loaded from the content folder by path. The path is set by the library on load or save.</summary>
public interface IContentAsset
{
    string? ContentPath { get; set; }
}

/// <summary>
/// Base of authored tuning assets. Public fields (and fields marked <see cref="AuthoredAttribute"/>)
/// are stored; loading the same path twice returns the same instance.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(TypeRegistry.Members)]
public abstract class SettingsAsset : IContentAsset
{
    [JsonIgnore]
    public string? ContentPath { get; set; }

    /// <summary>Called after the fields were read from content.</summary>
    protected internal virtual void OnLoaded() { }
}

/// <summary>Marks a field whose value is authored in content and stored with the scene, template or asset.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Bad content: names the file and what is wrong with it, on one line (names quoted from the file may hold line breaks).</summary>
public sealed class ContentException(string message, Exception? inner = null)
    : Exception(message.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal), inner);
