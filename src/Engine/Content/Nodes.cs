using System.Numerics;
using System.Text.Json;

namespace Wobblepath.Engine.Content;

/// <summary>In-memory form of a stored object tree (scene, template, clone source).</summary>
public sealed class ObjectNode
{
    public int Id;
    public string Name = "";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ComponentNode> Components = new();
    public List<ObjectNode> Children = new();
}

public sealed class ComponentNode
{
    public int Id;
    [System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(TypeRegistry.Members)]
    public required Type Type;
    public bool Enabled = true;
    public Dictionary<string, FieldValue> Fields = new();
}

/// <summary>A stored field value: plain JSON, a reference inside the tree, a direct object (clones only) or a list of those.</summary>
public abstract record FieldValue;
public sealed record JsonFieldValue(JsonElement Json) : FieldValue;
public sealed record RefFieldValue(int Id) : FieldValue;
public sealed record DirectFieldValue(object? Value) : FieldValue;
public sealed record ListFieldValue(List<FieldValue> Items) : FieldValue;

/// <summary>An object template: a stored tree instantiated into a scene.</summary>
public sealed class TemplateAsset : IContentAsset
{
    public TemplateAsset(ObjectNode root) => Root = root;
    public ObjectNode Root { get; }
    public string? ContentPath { get; set; }
    public override string ToString() => $"template \"{ContentPath ?? Root.Name}\"";
}

/// <summary>A stored scene: its settings sections and its root objects.</summary>
public sealed class SceneDocument
{
    public string Name = "";
    public Dictionary<string, JsonElement> Settings = new();
    public List<ObjectNode> Objects = new();
    public string? ContentPath;
}
