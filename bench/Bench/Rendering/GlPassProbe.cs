/*
 * Opens a raylib window and times a table of cases, each drawing the same small scene offscreen
 * and then scaling it up into the window or an offscreen target, with an optional overlay and
 * copy. Run makes the textures, framebuffers and shaders once and shares them between cases, then
 * prints a line of milliseconds per frame for each. Gl supplies raw OpenGL calls that bypass
 * raylib, so Run itself must flush raylib's batch before changing target and call Ortho after it.
 * RasterSeconds reads thread times from /proc, which ties the probe to Linux.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bench.Rendering;

/// <summary>
/// What one full-window pass costs the raster thread of a software GL driver, by where it draws and
/// what it samples: the world's scale-up as the game draws it, and the variants around it. llvmpipe
/// has a fast path for a plain copy or scale of a blue-first texture, but only into a target
/// without a depth buffer, and the window raylib opens always has one; a same-size copy into the
/// window in the order the rows are stored is a memory copy, not a pass. The game scales into a
/// colour-only target and copies it in that way (the "rows as stored" cases).
/// <c>xvfb-run -a env LP_NUM_THREADS=1 dotnet Bench.dll gl-passes [frames]</c>
/// </summary>
public static unsafe class GlPassProbe
{
    /// <summary>
    /// The scale-up is exactly two to one on both axes (270 to 540, 480 to 960). W and H also size
    /// the depth buffer in Gl.Framebuffer.
    /// </summary>
    private const int W = 540, H = 960, SW = 270, SH = 480;
    /// <summary>
    /// Binding Fb sets the read and the draw framebuffer together; ReadFb and DrawFb set one each,
    /// as a blit needs.
    /// </summary>
    private const int Tex2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UByte = 0x1401, Fb = 0x8D40, ReadFb = 0x8CA8, DrawFb = 0x8CA9;

    public static int Run(string[] args)
    {
        // Counts of 60 or less, or text that is no number, fall back to 400 without a word. The
        // smallest accepted, 61, leaves 31 measured frames once the first 30 are dropped, so the
        // divisor below stays positive.
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 60 ? f : 400;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "gl passes");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("gl-passes: no window (run under xvfb-run)"); return 2; }
        // No frame limit, or the wall time would include raylib's waiting.
        Raylib.SetTargetFPS(0);
        // Needs the window first: calls through these pointers act on the GL context that
        // InitWindow made current.
        var gl = new Gl();
        Console.WriteLine($"renderer: {Marshal.PtrToStringUTF8((nint)gl.GetString(0x1F01))}, {frames} frames a case, the first 30 left out");

        var world = Raylib.LoadRenderTexture(SW, SH);       // RGBA, with depth: what the game's world target is
        Raylib.SetTextureFilter(world.Texture, TextureFilter.Bilinear);
        uint blueFirst = gl.Texture(SW, SH, Bgra, linear: true);
        uint blueFirstFbo = gl.Framebuffer(blueFirst, depth: false);
        // Only rendered into and copied from, not sampled, so its filter has no bearing on the
        // timings.
        uint full = gl.Texture(W, H, Bgra, linear: false);
        uint fullFbo = gl.Framebuffer(full, depth: false);
        uint fullDepthFbo = gl.Framebuffer(gl.Texture(W, H, Bgra, linear: false), depth: true);
        // With no vertex source raylib uses its default one, which feeds fragTexCoord. This shader
        // ignores the vertex colour, so a tint passed to DrawTexturePro has no effect under it.
        var sampleOnly = Raylib.LoadShaderFromMemory((string?)null,
            "#version 330\nin vec2 fragTexCoord; uniform sampler2D texture0; out vec4 finalColor; void main() { finalColor = texture(texture0, fragTexCoord); }");
        var tinted = Raylib.LoadShaderFromMemory((string?)null,
            "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; out vec4 finalColor; void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }");
        var nearestWorld = Raylib.LoadRenderTexture(SW, SH);
        Raylib.SetTextureFilter(nearestWorld.Texture, TextureFilter.Point);

        // Target 0 is the window. CopyToWindow: 0 none, 1 straight, 2 flipped, 3 flipped after
        // sampling the source the other way up. Overlay: 0 none, 1 raylib's shader, 2
        // premultiplied, 3 sampling only, 4 tinted. A copy reads from Target, so it needs an
        // offscreen one.
        var cases = new (string Name, uint SourceFbo, uint Source, uint Target, bool Shader, int CopyToWindow, int Overlay)[]
        {
            ("window, RGBA source, raylib's shader, bilinear (the game's scale-up before)", world.Id, world.Texture.Id, 0, false, 0, 0),
            ("window, RGBA source, nearest", nearestWorld.Id, nearestWorld.Texture.Id, 0, false, 0, 0),
            ("window, blue-first source, sampling-only shader", blueFirstFbo, blueFirst, 0, true, 0, 0),
            ("colour-only target, blue-first source, sampling-only shader", blueFirstFbo, blueFirst, fullFbo, true, 0, 0),
            ("the same target with a depth buffer attached", blueFirstFbo, blueFirst, fullDepthFbo, true, 0, 0),
            ("colour-only target as above, then copied into the window", blueFirstFbo, blueFirst, fullFbo, true, 1, 0),
            ("colour-only target as above, then copied into the window upside down (rows as stored: what the game does)", blueFirstFbo, blueFirst, fullFbo, true, 2, 0),
            ("colour-only target, source sampled upside down, then copied as stored", blueFirstFbo, blueFirst, fullFbo, true, 3, 0),
            ("as the game, then a full-size overlay blended (alpha, raylib's shader)", blueFirstFbo, blueFirst, fullFbo, true, 2, 1),
            ("as the game, then a full-size overlay blended (premultiplied alpha, sampling-only shader)", blueFirstFbo, blueFirst, fullFbo, true, 2, 2),
            ("as the game, then a full-size overlay blended (alpha, sampling-only shader)", blueFirstFbo, blueFirst, fullFbo, true, 2, 3),
            ("as the game, then a full-size overlay blended (alpha, texture times vertex colour)", blueFirstFbo, blueFirst, fullFbo, true, 2, 4),
        };
        Console.WriteLine("raster ms  wall ms  case");
        foreach (var c in cases)
        {
            var clock = Stopwatch.StartNew();
            long start = 0;
            double cpuStart = 0;
            for (int i = 0; i < frames; i++)
            {
                // Both readings start at the same frame, so the two columns cover the same work:
                // 370 frames of the default 400.
                if (i == 30) { start = clock.ElapsedTicks; cpuStart = RasterSeconds(); }
                // a small world: cleared, one quad moving
                gl.BindFramebuffer(Fb, c.SourceFbo);
                // The raw bind above does not tell raylib that the target's size changed, so
                // viewport and projection are set by hand.
                Ortho(SW, SH);
                Raylib.ClearBackground(new Color(40, 80, 120, 255));
                // The square moves 3 pixels a frame and wraps after 90 frames (90 * 3 % 270 = 0).
                Raylib.DrawRectangle(i * 3 % SW, 100, 60, 60, Color.Red);
                // raylib only queues the rectangle; without this flush it would be drawn into
                // whatever is bound next.
                Rlgl.DrawRenderBatchActive();
                gl.BindFramebuffer(Fb, 0);

                Raylib.BeginDrawing();
                gl.BindFramebuffer(Fb, c.Target);
                Ortho(W, H);
                // Blending off makes the scale-up a plain overwrite. The state applies when the
                // batch is flushed, so the flush has to come before blending is enabled again.
                Rlgl.DisableColorBlend();
                Rlgl.DisableDepthTest();
                if (c.Shader) Raylib.BeginShaderMode(sampleOnly);
                // A plain description around an existing GL id; nothing is loaded. Width and
                // Height turn source pixels into texture coordinates.
                var tex = new Texture2D { Id = c.Source, Width = SW, Height = SH, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // GL stores the bottom row first, so a negative height shows the picture upright:
                // raylib moves y to 480 and the top edge samples 480 / 480 = 1. Case 3 samples it
                // the other way, which the flipped copy then undoes.
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, SW, c.CopyToWindow == 3 ? SH : -SH), new Rectangle(0, 0, W, H), Vector2.Zero, 0, Color.White);
                if (c.Shader) Raylib.EndShaderMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                // Target is still bound, so the overlay blends into it before any copy to the
                // window.
                if (c.Overlay > 0)
                {
                    // an interface-like layer over everything, blended
                    if (c.Overlay == 2) Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
                    if (c.Overlay is 2 or 3) Raylib.BeginShaderMode(sampleOnly);
                    if (c.Overlay == 4) Raylib.BeginShaderMode(tinted);
                    // Alpha 128 makes the layer about half transparent in overlays 1 and 4; 2 and
                    // 3 ignore the tint and blend with the texture's own alpha.
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, SW, SH), new Rectangle(0, 0, W, H), Vector2.Zero, 0, new Color(255, 255, 255, 128));
                    if (c.Overlay >= 2) Raylib.EndShaderMode();
                    // Must precede the blit, or the copy would miss the overlay.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(BlendMode.Alpha);
                }
                if (c.CopyToWindow > 0)
                {
                    gl.BindFramebuffer(ReadFb, c.Target);
                    gl.BindFramebuffer(DrawFb, 0);
                    // The flipped form swaps the source's y ends, so window row 0 comes from
                    // target row 959.
                    if (c.CopyToWindow == 1) gl.Blit(0, 0, W, H, 0, 0, W, H, 0x4000, 0x2600);
                    else gl.Blit(0, H, W, 0, 0, 0, W, H, 0x4000, 0x2600);
                }
                // Puts read and draw back on the window before EndDrawing flushes and swaps.
                gl.BindFramebuffer(Fb, 0);
                Ortho(W, H);
                Raylib.EndDrawing();
            }
            double n = frames - 30;
            double wall = (clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency / n;
            // CPU time summed over the raster threads, so with several of them it can exceed the
            // wall time. One tick of 10 ms over 370 frames is about 0.03 ms.
            double raster = (RasterSeconds() - cpuStart) * 1000.0 / n;
            Console.WriteLine($"{raster,9:0.00}  {wall,7:0.00}  {c.Name}");
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Sets a top-left origin with y downwards, one unit a pixel. Queued geometry is drawn with the
    /// matrices current at its flush, so flush before calling this.
    /// </summary>
    private static void Ortho(int w, int h)
    {
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // CPU seconds of the driver's raster threads so far (its threads are named "llvmpipe-N")
    private static double RasterSeconds()
    {
        double s = 0;
        // One folder for each thread of this process. If none has the driver's name the sum is 0,
        // and so is the raster column.
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            // A thread can end between the listing and the reads; it is then skipped.
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The thread name sits in brackets and may hold spaces, so splitting starts after
                // the last one. Index 0 is then the third field of stat, and 11 and 12 are user
                // and system time.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // Ticks are taken as hundredths of a second: 250 + 50 gives 3.0.
                s += (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
            }
            catch (IOException) { }
        }
        return s;
    }

    /// <summary>
    /// The signatures are unchecked casts: each must match its GL function in argument order and
    /// width.
    /// </summary>
    private sealed class Gl
    {
        private readonly delegate* unmanaged<byte*, nint> proc;
        public readonly delegate* unmanaged<int, byte*> GetString;
        public readonly delegate* unmanaged<int, uint, void> BindFramebuffer;
        public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> Blit;
        private readonly delegate* unmanaged<int, uint*, void> genTextures, genFramebuffers, genRenderbuffers;
        private readonly delegate* unmanaged<int, uint, void> bindTexture, bindRenderbuffer;
        private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
        private readonly delegate* unmanaged<int, int, int, void> texParameteri;
        private readonly delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;
        private readonly delegate* unmanaged<int, int, int, int, void> renderbufferStorage;
        private readonly delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;

        public Gl()
        {
            var lib = NativeLibrary.Load("libGL.so.1");
            // Has to be set first, since F looks up the other entry points through it.
            proc = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "glXGetProcAddressARB");
            GetString = (delegate* unmanaged<int, byte*>)F("glGetString");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)F("glBindFramebuffer");
            Blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)F("glBlitFramebuffer");
            genTextures = (delegate* unmanaged<int, uint*, void>)F("glGenTextures");
            genFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers");
            genRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glGenRenderbuffers");
            bindTexture = (delegate* unmanaged<int, uint, void>)F("glBindTexture");
            bindRenderbuffer = (delegate* unmanaged<int, uint, void>)F("glBindRenderbuffer");
            texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
            texParameteri = (delegate* unmanaged<int, int, int, void>)F("glTexParameteri");
            framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)F("glFramebufferTexture2D");
            renderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)F("glRenderbufferStorage");
            framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
        }

        private nint F(string name)
        {
            // The native lookup expects a zero-terminated string, and the array is pinned only for
            // the call.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return proc(p);
        }

        // storage blue first when the upload format says so (GL picks the layout from it)
        public uint Texture(int w, int h, int format, bool linear)
        {
            uint t;
            genTextures(1, &t);
            bindTexture(Tex2D, t);
            // Null data reserves storage without filling it, so draw into the texture before
            // sampling it.
            texImage2D(Tex2D, 0, Rgba, w, h, 0, format, UByte, null);
            int filter = linear ? 0x2601 : 0x2600;
            // Only level 0 exists; GL's default minifying filter expects mipmaps and would leave
            // the texture incomplete.
            texParameteri(Tex2D, 0x2801, filter);
            texParameteri(Tex2D, 0x2800, filter);
            texParameteri(Tex2D, 0x2802, 0x812F);
            texParameteri(Tex2D, 0x2803, 0x812F);
            bindTexture(Tex2D, 0);
            return t;
        }

        /// <summary>
        /// Leaves the window bound on return, whatever was bound before.
        /// </summary>
        public uint Framebuffer(uint colour, bool depth)
        {
            uint fb;
            genFramebuffers(1, &fb);
            BindFramebuffer(Fb, fb);
            framebufferTexture2D(Fb, 0x8CE0, Tex2D, colour, 0);
            if (depth)
            {
                uint rb;
                genRenderbuffers(1, &rb);
                bindRenderbuffer(0x8D41, rb);
                // Always window-sized, so ask for depth only with a W by H colour texture.
                renderbufferStorage(0x8D41, 0x81A6, W, H);
                framebufferRenderbuffer(Fb, 0x8D00, 0x8D41, rb);
            }
            BindFramebuffer(Fb, 0);
            return fb;
        }
    }
}
