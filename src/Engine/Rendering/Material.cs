/*
 * Holds what a renderer needs to draw a surface: a shader name, blend, cull and depth state, a set
 * of keywords, and property values kept in a ShaderValues store under integer ids. The overloads
 * that take a property name turn it into an id through ShaderIds and pass it to the id overloads,
 * which forward to that store. Keyword changes move KeywordVersion and property writes move the
 * store's own version, so a user of the material has two counters to compare. Clone makes a new
 * material and fills it through CopyFrom.
 */
using System.Numerics;

namespace Wobblepath.Engine.Rendering;

public enum BlendMode : byte { Opaque, Alpha, Additive }
public enum CullMode : byte { Back, Front, Off }

/// <summary>
/// A shader by name plus its property values. Shared materials are plain references; an object
/// that needs its own instance takes <see cref="Clone"/> once and keeps it.
/// </summary>
public sealed class Material : Content.IContentAsset
{
    /// <summary>
    /// Looked up once when the type is initialised, so Color and MainTexture need no name lookup
    /// per call.
    /// </summary>
    public static readonly int ColorId = ShaderIds.Of("_Color");
    public static readonly int MainTexId = ShaderIds.Of("_MainTex");

    /// <summary>
    /// Shared by every material; the atomic increment gives materials made on different threads
    /// different serials, starting at 1.
    /// </summary>
    private static int created;

    /// <summary>
    /// Ordinal comparison makes keywords case-sensitive: "FOG" and "fog" are two entries.
    /// </summary>
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    /// <summary>Order of creation: a stable tie-break where drawing sorts materials.</summary>
    public int Serial { get; } = Interlocked.Increment(ref created);

    public Material(string shaderName, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ShaderName = shaderName;
        Name = name ?? shaderName;
    }

    public string Name { get; set; }
    public string? ContentPath { get; set; }
    public string ShaderName { get; set; }
    public ShaderValues Values { get; } = new();

    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public CullMode Cull { get; set; } = CullMode.Back;
    public bool DepthWrite { get; set; } = true;
    /// <summary>Draw order: lower first. Opaque 2000, transparent 3000.</summary>
    public int DrawOrder { get; set; } = 2000;

    /// <summary>Bumped by keyword switches; property writes bump <see cref="ShaderValues.Version"/>.</summary>
    public int KeywordVersion { get; private set; }
    /// <summary>
    /// The live set, not a snapshot: a holder sees later switches, and adding a keyword while
    /// enumerating it makes the enumerator throw.
    /// </summary>
    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>
    /// Reads as white until a colour is stored, whereas GetColor(ColorId) returns whatever the
    /// store gives for a missing id.
    /// </summary>
    public Color Color { get => Values.Has(ColorId) ? Values.GetColor(ColorId) : Color.White; set => Values.SetColor(ColorId, value); }
    public Texture? MainTexture { get => Values.GetTexture(MainTexId); set => Values.SetTexture(MainTexId, value); }

    public void SetFloat(int id, float v) => Values.SetFloat(id, v);
    public void SetInt(int id, int v) => Values.SetInt(id, v);
    public void SetColor(int id, Color v) => Values.SetColor(id, v);
    public void SetVector(int id, Vector4 v) => Values.SetVector(id, v);
    public void SetVectorArray(int id, Vector4[] v) => Values.SetVectorArray(id, v);
    public void SetTexture(int id, Texture? t) => Values.SetTexture(id, t);
    public float GetFloat(int id) => Values.GetFloat(id);
    public int GetInt(int id) => Values.GetInt(id);
    public Color GetColor(int id) => Values.GetColor(id);
    public Vector4 GetVector(int id) => Values.GetVector(id);
    public Texture? GetTexture(int id) => Values.GetTexture(id);
    public bool HasProperty(int id) => Values.Has(id);

    public void SetFloat(string name, float v) => SetFloat(ShaderIds.Of(name), v);
    public void SetColor(string name, Color v) => SetColor(ShaderIds.Of(name), v);
    public void SetVector(string name, Vector4 v) => SetVector(ShaderIds.Of(name), v);
    public void SetTexture(string name, Texture? t) => SetTexture(ShaderIds.Of(name), t);
    public float GetFloat(string name) => GetFloat(ShaderIds.Of(name));
    public Color GetColor(string name) => GetColor(ShaderIds.Of(name));

    /// <summary>
    /// The version moves when the set really changes: enabling the same keyword twice raises it by
    /// one, not two.
    /// </summary>
    public void EnableKeyword(string k) { if (keywords.Add(k)) KeywordVersion++; }
    public void DisableKeyword(string k) { if (keywords.Remove(k)) KeywordVersion++; }
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    /// <summary>Takes <paramref name="source"/>'s shader, state and every property.</summary>
    public void CopyFrom(Material source)
    {
        // Without this, copying a material onto itself would clear its keywords before reading
        // them back.
        if (ReferenceEquals(source, this)) return;
        ShaderName = source.ShaderName;
        Blend = source.Blend;
        Cull = source.Cull;
        DepthWrite = source.DepthWrite;
        DrawOrder = source.DrawOrder;
        Values.CopyFrom(source.Values);
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        KeywordVersion++;
    }

    /// <summary>
    /// The copy gets its own Serial and no ContentPath. Without a given name, "Rock" becomes "Rock
    /// (instance)".
    /// </summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(ShaderName, name ?? Name + " (instance)");
        m.CopyFrom(this);
        return m;
    }

    public override string ToString() => $"Material {Name} [{ShaderName}]";
}
