using System.Numerics;
using Wobblepath.Engine.Rendering;

namespace Wobblepath.Engine.Culling;

public readonly record struct WatchedSphere(Vector3 Position, float Radius);

/// <summary>One sphere's change of state, as passed to <see cref="VisibilityGroup.VisibilityChanged"/>.</summary>
public readonly record struct VisibilityChange(int Index, bool IsVisible, bool WasVisible)
{
    public bool Appeared => IsVisible && !WasVisible;
    public bool Disappeared => !IsVisible && WasVisible;
}

/// <summary>Anything that can say what a camera currently sees; false while it sees nothing.</summary>
public interface IViewSource
{
    bool TryGetView(out CameraView view);
}

/// <summary>
/// Bounding spheres watched against a camera. Every sphere starts not visible, so one in view
/// reports visible at the first evaluation. Spheres are copied when set and don't follow anything.
/// Evaluated by its <see cref="VisibilitySystem"/> once per frame; holds its slot there until released.
/// </summary>
public sealed class VisibilityGroup : IDisposable
{
    private WatchedSphere[] spheres = [];
    private bool[] visible = [];
    private int count;

    /// <summary>
    /// Joins <paramref name="system"/>, by default the shared one, which the running engine
    /// evaluates once per frame.
    /// </summary>
    public VisibilityGroup(VisibilitySystem? system = null)
    {
        System = system ?? VisibilitySystem.Shared;
        System.Add(this);
        if (system is null) VisibilityModule.EnsureFor();
    }

    public VisibilitySystem System { get; }
    public IViewSource? Viewer { get; set; }
    public bool IsReleased { get; private set; }
    public int SphereCount => count;

    public event Action<VisibilityChange>? VisibilityChanged;

    public void SetSpheres(WatchedSphere[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfReleased();
        spheres = (WatchedSphere[])value.Clone();
        visible = new bool[spheres.Length];
        count = spheres.Length;
    }

    /// <summary>How many of the set spheres are watched (the first n).</summary>
    public void SetSphereCount(int n)
    {
        ThrowIfReleased();
        if (n < 0 || n > spheres.Length) throw new ArgumentOutOfRangeException(nameof(n), n, $"between 0 and {spheres.Length} spheres are set");
        for (int i = n; i < count; i++) visible[i] = false;
        count = n;
    }

    public bool IsVisible(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return visible[index];
    }

    public WatchedSphere GetSphere(int index) =>
        (uint)index < (uint)count ? spheres[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Stops watching and gives the slot back; no callback arrives after this.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        VisibilityChanged = null;
        System.Remove(this);
    }

    public void Dispose() => Release();

    internal void Evaluate()
    {
        if (IsReleased || count == 0 || Viewer is null) return;
        bool hasView = Viewer.TryGetView(out var view);
        var frustum = hasView ? view.Frustum : default;
        for (int i = 0; i < count && !IsReleased; i++)
        {
            ref readonly var s = ref spheres[i];
            bool now = hasView && frustum.IntersectsSphere(s.Position, s.Radius);
            bool was = visible[i];
            if (now == was) continue;
            visible[i] = now;
            VisibilityChanged?.Invoke(new VisibilityChange(i, now, was));
        }
    }

    private void ThrowIfReleased()
    {
        if (IsReleased) throw new ObjectDisposedException(nameof(VisibilityGroup), "the culling group was released");
    }
}

/// <summary>
/// The set of live culling groups. The frame loop calls <see cref="Evaluate"/> once per frame;
/// tests make their own instance.
/// </summary>
public sealed class VisibilitySystem
{
    public static VisibilitySystem Shared { get; } = new();

    private readonly List<VisibilityGroup> groups = new();
    private bool dirty;

    public int GroupCount
    {
        get
        {
            int n = 0;
            foreach (var g in groups) if (!g.IsReleased) n++;
            return n;
        }
    }

    internal void Add(VisibilityGroup g) => groups.Add(g);

    internal void Remove(VisibilityGroup g) => dirty = true;

    /// <summary>
    /// Tests every group against its camera. Groups created by a callback wait for the next
    /// frame; groups released by one are skipped from then on.
    /// </summary>
    public void Evaluate()
    {
        int n = groups.Count;
        for (int i = 0; i < n; i++) groups[i].Evaluate();
        if (dirty)
        {
            groups.RemoveAll(static g => g.IsReleased);
            dirty = false;
        }
    }

    /// <summary>Releases every group (scene unload).</summary>
    public void ReleaseAll()
    {
        for (int i = groups.Count - 1; i >= 0; i--) groups[i].Release();
        groups.Clear();
        dirty = false;
    }
}
