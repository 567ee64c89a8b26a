using System;
using Dependencies.Core.Engine;
using Jelly.Movement;
using Wobblepath.Engine.Physics;

namespace Autoplay;

/// <summary>What the autopilot and the person model alike take the track and the jelly to be.</summary>
internal static class PilotSense
{
    /// <summary>Farthest ahead either looks, in units along the track.</summary>
    public const float MaxHorizon = 14f;

    // the running jelly's bones reach about its size across either side of its centre, as far along
    // the track; a little less is planned for, as the soft body gives where it is grazed
    public const float HalfWidthPerSize = 0.9f, HalfDepthPerSize = 1f;

    /// <summary>The smallest size planned for: a jelly shrunk below it still needs room.</summary>
    public const float MinPlannedSize = 0.5f;

    /// <summary>Share of the gap to the latest sideways speed taken each nominal frame.</summary>
    public const float SpeedSmoothing = 0.3f;

    /// <summary>A hand reacts and an eye takes in the picture about thirty times a second.</summary>
    public const float LookEvery = 1f / 30f;

    /// <summary>WOBBLEPATH_TRACE_PILOT set: each pilot prints what it plans.</summary>
    public static readonly bool Trace = Environment.GetEnvironmentVariable("WOBBLEPATH_TRACE_PILOT") != null;

    /// <summary>What stands on the track: everything solid but the track, the jelly and its flying blobs.</summary>
    public static uint Obstacles => Physics.AllLayers & ~Physics.Mask(LayerID.World, LayerID.Jelly, LayerID.JellyInHole, ContentLayers.JellyParts);

    /// <summary>The share of the screen width a drag covers in a frame for a full push.</summary>
    public static float SwipeThreshold(JellyMovementSettings settings) =>
        settings.SwapLengthThreshold > 0 ? settings.SwapLengthThreshold : 0.02f;
}
