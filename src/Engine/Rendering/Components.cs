using System.Text.Json;
using System.Numerics;
using System.Runtime.CompilerServices;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Culling;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Rendering;

/// <summary>Something drawn that can be hidden without being switched off (mesh drawers, particle emitters).</summary>
public interface IDrawable
{
    bool IsDrawn { get; set; }
}

/// <summary>Holds the mesh its object shows (shared: every holder of the same asset sees edits).</summary>
public sealed class MeshSource : Component
{
    [Authored] private Mesh? mesh;

    public Mesh? Mesh { get => mesh; set => mesh = value; }
}

/// <summary>
/// Draws its object's <see cref="MeshSource"/> mesh with a material. <see cref="SharedMaterial"/> is
/// the asset everybody uses; <see cref="OwnMaterial"/> makes (once) a copy only this object uses.
/// Disabling the component hides the object.
/// </summary>
public sealed class MeshDrawer : Component, IDrawable
{
    [Authored] private Material? material;
    private Material? own;
    private MeshSource? source;

    public Material? SharedMaterial
    {
        get => material;
        set { material = value; own = null; }
    }

    /// <summary>The material actually drawn with: the own instance once made, else the shared one.</summary>
    public Material? Material => own ?? material;

    public bool HasOwnMaterial => own is not null;

    /// <summary>Same as <see cref="Component.Enabled"/>.</summary>
    public bool IsDrawn { get => Enabled; set => Enabled = value; }

    /// <summary>This object's own copy of its material, made on first call and kept.</summary>
    public Material OwnMaterial()
    {
        if (own is not null) return own;
        var src = material ?? throw new InvalidOperationException($"{this} has no material to copy");
        own = src.Clone();
        return own;
    }

    public Mesh? Mesh => (source ??= Find<MeshSource>())?.Mesh;

    /// <summary>World-space box of the mesh, or null without one.</summary>
    public Bounds? WorldBounds => Mesh is { } m ? m.Bounds.Transform(Transform.LocalToWorld) : null;

    protected internal override void OnEnabled() => RenderSet.Of(Scene).Drawers.Add(this);
    protected internal override void OnDisabled() => RenderSet.Of(Scene).Drawers.Remove(this);
}

/// <summary>
/// A perspective camera at its object's pose. The world camera draws the scene; an overlay camera
/// (<see cref="Overlay"/>) stands for the screen interface and draws no 3D. The far clipping
/// distance may change at any time.
/// </summary>
public sealed class ViewCamera : Component, IViewSource, IContentChecked
{
    [Authored] private float fieldOfView = 60f;
    [Authored] private float near = 0.3f;
    [Authored] private float far = 1000f;
    [Authored] private bool main = true;
    [Authored] private bool overlay;
    [Authored] private float fitAspect;

