using System.Numerics;

namespace Wobblepath.Engine.Rendering;

public enum ShaderValueKind : byte { Float, Int, Color, Vector, VectorArray, Texture }

/// <summary>One named value as the renderer reads it.</summary>
public readonly struct ShaderValue
{
    public readonly ShaderValueKind Kind;
    /// <summary>Float in X, colour as (r, g, b, a), vector as is.</summary>
    public readonly Vector4 Vector;
    public readonly int Int;
    public readonly Vector4[]? Array;
    public readonly Texture? Texture;

    internal ShaderValue(ShaderValueKind kind, Vector4 vector, int i, Vector4[]? array, Texture? texture)
    {
        Kind = kind; Vector = vector; Int = i; Array = array; Texture = texture;
    }

    public float Float => Vector.X;
    public Color Color => Color.FromVector4(Vector);
}

/// <summary>
/// A set of shader values keyed by property id. Backs both materials and the global block.
/// <see cref="Version"/> changes on every write so a renderer can skip unchanged uploads.
/// </summary>
public sealed class ShaderValues
{
    private readonly Dictionary<int, ShaderValue> values = new();

    public int Version { get; private set; }
    public int Count => values.Count;

    public void SetFloat(int id, float value) => Put(id, new ShaderValue(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), 0, null, null));
    public void SetInt(int id, int value) => Put(id, new ShaderValue(ShaderValueKind.Int, new Vector4(value, 0, 0, 0), value, null, null));
    public void SetColor(int id, Color value) => Put(id, new ShaderValue(ShaderValueKind.Color, value.ToVector4(), 0, null, null));
    public void SetVector(int id, Vector4 value) => Put(id, new ShaderValue(ShaderValueKind.Vector, value, 0, null, null));

    /// <summary>
    /// Keeps a reference to <paramref name="values"/>, not a copy, so a caller that refills the same
    /// array each frame and sets it again uploads without allocating.
    /// </summary>
    public void SetVectorArray(int id, Vector4[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        Put(id, new ShaderValue(ShaderValueKind.VectorArray, default, array.Length, array, null));
    }

    /// <summary>A null texture clears the property: shaders then see the renderer's white texture.</summary>
    public void SetTexture(int id, Texture? texture)
    {
        if (texture is null) { Remove(id); return; }
        Put(id, new ShaderValue(ShaderValueKind.Texture, default, 0, null, texture));
    }

    public bool TryGet(int id, out ShaderValue value) => values.TryGetValue(id, out value);
    public bool Has(int id) => values.ContainsKey(id);

    public float GetFloat(int id) => values.TryGetValue(id, out var v) ? (v.Kind == ShaderValueKind.Int ? v.Int : v.Vector.X) : 0f;
    public int GetInt(int id) => values.TryGetValue(id, out var v) ? (v.Kind == ShaderValueKind.Int ? v.Int : (int)v.Vector.X) : 0;
    public Color GetColor(int id) => values.TryGetValue(id, out var v) ? Color.FromVector4(v.Vector) : Color.Clear;
    public Vector4 GetVector(int id) => values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;
    public Vector4[]? GetVectorArray(int id) => values.TryGetValue(id, out var v) ? v.Array : null;
    public Texture? GetTexture(int id) => values.TryGetValue(id, out var v) ? v.Texture : null;

    public void Remove(int id)
    {
        if (values.Remove(id)) Version++;
    }

    public void Clear()
    {
        values.Clear();
        Version++;
    }

    /// <summary>Replaces every value with those of <paramref name="source"/>.</summary>
    public void CopyFrom(ShaderValues source)
    {
        if (ReferenceEquals(source, this)) return;
        values.Clear();
        foreach (var kv in source.values)
        {
            var v = kv.Value;
            // arrays are copied so the two sets don't share later edits
            values[kv.Key] = v.Array is null ? v : new ShaderValue(v.Kind, v.Vector, v.Int, (Vector4[])v.Array.Clone(), null);
        }
        Version++;
    }

    public Dictionary<int, ShaderValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    private void Put(int id, in ShaderValue value)
    {
        values[id] = value;
        Version++;
    }
}
