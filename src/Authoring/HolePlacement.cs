using System.Numerics;
using Dependencies.Core.Engine;
using Game;
using Levels.Level.Generator;
using Wobblepath.Engine.Mathematics;
using Wobblepath.Engine.Physics;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Authoring;

/// <summary>
/// Part of one track piece left without collider: the piece ending at a regular segment's ring, cut across
/// from `From` to `To` (shares of the width, 0 at the left edge).
/// </summary>
public readonly record struct SurfaceCut(Vector3 RingCentre, float From, float To);

/// <summary>Holes of a level source: where the surface is cut and where the hole obstacles stand.</summary>
public sealed class HolePlacement
{
    /// <summary>Obstacles, holes and the start trigger: touches every layer, and is not the ground the jelly's rays look for.</summary>
    public const int ObstacleLayer = 10;

    private readonly LevelSource src;
    private readonly LevelBuilder builder;
    private readonly List<SurfaceCut> cuts = new();

    public HolePlacement(LevelSource src, LevelBuilder builder)
    {
        this.src = src;
        this.builder = builder;
        var segments = builder.Segments;
        for (int i = 0; i < src.Holes.Length; i++)
        {
            var h = src.Holes[i];
            int first = h.Segment - h.Length + 1;
            if (h.Length < 1) Fail(i, "length must be at least 1");
            if (!(h.Width > 0f)) Fail(i, "width must be greater than 0");
            if (first < 1 || h.Segment >= segments.Count)
                Fail(i, $"covers segments {first} to {h.Segment}, but holes lie on regular segments 1 to {segments.Count - 1}");
            for (int s = first; s <= h.Segment; s++)
            {
                var p = segments[s];
                float width = p.Scale.X;
                float from = Math.Clamp((h.X - h.Width * 0.5f) / width + 0.5f, 0f, 1f);
                float to = Math.Clamp((h.X + h.Width * 0.5f) / width + 0.5f, 0f, 1f);
                if (to <= from) Fail(i, $"lies beside the track at segment {s} (the track is {width} wide there)");
                cuts.Add(new SurfaceCut(p.Position, from, to));
            }
        }
    }

    public IReadOnlyList<SurfaceCut> Cuts => cuts;

    /// <summary>One hole object per source entry, over the middle of its gap, scaled to its footprint.</summary>
    public void Place(SceneObject parent, Func<string, SceneObject> template)
    {
        var factory = new ObstaclesFactory();
        var segments = builder.Segments;
        foreach (var h in src.Holes)
        {
            var start = segments[h.Segment - h.Length].Position;
            var end = segments[h.Segment];
            var rot = Rotations.LookRotation(end.Forward, end.Up);
            var clone = factory.Create(template(h.Template).Transform);
            clone.SetParent(parent.Transform, keepWorldPose: true);
            clone.Position = (start + end.Position) * 0.5f + Vector3.Transform(new Vector3(h.X, 0f, 0f), rot);
            clone.Rotation = rot;
            clone.LocalScale = new Vector3(h.Width, 1f, Vector3.Distance(start, end.Position));
        }
    }

    private void Fail(int i, string what) => throw new AuthoringException($"{src.File}: holes[{i}] {what}");
}

/// <summary>The start trigger: a box across the whole track where the jelly lands when play begins.</summary>
public static class StarterPlacement
{
    public static void Place(LevelSource src, LevelBuilder builder, SceneObject starter)
    {
        var s = src.Starter;
        var segments = builder.Segments;
        if (s.Segment < 0 || s.Segment >= segments.Count)
            throw new AuthoringException($"{src.File}: starter.segment is {s.Segment}, but the track has regular segments 0 to {segments.Count - 1}");
        if (!(s.Length > 0f) || !(s.Height > 0f)) throw new AuthoringException($"{src.File}: starter.length and starter.height must be greater than 0");
        var p = segments[s.Segment];
        starter.Layer = HolePlacement.ObstacleLayer;
        starter.Transform.Position = p.Position;
        starter.Transform.Rotation = Rotations.LookRotation(p.Forward, p.Up);
        var trigger = starter.Attach<CuboidCollider>();
        trigger.IsTrigger = true;
        // wider than the widest track, so no edge of it is left out
        trigger.Size = new Vector3(MathF.Max(src.Builder.MaxWidth, src.Builder.FinishWidth) + 2f, s.Height, s.Length);
        trigger.Centre = new Vector3(0f, s.Height * 0.5f - 0.5f, 0f);
        var component = starter.Attach<MovementStarter>();
        Editor.Set(component, "starterCollider", trigger);
    }
}
