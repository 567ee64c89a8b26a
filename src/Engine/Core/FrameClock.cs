namespace Wobblepath.Engine.Core;

/// <summary>
/// The one clock of the engine. Game code reads time only from here: the desktop host feeds it
/// wall time, headless runs feed it a virtual time that advances a fixed amount per frame.
/// </summary>
public sealed class FrameClock
{
    /// <summary>Length of one fixed physics step in game seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Largest frame time taken into account, so a stall cannot spiral into endless steps.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    private float timeScale = 1f;

    /// <summary>Scaled time of the current frame, or the physics step while a step runs.</summary>
    public float Delta => InPhysicsStep ? PhysicsStep : FrameDelta;

    /// <summary>Scaled time of the current frame.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Unscaled time of the current frame.</summary>
    public float UnscaledDelta { get; private set; }

    /// <summary>Seconds of real (or virtual real) time since the host started, not counting paused frames.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds since the host started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Scaled seconds since the current scene started.</summary>
    public float SceneTime => (float)(GameTime - SceneStartGameTime);

    internal double SceneStartGameTime { get; set; }

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative") : value;
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical synchronisation requested (desktop only).</summary>
    public bool VSync { get; set; }

    /// <summary>Source time that passed while the host was paused; it counts for no clock here.</summary>
    private double pausedSourceTime;

    /// <summary>The time source's last reading: real time including the paused frames.</summary>
    internal double SourceTime { get; private set; }

    internal void Advance(double sourceNow, bool paused = false)
    {
        FrameCount++;
        SourceTime = sourceNow;
        double now = sourceNow - pausedSourceTime;
        if (paused)
        {
            // a paused frame lasts no time at all, scaled or real, so real-time waits stand still too
            pausedSourceTime += now - RealTime;
            UnscaledDelta = 0;
            FrameDelta = 0;
            return;
        }
        var unscaled = (float)Math.Clamp(now - RealTime, 0, MaxFrameTime);
        RealTime = now;
        UnscaledDelta = unscaled;
        FrameDelta = unscaled * timeScale;
        GameTime += FrameDelta;
    }
}

/// <summary>Source of real time for the clock.</summary>
public interface ITimeSource
{
    /// <summary>Seconds since the source started; called once per frame.</summary>
    double Now();

    /// <summary>True when the time is the machine's (frames last as long as they take).</summary>
    bool IsWallClock => false;
}

public sealed class WallTimeSource : ITimeSource
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now() => watch.Elapsed.TotalSeconds;
    public bool IsWallClock => true;
}

/// <summary>Virtual time: every frame lasts exactly <see cref="FrameTime"/>, however fast the CPU runs it.</summary>
public sealed class VirtualTimeSource(double frameTime = 1.0 / 60.0) : ITimeSource
{
    private double now;
    public double FrameTime { get; set; } = frameTime;
    public double Now() => now += FrameTime;
}
