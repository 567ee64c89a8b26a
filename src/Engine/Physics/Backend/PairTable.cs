using System.Reflection;
using Jitter2.Collision;

namespace Wobblepath.Engine.Physics;

/// <summary>
/// Starts the broadphase's table of candidate pairs small. Jitter2 sizes it at 16384 slots at least
/// and walks every slot each step to find the pairs to test; a level has a few hundred candidate
/// pairs at most, so the walk over 128 KB of mostly empty slots was a tenth of a run's step. The
/// table grows by itself (to the library's own size) once it is half full. A pair's slot follows a
/// hash seeded per process, so the order the table is walked in was never part of a run: the
/// deterministic solve mode orders the contacts itself. The library offers no setting for it, so
/// the table is swapped through reflection (its members named here are kept by the trimmer); should
/// they differ in another version of the library, the table is left as the library made it.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots to start with: a power of two, as the table's probing needs.</summary>
    public const int StartSlots = 2048;

    private static readonly FieldInfo? pairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? slotsField =
        Type.GetType("Jitter2.Collision.PairHashSet, Jitter2")?.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Gives an empty tree's pair table <see cref="StartSlots"/> slots; true when it did.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (pairsField is null || slotsField is null || !slotsField.FieldType.IsSZArray) return false;
        if (tree.HashSetInfo.Count != 0 || tree.HashSetInfo.TotalSize <= StartSlots) return false;
        if (pairsField.GetValue(tree) is not { } set || !slotsField.FieldType.IsInstanceOfType(slotsField.GetValue(set))) return false;
        slotsField.SetValue(set, Array.CreateInstanceFromArrayType(slotsField.FieldType, StartSlots));
        return tree.HashSetInfo.TotalSize == StartSlots;
    }
}
