namespace Wobblepath.Engine.Rendering;

/// <summary>
/// Interns shader property names as small integers. Resolve once (a static field) and address
/// materials and globals by the id afterwards; ids are stable for the life of the process.
/// </summary>
public static class ShaderIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static int Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var id)) return id;
            id = Names.Count;
            Names.Add(name);
            ByName.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (Gate)
        {
            if ((uint)id >= (uint)Names.Count) throw new ArgumentOutOfRangeException(nameof(id), id, "not a shader property id");
            return Names[id];
        }
    }

    /// <summary>Number of names interned so far; ids are 0..Count-1.</summary>
    public static int Count { get { lock (Gate) return Names.Count; } }
}