    /// <summary>Width over height of the screen cameras render to; the platform keeps it current.</summary>
    public static float ScreenAspect { get; set; } = 540f / 960f;

    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1f, 179f); }
    public float Near { get => near; set => near = MathF.Max(1e-3f, value); }
    public float Far { get => far; set => far = MathF.Max(near + 1e-3f, value); }
    /// <summary>Candidate for <see cref="Main"/>.</summary>
    public bool IsMain { get => main; set => main = value; }
    public bool Overlay { get => overlay; set => overlay = value; }

    /// <summary>
    /// The narrowest aspect (width / height) the vertical <see cref="FieldOfView"/> is kept for; on a
    /// narrower screen the horizontal field of view of this aspect is kept instead, so a taller window
    /// sees more above and below rather than less at the sides. 0 keeps the vertical field always.
    /// </summary>
    public float FitAspect { get => fitAspect; set => fitAspect = MathF.Max(0, value); }

    /// <summary>The vertical field of view used on a screen of this aspect.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (!(fitAspect > 0) || !(aspect > 0) || aspect >= fitAspect) return fieldOfView;
        float half = MathF.Tan(fieldOfView * (MathF.PI / 360f)) * fitAspect / aspect;
        return Math.Min(179f, MathF.Atan(half) * (360f / MathF.PI));
    }

    /// <summary>The first enabled, non-overlay camera marked main in the active scene.</summary>
    public static ViewCamera? Main
    {
        get
        {
            var scene = EngineHost.Current?.Scenes.Active;
            if (scene is null || !scene.TryGetModule<RenderSet>(out var set)) return null;
            foreach (var c in set.Cameras) if (c.main && !c.overlay) return c;
            foreach (var c in set.Cameras) if (!c.overlay) return c;
            return null;
        }
    }

    /// <summary>Whatever camera is <see cref="Main"/> when asked (for watchers made before the camera exists).</summary>
    public static IViewSource MainView { get; } = new MainViewSource();

    private sealed class MainViewSource : IViewSource
    {
        public bool TryGetView(out CameraView view)
        {
            if (Main is { } c) return c.TryGetView(out view);
            view = default;
            return false;
        }
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        check.That(fieldOfView > 0 && fieldOfView < 180, nameof(fieldOfView), $"is {fieldOfView.ToString(System.Globalization.CultureInfo.InvariantCulture)}; a field of view is between 0 and 180 degrees");
        check.Positive(nameof(near), near);
        check.Positive(nameof(far), far);
        check.That(near < far, nameof(near), FormattableString.Invariant($"is {near}, not nearer than far ({far})"));
        check.InRange(nameof(fitAspect), fitAspect, 0, 100);
    }

    public CameraView View => new(Transform.Position, Transform.Rotation, FieldOfViewFor(ScreenAspect), near, far, ScreenAspect);

    public bool TryGetView(out CameraView view)
    {
        if (IsDestroyed || !IsActiveAndEnabled || overlay) { view = default; return false; }
        view = View;
        return true;
    }

    protected internal override void OnEnabled() => RenderSet.Of(Scene).Cameras.Add(this);
    protected internal override void OnDisabled() => RenderSet.Of(Scene).Cameras.Remove(this);
}

/// <summary>
/// Per-scene lists of what there is to draw, kept by the components as they are enabled, so the
/// renderer never searches the scene. Also holds the scene's <see cref="SceneLook"/>.
/// </summary>
public sealed class RenderSet : SceneModule
{
    private static readonly ConditionalWeakTable<EngineHost, object> registered = new();

    /// <summary>Scene settings section with the sky material and the clear colour: {"sky": {"asset": …}, "background": [r, g, b, a]}.</summary>
    public const string LookSection = "look";

    public RenderSet(Scene scene) : base(scene)
    {
        if (!scene.Settings.TryGetValue(LookSection, out var look) || EngineHost.Current is not { } host) return;
        try { ReadLook(look, host.Content, Look); }
        catch (ContentException e)
        {
            throw new ContentException($"scene \"{scene.Name}\": settings section \"{LookSection}\": {e.Message}", e);
        }
    }

    /// <summary>Reads the look section into <paramref name="into"/>; scenes read from content have passed it at load.</summary>
    public static void ReadLook(JsonElement look, ContentLibrary content, SceneLook into)
    {
        foreach (var p in ContentValues.Object(look, "the section"))
        {
            try
            {
                switch (p.Name)
                {
                    case "background": into.Background = (Color)p.Value.Deserialize(content.Options.TypeInfo(typeof(Color)))!; break;
                    case "sky": into.Sky = p.Value.ValueKind == JsonValueKind.Null ? null : (Material?)p.Value.Deserialize(content.Options.TypeInfo(typeof(Material))); break;
                    default: throw new ContentException($"unknown property \"{p.Name}\"; the section holds \"sky\" and \"background\"");
                }
            }
            catch (JsonException e) { throw new ContentException($"\"{p.Name}\": {e.Message}", e); }
        }
    }

    public List<MeshDrawer> Drawers { get; } = new();
    public List<ViewCamera> Cameras { get; } = new();
    public List<Particles.ParticleEmitter> Emitters { get; } = new();
    public List<UI.UiCanvas> Canvases { get; } = new();
    public SceneLook Look { get; } = new();

    public static RenderSet Of(Scene scene)
    {
        if (scene.TryGetModule<RenderSet>(out var set)) return set;
        EnsureRegistered();
        return scene.Module<RenderSet>();
    }

    /// <summary>The scene's sky and background.</summary>
    public static SceneLook LookOf(Scene scene) => Of(scene).Look;

    internal static void EnsureRegistered()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running");
        if (registered.TryGetValue(host, out _)) return;
        host.RegisterModule(s => new RenderSet(s));
        host.RegisterModule(s => new VisibilityModule(s));
        host.RegisterModule(s => new UI.UiModule(s));
        registered.Add(host, host);
    }
}
