using System.Numerics;
using Raylib_cs;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// The native window over raylib, with an optional off-screen render target. One per process;
/// all calls on the thread that opened it. A frame is <see cref="BeginFrame"/> .. draw ..
/// <see cref="EndFrame"/>; the screenshot (if asked for) is taken inside <see cref="EndFrame"/>.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    private static DesktopWindow? open;
    private RenderTexture2D target;
    private bool hasTarget;
    private readonly DesktopOptions options;
    private bool inFrame;

    private DesktopWindow(DesktopOptions o)
    {
        options = o;
    }

    public static DesktopWindow? Current => open;
    public DesktopOptions Options => options;
    public int FrameCount { get; private set; }
    public bool UsesOffscreenTarget => hasTarget;
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// Called once a frame is drawn, while its pixels can still be read (<see cref="ReadPixels(byte[])"/>):
    /// a recording of the window takes its frames here.
    /// </summary>
    public Action? FrameDrawn { get; set; }

    /// <summary>Size of what is drawn: the off-screen target, or the window's framebuffer.</summary>
    public int RenderWidth => hasTarget ? target.Texture.Width : Raylib.GetRenderWidth();
    public int RenderHeight => hasTarget ? target.Texture.Height : Raylib.GetRenderHeight();

    public bool ShouldClose =>
        Raylib.WindowShouldClose() || (options.MaxFrames > 0 && FrameCount >= options.MaxFrames)
        || (options.ScreenshotPath is not null && LastScreenshot is not null);

    /// <summary>
    /// Opens the window; null with a one-line reason when there is no display or raylib could not
    /// make a GL 3.3 context (the caller prints it and exits non-zero).
    /// </summary>
    public static DesktopWindow? Open(DesktopOptions o, out string? error)
    {
        if (DisplayCheck.Problem() is { } noDisplay) { error = noDisplay; return null; }
        if (open is not null) throw new InvalidOperationException("a window is already open");
        // held until the window library has its own connection, so the server cannot reset under it
        using var hold = DisplayCheck.Hold(out string? refused);
        if (hold is null) { error = refused; return null; }

        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (DllNotFoundException)
        {
            // the first call into the window library: a program copied away from the files it was published with
            error = $"no window: the window library (libraylib.so) cannot be loaded from {AppContext.BaseDirectory}; keep the program with the files it came with, or use --headless";
            return null;
        }
        // multisampling is never asked of the window: whether it pays depends on the renderer,
        // known only once the context exists, so the world gets a multisampled target instead
        ConfigFlags flags = 0;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            error = DisplayCheck.NoDisplayMessage;
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(o.TargetFps);
        var w = new DesktopWindow(o);
        w.RendererName = Rendering.GlNative.RendererName() ?? "";
        w.IsSoftwareRenderer = IsSoftware(w.RendererName);
        w.Multisampling = (o.Msaa ?? !w.IsSoftwareRenderer) && Rendering.GlNative.HasMultisampledRenderbuffers;
        float scale = o.RenderScale ?? (w.IsSoftwareRenderer ? DesktopOptions.SoftwareRenderScale : 1f);
        w.RenderScale = Math.Clamp(float.IsFinite(scale) ? scale : 1f, DesktopOptions.MinRenderScale, DesktopOptions.MaxRenderScale);
        if (!o.Hidden)
        {
            if (o.FitToMonitor)
            {
                int m = Raylib.GetCurrentMonitor();
                int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
                if (mw > 0 && mh > 0 && (o.Width > mw || o.Height > mh))
                    Raylib.SetWindowSize(Math.Min(o.Width, mw), Math.Min(o.Height, mh));
            }
            if (o.Position is { } at && OnSomeMonitor(at.X, at.Y, o.Width, o.Height)) Raylib.SetWindowPosition(at.X, at.Y);
            if (o.Fullscreen) w.ToggleFullscreen();
        }
        if (o.Hidden || o.Offscreen)
        {
            w.target = Raylib.LoadRenderTexture(o.Width, o.Height);
            w.hasTarget = true;
        }
        if (o.IconPath is { } icon && File.Exists(icon))
        {
            var img = Raylib.LoadImage(icon);
            Raylib.SetWindowIcon(img);
            Raylib.UnloadImage(img);
        }
        open = w;
        error = null;
        return w;
    }

    /// <summary>GL_RENDERER of the window's context ("" when it could not be read).</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>Mesa's software rasterisers, which pay for every sample and fragment on the CPU.</summary>
    public bool IsSoftwareRenderer { get; private set; }

    /// <summary>Whether the world is drawn multisampled: <see cref="DesktopOptions.Msaa"/>, or by the renderer when that is not set.</summary>
    public bool Multisampling { get; private set; }

    /// <summary>The share of the window's size the world is drawn at.</summary>
    public float RenderScale { get; private set; } = 1f;

    /// <summary>Changes how the world is drawn from the next frame on (the targets follow at once).</summary>
    public void SetWorldDrawing(float renderScale, bool multisampling)
    {
        if (inFrame) throw new InvalidOperationException("not inside a frame");
        RenderScale = Math.Clamp(float.IsFinite(renderScale) ? renderScale : 1f, DesktopOptions.MinRenderScale, DesktopOptions.MaxRenderScale);
        Multisampling = multisampling && Rendering.GlNative.HasMultisampledRenderbuffers;
        FreeSceneTargets();
    }

    /// <summary>What the world is drawn with, for a measurement's notes: the renderer, multisampling and render scale.</summary>
    public string Describe() => FormattableString.Invariant(
        $"renderer \"{RendererName}\", multisampling {(Multisampling ? "on" : "off")}, render scale {RenderScale:0.##}");

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Covering the whole monitor (F11 switches).</summary>
    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private WindowPlacement? windowed;

    /// <summary>
    /// Switches between a window and a borderless window covering the monitor it is on; the size and
    /// place of the window are kept for the way back (and for <see cref="Placement"/>).
    /// </summary>
    public void ToggleFullscreen()
    {
        if (options.Hidden) return;
        if (!IsFullscreen) windowed = WindowedNow();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window as it is now, or as it was before it went fullscreen, to be opened so next time.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!IsFullscreen) return WindowedNow();
            var w = windowed ?? new WindowPlacement(0, 0, options.Width, options.Height, false);
            return w with { Fullscreen = true };
        }
    }

    private static WindowPlacement WindowedNow()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    // a remembered place from another set of monitors may be nowhere now: then the system places it
    private static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // the title bar's middle must be on the monitor, so the window can be grabbed
            int cx = x + width / 2;
            if (cx >= p.X && cx < p.X + mw && y >= p.Y && y < p.Y + mh - 40) return true;
        }
        return false;
    }

    /// <summary>Shows or hides the window at run time (the off-screen target stays).</summary>
    public void SetVisible(bool visible)
    {
        if (visible) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        else Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        options.Hidden = !visible;
    }

    /// <summary>Frame rate the window paces to; 0 means unpaced.</summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public void BeginFrame()
    {
        if (inFrame) throw new InvalidOperationException("frame already begun");
        inFrame = true;
        Raylib.BeginDrawing();
        if (hasTarget) Raylib.BeginTextureMode(target);
    }

    // --- the world's own target ---
    // Drawn straight into the window (or the off-screen target) at full size without
    // multisampling; otherwise into a target of the scaled size, multisampled or not, which is
    // then resolved and scaled up into the window before the interface is drawn over it.
    private RenderTexture2D scene;
    private uint msaaFbo, msaaColor, msaaDepth;
    private int sceneW, sceneH;
    private bool inScene;

    /// <summary>Size the world is drawn at this frame: the render size, scaled.</summary>
    public int SceneWidth => Scaled(RenderWidth);
    public int SceneHeight => Scaled(RenderHeight);

    private int Scaled(int size) => RenderScale >= 1f ? size : Math.Max(1, (int)MathF.Round(size * RenderScale));

    private bool NeedsSceneTarget => Multisampling || SceneWidth != RenderWidth || SceneHeight != RenderHeight;

    /// <summary>Binds the target the world is drawn into (call inside a frame, before clearing for the world).</summary>
    public void BeginScene()
    {
        if (!inFrame) throw new InvalidOperationException("no frame begun");
        if (!NeedsSceneTarget) return;
        int w = SceneWidth, h = SceneHeight;
        if (w != sceneW || h != sceneH) MakeSceneTargets(w, h);
        inScene = true;
        if (msaaFbo != 0)
            Raylib.BeginTextureMode(new RenderTexture2D { Id = msaaFbo, Texture = new Texture2D { Width = w, Height = h } });
        else Raylib.BeginTextureMode(scene);
    }

    /// <summary>
    /// Starts a frame's drawing with no world: the background cleared at full size for the
    /// interface, straight into the target the frame is composed in (no scale-up to pay for).
    /// </summary>
    public void BeginInterfaceOnly(Color background)
    {
        if (!inFrame) throw new InvalidOperationException("no frame begun");
        if (!hasTarget && NeedsSceneTarget && UpscaleTarget() is not null)
        {
            // the frame held back is shown before its target is drawn into again
            ShowPending();
            composing = true;
            BindComposition();
        }
        Clear(background);
    }

    /// <summary>
    /// Lets 2D drawing go over the world drawn so far, placed in the window's pixels whatever size
    /// the world's target is (the render scale).
    /// </summary>
    public void DrawOverWorldInWindowUnits()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, RenderWidth, RenderHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Puts the world drawn since <see cref="BeginScene"/> into the window at full size; the interface follows.</summary>
    public void EndScene()
    {
        if (!inScene) return;
        inScene = false;
        Rlgl.DrawRenderBatchActive();
        // the world is with the driver now: the frame before may be shown while it rasterises
        ShowPending();
        bool scaled = sceneW != RenderWidth || sceneH != RenderHeight;
        uint final = hasTarget ? target.Id : 0;
        if (msaaFbo != 0)
        {
            // resolve the samples: into the scaled target, or at full size straight into the window
            Rlgl.BindFramebuffer(ReadFramebuffer, msaaFbo);
            Rlgl.BindFramebuffer(DrawFramebuffer, scaled ? scene.Id : final);
            Rendering.GlNative.BlitColor(sceneW, sceneH);
        }
        if (hasTarget) Raylib.BeginTextureMode(target);
        else Raylib.EndTextureMode();
        if (!scaled) return;
        if (!hasTarget && UpscaleTarget() is { } up)
        {
            // Scaled into a colour-only target first, which a software rasteriser copies and scales
            // on its fast path (never into a window with a depth buffer), its rows stored top row
            // first; the interface is drawn over it there the same way up, and at the frame's end
            // the window gets those rows as stored, a memory copy, not a drawn pass. Nothing waits
            // for the world's rasterising before the frame's end.
            Raylib.BeginTextureMode(up);
            Rlgl.DisableColorBlend();
            Rlgl.DisableDepthTest();
            Raylib.BeginShaderMode(copyShader);
            Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, sceneW, sceneH), new Rectangle(0, 0, RenderWidth, RenderHeight), Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            composing = true;
            BindComposition();
            return;
        }
        // copied, not blended: the world's alpha is whatever its last draw left
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, sceneW, -sceneH), new Rectangle(0, 0, RenderWidth, RenderHeight), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // the window-sized colour-only target the world is scaled into, and the shader that only samples
    private RenderTexture2D upscaled;
    private bool noUpscaleTarget;
    private Shader copyShader;

    /// <summary>A fragment shader for raylib's 2D drawing that only samples the texture: what a software rasteriser's fast path takes.</summary>
    internal const string SamplingOnlyFragment =
        "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord); }\n";

    private RenderTexture2D? UpscaleTarget()
    {
        if (upscaled.Id != 0 && upscaled.Texture.Width == RenderWidth && upscaled.Texture.Height == RenderHeight) return upscaled;
        FreeUpscaleTarget();
        if (noUpscaleTarget) return null;
        var t = BlueFirstTarget(RenderWidth, RenderHeight, depth: false);
        // a driver that cannot make one will not later: not tried again every frame
        if (t is null) { noUpscaleTarget = true; return null; }
        if (copyShader.Id == 0)
            copyShader = Raylib.LoadShaderFromMemory((string?)null, SamplingOnlyFragment);
        upscaled = t.Value;
        return upscaled;
    }

    private void FreeUpscaleTarget()
    {
        if (upscaled.Id != 0) Raylib.UnloadRenderTexture(upscaled);
        upscaled = default;
    }

    /// <summary>A target whose colour is stored blue first (see <see cref="Rendering.GlNative.BlueFirstTexture"/>); null when the driver cannot make one.</summary>
    internal static RenderTexture2D? BlueFirstTarget(int w, int h, bool depth)
    {
        uint color = Rendering.GlNative.BlueFirstTexture(w, h, linear: true);
        if (color == 0) return null;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthId = 0;
        if (depth)
        {
            depthId = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var t = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depthId, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(t);
            return null;
        }
        return t;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    /// <summary>Binds the frame's final target again (the off-screen one, or the window) after drawing into another.</summary>
    public void BindFinalTarget()
    {
        if (composing) BindComposition();
        else if (hasTarget) Raylib.BeginTextureMode(target);
        else Raylib.EndTextureMode();
    }

    // set while the frame is drawn into the upscale target, to be copied into the window at its end
    private bool composing;

    /// <summary>
    /// The upscale target, drawn into upside down (y up from its first stored row) so that the copy
    /// of its rows as stored shows it upright; faces turn round with it, so none is culled.
    /// </summary>
    private void BindComposition()
    {
        Raylib.BeginTextureMode(upscaled);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, RenderWidth, 0, RenderHeight, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Copies the composed frame into the window (see <see cref="EndScene"/>).</summary>
    private void ShowComposition()
    {
        if (!composing) return;
        EndComposition();
        CopyComposition();
    }

    private void EndComposition()
    {
        composing = false;
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void CopyComposition()
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, upscaled.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // the target's own size: the window may have been resized since the frame was composed
        Rendering.GlNative.CopyColorRowsAsStored(upscaled.Texture.Width, upscaled.Texture.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    // a composed frame waiting to be copied into the window and shown (see DesktopOptions.OverlapFrames)
    private bool presentPending;

    /// <summary>Shows the composed frame held back at the last frame's end: copied in, swapped, input read, paced.</summary>
    private void ShowPending()
    {
        if (!presentPending) return;
        presentPending = false;
        CopyComposition();
        Raylib.EndDrawing();
    }

    private void MakeSceneTargets(int w, int h)
    {
        FreeSceneTargets();
        sceneW = w;
        sceneH = h;
        if (w != RenderWidth || h != RenderHeight)
        {
            // stored blue first where the driver allows, so the scale-up can take the fast path
            scene = BlueFirstTarget(w, h, depth: true) ?? Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scene.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        if (!Multisampling) return;
        msaaFbo = Rlgl.LoadFramebuffer();
        msaaColor = Rendering.GlNative.MultisampledRenderbuffer(4, Rendering.GlNative.Rgba8, w, h);
        msaaDepth = Rendering.GlNative.MultisampledRenderbuffer(4, Rendering.GlNative.DepthComponent24, w, h);
        Rlgl.FramebufferAttach(msaaFbo, msaaColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(msaaFbo, msaaDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (msaaColor == 0 || msaaDepth == 0 || !Rlgl.FramebufferComplete(msaaFbo))
        {
            // a driver without multisampled targets still draws, only without the smoothing
            FreeMultisampled();
            Multisampling = false;
            Console.Error.WriteLine("wobblepath: this GL driver cannot draw multisampled; multisampling is off");
            if (w == RenderWidth && h == RenderHeight) sceneW = sceneH = 0;
        }
    }

    private void FreeMultisampled()
    {
        if (msaaFbo != 0) Rlgl.UnloadFramebuffer(msaaFbo);
        Rendering.GlNative.DeleteRenderbuffer(msaaColor);
        Rendering.GlNative.DeleteRenderbuffer(msaaDepth);
        msaaFbo = msaaColor = msaaDepth = 0;
    }

    private void FreeSceneTargets()
    {
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        scene = default;
        FreeMultisampled();
        sceneW = sceneH = 0;
    }

    /// <summary>Clears colour and depth of the current target.</summary>
    public void Clear(Color c) => Raylib.ClearBackground(ToRl(c));

    public void EndFrame()
    {
        if (!inFrame) throw new InvalidOperationException("no frame begun");
        EndScene();
        inFrame = false;
        FrameCount++;
        bool shoot = options.ScreenshotPath is not null && LastScreenshot is null && FrameCount >= options.ScreenshotFrame;
        if (composing && options.OverlapFrames && !shoot && FrameDrawn is null)
        {
            // shown at the next frame's hand-over of its world (ShowPending), or dropped if that frame draws none
            EndComposition();
            Rendering.GlNative.Flush();
            presentPending = true;
            return;
        }
        // a frame held back and not shown by this one, which drew straight into the window, is dropped
        presentPending = false;
        ShowComposition();
        if (hasTarget)
        {
            Raylib.EndTextureMode();
            if (shoot) SaveScreenshot(options.ScreenshotPath!);
            FrameDrawn?.Invoke();
            if (!options.Hidden)
            {
                // show the target scaled into the window, keeping its aspect
                Raylib.ClearBackground(RlColor.Black);
                float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
                float k = MathF.Min(sw / target.Texture.Width, sh / target.Texture.Height);
                var dst = new Rectangle((sw - target.Texture.Width * k) / 2, (sh - target.Texture.Height * k) / 2, target.Texture.Width * k, target.Texture.Height * k);
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), dst, Vector2.Zero, 0, RlColor.White);
            }
        }
        else
        {
            if (shoot) SaveScreenshot(options.ScreenshotPath!);
            if (FrameDrawn is { } drawn)
            {
                Rlgl.DrawRenderBatchActive();
                drawn();
            }
        }
        Raylib.EndDrawing();
    }

    /// <summary>The last drawn frame as RGBA8, top row first. Call after <see cref="EndFrame"/> (off-screen) or before it.</summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        byte[] bytes = [];
        ReadPixels(ref bytes, out width, out height);
        return bytes;
    }

    /// <summary>
    /// The frame as RGBA8, top row first, into <paramref name="into"/> (replaced by a new array only
    /// when it is not of the frame's size), for a recording that reads every frame.
    /// </summary>
    public void ReadPixels(ref byte[] into, out int width, out int height)
    {
        Image img = hasTarget ? Raylib.LoadImageFromTexture(target.Texture) : Raylib.LoadImageFromScreen();
        if (hasTarget) Raylib.ImageFlipVertical(&img);
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        width = img.Width;
        height = img.Height;
        int length = width * height * 4;
        if (into.Length != length) into = new byte[length];
        new ReadOnlySpan<byte>(img.Data, length).CopyTo(into);
        Raylib.UnloadImage(img);
    }

    public void SaveScreenshot(string path)
    {
        if (!hasTarget) Rlgl.DrawRenderBatchActive();
        var px = ReadPixels(out int w, out int h);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        SavePng(path, px, w, h);
        LastScreenshot = path;
    }

    /// <summary>Writes RGBA8 pixels, top row first, as a PNG. Needs no window, so any thread may call it.</summary>
    public static void SavePng(string path, byte[] rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the picture's size", nameof(rgba));
        byte[] png;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* encoded;
            fixed (byte* type = ".png\0"u8) encoded = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (encoded == null || size <= 0) throw new IOException($"could not encode the picture for {path}");
            png = new ReadOnlySpan<byte>(encoded, size).ToArray();
            Raylib.MemFree(encoded);
        }
        // written here rather than by raylib, whose file writer does not report a write the disk refused
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(png);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no half picture left behind to be taken for the real one
            try { File.Delete(path); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw new IOException($"the picture {path} could not be written: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (open != this) return;
        FreeSceneTargets();
        FreeUpscaleTarget();
        if (copyShader.Id != 0) Raylib.UnloadShader(copyShader);
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        Raylib.CloseWindow();
        open = null;
    }
}
