using Wobblepath.Engine.Core;
using Wobblepath.Engine.Desktop.Fonts;
using Wobblepath.Engine.Desktop.Rendering;
using Wobblepath.Engine.Input;
using Wobblepath.Engine.Particles;
using Wobblepath.Engine.Rendering;
using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// The engine's platform in a window: the frame starts with the window's input and ends with the
/// active scene drawn (sky, meshes, particles, then the screen interface). Needs an open window.
/// </summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly DesktopInput input;
    private static Material? defaultParticleMaterial;

    public DesktopPlatform(DesktopWindow window, string resourcesRoot, FallbackFont? font = null)
    {
        Window = window;
        Shaders = new ShaderLibrary(ShaderLibrary.DirectoryIn(resourcesRoot));
        Renderer = new GlRenderer(Shaders, resourcesRoot);
        Font = font ?? FallbackFont.FromSystem(configured: window.Options.FontFiles, settingName: window.Options.FontSettingName);
        Ui = new UiRenderer(Font, Renderer.Textures) { RebindTarget = window.BindFinalTarget };
        input = new DesktopInput(window);
    }

    public DesktopWindow Window { get; }
    public ShaderLibrary Shaders { get; }
    public GlRenderer Renderer { get; }
    public FallbackFont Font { get; }
    public UiRenderer Ui { get; }
    /// <summary>Replaces the window's input (tests, the autopilot and replays drive the game through it).</summary>
    public IInputSource? InputOverride { get; set; }

    /// <summary>The window's own mouse and keyboard.</summary>
    public IInputSource WindowInput => input;

    public void BeginFrame(EngineHost host)
    {
        // a window kept to one size (a recording, a replay) stays that size
        if (Window.Options.Resizable && Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) Window.ToggleFullscreen();
        InputState.Current.Update(InputOverride ?? input, host.Clock.RealTime);
        // the game sees the screen its input reports (the window's, unless a replay brings the one
        // it was recorded on), so its cameras cull as they did then; drawing uses the window's
        var s = InputState.Current;
        ViewCamera.ScreenAspect = s.ScreenWidth > 0 && s.ScreenHeight > 0
            ? s.ScreenWidth / (float)s.ScreenHeight
            : Window.RenderWidth / (float)Math.Max(1, Window.RenderHeight);
    }

    public void Present(EngineHost host)
    {
        Window.BeginFrame();
        Draw(host.Scenes.Active, host.Clock);
        Window.EndFrame();
    }

    /// <summary>Draws a scene into the current target; the window frame must be begun.</summary>
    public void Draw(Scene? scene, FrameClock? clock)
    {
        int w = Window.RenderWidth, h = Window.RenderHeight;
        double t = clock?.RealTime ?? 0;
        float dt = clock?.FrameDelta ?? 0;
        if (scene is null || !scene.TryGetModule<RenderSet>(out var set))
        {
            Window.Clear(new Color(0.1f, 0.1f, 0.12f));
            return;
        }
        ViewCamera? camera = null;
        foreach (var c in set.Cameras)
            if (!c.Overlay && c.IsActiveAndEnabled && (camera is null || (c.IsMain && !camera.IsMain))) camera = c;
        if (camera is null)
        {
            // no world (a loading screen): nothing to draw small and scale up
            Window.BeginInterfaceOnly(set.Look.Background);
            foreach (var canvas in set.Canvases) Ui.Draw(canvas, w, h, t, withWorld: true);
        }
        else
        {
            // the world at the render scale, the interface over it at the window's full size
            Window.BeginScene();
            Window.Clear(set.Look.Background);
            var view = camera.View;
            // the window's shape, not the scaled target's, whose rounding could tilt it a little
            view.Aspect = w / (float)Math.Max(1, h);
            view.FieldOfView = camera.FieldOfViewFor(view.Aspect);
            Renderer.Begin(view, set.Look, Window.SceneWidth, Window.SceneHeight, (float)t, dt);
            foreach (var d in set.Drawers)
                if (d.Mesh is { } mesh && d.Material is { } mat) Renderer.DrawMesh(mesh, mat, d.Transform.LocalToWorld);
            foreach (var e in set.Emitters)
            {
                if (!e.RendererEnabled || e.ParticleCount == 0) continue;
                var mat = e.Material ?? (defaultParticleMaterial ??= DefaultParticleMaterial());
                Renderer.DrawParticles(e.Simulation, mat, e.Transform.LocalToWorld, e.Transform.WorldScale.X);
            }
            Renderer.End();
            // pictures drawn with the world go under the rest of the interface, at the world's scale
            Window.DrawOverWorldInWindowUnits();
            foreach (var canvas in set.Canvases) Ui.Draw(canvas, w, h, t, withWorld: true);
            Window.EndScene();
        }
        foreach (var canvas in set.Canvases) Ui.Draw(canvas, w, h, t);
    }

    private static Material DefaultParticleMaterial() =>
        new("Particle", "default particles") { Blend = BlendMode.Alpha, DepthWrite = false, DrawOrder = 3000, Cull = CullMode.Off };

    public void Dispose()
    {
        Ui.Dispose();
        Renderer.Dispose();
        Shaders.Dispose();
        Font.Dispose();
    }
}
