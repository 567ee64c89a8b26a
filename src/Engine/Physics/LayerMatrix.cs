using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Which of the 32 layers touch each other. Symmetric; every pair touches until cleared.
/// Applies to solid contacts and to triggers alike.
/// </summary>
public sealed class LayerMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] rows = new uint[LayerCount];

    public LayerMatrix()
    {
        Array.Fill(rows, uint.MaxValue);
    }

    /// <summary>Row i holds bit j set when layers i and j touch. Serialised as is.</summary>
    [JsonPropertyName("rows")]
    public uint[] Rows
    {
        get => (uint[])rows.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != LayerCount)
                throw new ArgumentException($"a layer matrix has {LayerCount} rows, got {value.Length}", nameof(value));
            for (int i = 0; i < LayerCount; i++)
                for (int j = 0; j < LayerCount; j++)
                    if (((value[i] >> j) & 1) != ((value[j] >> i) & 1))
                        throw new ArgumentException($"layer matrix is not symmetric at ({i}, {j})", nameof(value));
            value.CopyTo(rows, 0);
        }
    }

    public bool Touches(int a, int b) => ((rows[a & 31] >> (b & 31)) & 1) != 0;

    /// <summary>Bit mask of the layers that touch <paramref name="layer"/>.</summary>
    public uint MaskOf(int layer) => rows[Check(layer)];

    public void Set(int a, int b, bool touch)
    {
        Check(a);
        Check(b);
        if (touch)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
    }

    /// <summary>Makes <paramref name="layer"/> touch exactly the layers in <paramref name="mask"/>.</summary>
    public void SetRow(int layer, uint mask)
    {
        Check(layer);
        for (int j = 0; j < LayerCount; j++)
            Set(layer, j, ((mask >> j) & 1) != 0);
    }

    public void CopyFrom(LayerMatrix other) => other.rows.CopyTo(rows, 0);

    private static int Check(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        return layer;
    }
}
