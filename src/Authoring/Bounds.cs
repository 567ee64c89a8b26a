using System.Globalization;

namespace Wobblepath.Authoring;

/// <summary>
/// Range checks for source fields, run before anything is built: a value far outside what a real
/// level or jelly uses would otherwise run the machine out of memory or write nonsense geometry.
/// Every failure names the file and the field.
/// </summary>
internal readonly struct Bounds(string file)
{
    public void Check([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool ok, string message)
    {
        if (!ok) throw new AuthoringException($"{file}: {message}");
    }

    /// <summary>min ≤ value ≤ max, or min &lt; value when <paramref name="aboveMin"/>; never NaN or infinite.</summary>
    public void Range(string field, float value, float min, float max, bool aboveMin = false)
    {
        bool ok = float.IsFinite(value) && (aboveMin ? value > min : value >= min) && value <= max;
        if (!ok)
            throw new AuthoringException(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is {2}; it must lie in {3}{4}, {5}]",
                file, field, Show(value), aboveMin ? "(" : "[", Show(min), Show(max)));
    }

    public void Range(string field, int value, int min, int max)
    {
        if (value < min || value > max)
            throw new AuthoringException(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is {2}; it must lie in {3}..{4}", file, field, value, min, max));
    }

    /// <summary>
    /// The holes, the start trigger and the totals of what a level places: each is checked before anything
    /// is built, so a huge width or length is one message, and a source cannot ask for millions of objects.
    /// </summary>
    public static void CheckPlacements(LevelSource src)
    {
        var v = new Bounds(src.File);
        v.Check(src.Holes != null && src.Holes.All(h => h != null), "holes is a list of holes");
        v.Check(src.Starter != null, "starter is an object of starter fields");
        v.Range("separations (their number)", src.Separations.Length, 0, MaxSeparations);
        v.Range("holes (their number)", src.Holes!.Length, 0, LevelSource.MaxSegments);
        for (int i = 0; i < src.Holes.Length; i++)
        {
            var h = src.Holes[i];
            v.Check(h.Template is { Length: > 0 }, $"holes[{i}].template is missing");
            v.Range($"holes[{i}].segment", h.Segment, 1, LevelSource.MaxSegments);
            v.Range($"holes[{i}].length", h.Length, 1, LevelSource.MaxSegments);
            v.Range($"holes[{i}].width", h.Width, 0f, LevelSource.MaxWidth, aboveMin: true);
            v.Range($"holes[{i}].x", h.X, -LevelSource.MaxWidth, LevelSource.MaxWidth);
        }
        var s = src.Starter!;
        v.Range("starter.segment", s.Segment, 0, LevelSource.MaxSegments);
        v.Range("starter.length", s.Length, 0f, LevelSource.MaxLevelLength, aboveMin: true);
        v.Range("starter.height", s.Height, 0f, LevelSource.MaxHeight, aboveMin: true);
        long items = 0;
        for (int i = 0; i < src.Items.Length; i++)
        {
            var it = src.Items[i];
            v.Range($"items[{i}].to", it.To, 0, LevelSource.MaxSegments);
            if (it.Every >= 1 && it.To >= it.From && it.From >= 0) items += (it.To - it.From) / it.Every + 1;
        }
        v.Check(items <= MaxItems, FormattableString.Invariant($"the item runs place {items} items; a level holds at most {MaxItems}"));
    }

    public const int MaxItems = 10_000, MaxSeparations = 1_000;

    private static string Show(float v) => float.IsNaN(v) ? "not a number" : v.ToString("R", CultureInfo.InvariantCulture);
}
