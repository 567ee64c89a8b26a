/*
 * Plays keyframed states on a UI object and the objects below it. Play picks a state by name,
 * rewinds it and applies its first pose at once; after that OnFrame advances the shared clock and
 * applies the pose for the new time. Applying evaluates each track at that time and writes the
 * result to the target's layout offset, scale, rotation or group alpha. Offsets are relative to a
 * remembered base, while the other properties are overwritten outright.
 */
using System.Numerics;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.UI;

public enum UiAnimProperty : byte { OffsetX, OffsetY, Scale, Rotation, Alpha }

/// <summary>One animated value of one object (by path below the animator; empty = itself).</summary>
public sealed class UiAnimTrack
{
    public string Target = "";
    public UiAnimProperty Property;
    /// <summary>Keys over seconds into the state.</summary>
    public CurveKey[] Keys = [];

    public float Evaluate(float t)
    {
        // Keys must be in ascending time, as nothing sorts them here. Times outside the keys hold
        // the first or last value. With keys (0 s, 0) and (1 s, 10), t = 0.25 eases to 0.15625 and
        // gives 1.5625.
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                f = f * f * (3 - 2 * f); // ease in and out between keys
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * f;
            }
        return k[^1].Value;
    }
}

/// <summary>A named animation: tracks played together over <see cref="Duration"/> seconds.</summary>
public sealed class UiAnimState
{
    public string Name = "";
    public float Duration = 1f;
    public bool Loop;
    public List<UiAnimTrack> Tracks = new();
}

/// <summary>Plays one named state at a time on its object and children. Offsets add to the authored layout.</summary>
public sealed class UiAnimator : Component
{
    [Authored] private List<UiAnimState> states = new();
    private UiAnimState? current;
    private float time;
    /// <summary>
    /// Offset of each layout when a track first moved it, kept across states so that replaying or
    /// switching does not add to an already shifted position.
    /// </summary>
    private readonly Dictionary<UiLayout, Vector2> basePositions = new();

    public List<UiAnimState> States => states;
    public string? CurrentState => current?.Name;
    public float StateTime => time;
    public bool IsPlaying { get; private set; }

    /// <summary>Starts <paramref name="state"/> from its beginning.</summary>
    public void Play(string state)
    {
        // An unknown name throws before any field changes, so the state already playing carries
        // on.
        var s = states.Find(x => x.Name == state) ?? throw new ArgumentException($"{this} has no state \"{state}\"", nameof(state));
        current = s;
        time = 0;
        IsPlaying = true;
        Apply();
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnFrame()
    {
        if (!IsPlaying || current is null) return;
        time += EngineHost.Current?.Clock.FrameDelta ?? 0;
        if (time >= current.Duration)
        {
            // The remainder carries the overshoot into the next round: 1.1 s of a 1 s loop resumes
            // at 0.1 s. A zero duration takes the other branch, since a remainder by zero is NaN.
            if (current.Loop && current.Duration > 0) time %= current.Duration;
            else { time = current.Duration; IsPlaying = false; }
        }
        Apply();
    }

    private void Apply()
    {
        if (current is null) return;
        foreach (var track in current.Tracks)
        {
            var target = string.IsNullOrEmpty(track.Target) ? Transform : Transform.FindChild(track.Target);
            // A path that finds nothing skips only its own track; the lookup is repeated at the
            // next Apply.
            if (target is null) continue;
            float v = track.Evaluate(time);
            switch (track.Property)
            {
                case UiAnimProperty.OffsetX:
                case UiAnimProperty.OffsetY:
                {
                    var l = target.Owner.Find<UiLayout>();
                    if (l is null) break;
                    if (!basePositions.TryGetValue(l, out var b)) basePositions[l] = b = l.Offset;
                    var p = l.Offset;
                    // Only the track's axis is replaced, so X and Y tracks on one layout combine.
                    if (track.Property == UiAnimProperty.OffsetX) p.X = b.X + v; else p.Y = b.Y + v;
                    l.Offset = p;
                    break;
                }
                case UiAnimProperty.Scale: target.LocalScale = new Vector3(v, v, 1); break;
                // Track values are degrees.
                case UiAnimProperty.Rotation: target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
                case UiAnimProperty.Alpha:
                {
                    var g = target.Owner.Find<UiGroup>() ?? target.Owner.Attach<UiGroup>();
                    g.Alpha = v;
                    break;
                }
            }
        }
    }
}
