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

    private static string Show(float v) => float.IsNaN(v) ? "not a number" : v.ToString("R", CultureInfo.InvariantCulture);
}
