using System.Numerics;

namespace Wobblepath.Engine.Content;

/// <summary>
/// A component or settings asset that checks its authored values once they are read, so a value
/// outside its meaning (a mass of 0, near beyond far) is reported naming the file and the field
/// before anything uses it.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>Where a checked object came from; each failed rule throws a <see cref="ContentException"/> naming the file, the field and the object.</summary>
public readonly struct ContentCheck
{
    private readonly string source;
    private readonly string owner;

    /// <param name="source">the content file ("Scenes/Game")</param>
    /// <param name="owner">what holds the fields ("PhysicsBody on \"Jelly\"")</param>
    public ContentCheck(string source, string owner)
    {
        this.source = source;
        this.owner = owner;
    }

    public ContentException Fail(string field, string problem) =>
        new($"{source}: field \"{field}\" of {owner} {problem}");

    public void That(bool ok, string field, string problem)
    {
        if (!ok) throw Fail(field, problem);
    }

    public void Finite(string field, float value) =>
        That(float.IsFinite(value), field, $"is {ContentValues.Text(value)}; it must be a finite number");

    public void Positive(string field, float value) =>
        That(value > 0 && float.IsFinite(value), field, $"is {ContentValues.Text(value)}; it must be a positive number");

    public void NotNegative(string field, float value) =>
        That(value >= 0 && float.IsFinite(value), field, $"is {ContentValues.Text(value)}; it must be 0 or more");

    /// <summary>A radius or side of a shape: from <see cref="ContentValues.MinExtent"/> to <see cref="ContentValues.MaxCoordinate"/>.</summary>
    public void Extent(string field, float value) =>
        That(IsExtent(value), field, $"is {ContentValues.Text(value)}; it must be from {Range}");

    public void Extents(string field, Vector3 value) =>
        That(IsExtent(value.X) && IsExtent(value.Y) && IsExtent(value.Z), field,
            $"is {ContentValues.Text(value)}; every side must be from {Range}");

    public void Extents(string field, Vector2 value) =>
        That(IsExtent(value.X) && IsExtent(value.Y), field,
            $"is ({ContentValues.Text(value.X)}, {ContentValues.Text(value.Y)}); both sides must be from {Range}");

    private static bool IsExtent(float v) => v >= ContentValues.MinExtent && v <= ContentValues.MaxCoordinate;

    private static string Range => FormattableString.Invariant($"{ContentValues.MinExtent:0.####} to {ContentValues.MaxCoordinate:0}");

    /// <summary>A body's mass: above 0, at most <see cref="ContentValues.MaxMass"/>.</summary>
    public void Mass(string field, float value) =>
        That(value > 0 && value <= ContentValues.MaxMass, field, FormattableString.Invariant($"is {ContentValues.Text(value)}; it must be above 0 and at most {ContentValues.MaxMass}"));

    /// <summary>A reference the component cannot work without.</summary>
    public void Present(string field, object? value) => That(value is not null, field, "is missing; it must name an object of the tree");

    public void InRange(string field, float value, float min, float max) =>
        That(value >= min && value <= max, field, FormattableString.Invariant($"is {ContentValues.Text(value)}; it must be from {min} to {max}"));

    public void Coordinates(string field, Vector3 value)
    {
        if (ContentValues.CoordinateProblem(value) is { } problem) throw Fail(field, problem);
    }
}
