using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Wobblepath.Engine.Content;

/// <summary>
/// Reads single values out of content documents with messages that say where and what. Every
/// number read from content is finite and fits its type: 1e39 would silently become Infinity as a
/// float, and a NaN or Infinity that reaches the physics or the GPU fails far from its cause.
/// </summary>
public static class ContentValues
{
    /// <summary>Coordinates of poses and collision shapes stay within this; beyond it floats keep too few digits to simulate or draw.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>The smallest radius or side of a collision shape; below it mass and inertia underflow.</summary>
    public const float MinExtent = 1e-4f;

    /// <summary>Largest mass a body may have: beyond it the physics' inertia overflows.</summary>
    public const float MaxMass = 1_000_000f;

    /// <summary>Largest drag, spring strength or damper content may set.</summary>
    public const float MaxDrag = 10_000f;
    public const float MaxSpring = 10_000_000f;

    public static float Float(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ContentException($"{where}: expected a finite number, found {Describe(e)}");
        if (!e.TryGetDouble(out var d)) throw new ContentException($"{where}: {e.GetRawText()} is not a number");
        return Finite(d, where);
    }

    /// <summary>The double as a float, or a content error when it is not finite or does not fit.</summary>
    public static float Finite(double d, string where)
    {
        if (!double.IsFinite(d)) throw new ContentException($"{where} is {Text(d)}; content numbers are finite");
        if (Math.Abs(d) > float.MaxValue) throw new ContentException($"{where} is {Text(d)}, too large for a 32-bit float");
        return (float)d;
    }

    public static int Int(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ContentException($"{where} is a whole number, found {Describe(e)}");
        if (!e.TryGetInt32(out var i)) throw new ContentException($"{where}: {e.GetRawText()} is not a whole number from {int.MinValue} to {int.MaxValue}");
        return i;
    }

    public static bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException($"{where} is true or false, found {Describe(e)}"),
    };

    public static string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException($"{where} is a string, found {Describe(e)}");

    public static JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new ContentException($"{where} is an array, found {Describe(e)}");

    public static JsonElement.ObjectEnumerator Object(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new ContentException($"{where} is an object, found {Describe(e)}");

    /// <summary>A fixed-length array of finite numbers.</summary>
    public static void Floats(JsonElement e, Span<float> into, string where, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length)
            throw new ContentException($"{where} is {shape}, found {Describe(e)}");
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            into[i] = Float(x, $"{where}: number {i + 1}");
            i++;
        }
    }

    /// <summary>A position or size that stays within <see cref="MaxCoordinate"/>.</summary>
    public static Vector3 Coordinates(Vector3 v, string where) =>
        CoordinateProblem(v) is { } problem ? throw new ContentException($"{where} {problem}") : v;

    internal static string? CoordinateProblem(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            return $"is {Text(v)}; content numbers are finite";
        if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate)
            return $"is {Text(v)}, beyond ±{MaxCoordinate.ToString("0", CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>A rotation of usable length, normalised; a zero quaternion has no direction.</summary>
    public static Quaternion Rotation(Quaternion q, string where)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ContentException($"{where} has a number that is not finite; content numbers are finite");
        var length = q.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
            throw new ContentException($"{where} is ({Text(q.X)}, {Text(q.Y)}, {Text(q.Z)}, {Text(q.W)}), which is no rotation; the identity is [0, 0, 0, 1]");
        return Quaternion.Normalize(q);
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {Shorten(e.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    internal static string Text(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    internal static string Text(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    internal static string Text(Vector3 v) => $"({Text(v.X)}, {Text(v.Y)}, {Text(v.Z)})";

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
