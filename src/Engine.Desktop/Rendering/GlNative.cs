using System.Runtime.InteropServices;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap: the depth function, the driver's name and multisampled
/// renderbuffers. Core 1.x functions come from the system GL library itself; later ones through
/// the platform's GL loader, as raylib's own loader finds them. Needs the window's context current.
/// </summary>
internal static unsafe class GlNative
{
    public const int Less = 0x0201, LessOrEqual = 0x0203;
    public const int Renderer = 0x1F01;
    public const int RenderbufferTarget = 0x8D41;
    public const int Rgba8 = 0x8058, DepthComponent24 = 0x81A6;

    private static nint library;
    private static delegate* unmanaged<int, void> depthFunc;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    private static delegate* unmanaged<byte*, nint> getProcAddress;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static bool loaded;

    private static readonly string[] Libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so"];

    private static bool Load()
    {
        if (loaded) return library != 0;
        loaded = true;
        foreach (var name in Libraries)
            if (NativeLibrary.TryLoad(name, out library)) break;
        if (library == 0) return false;
        string? loader = OperatingSystem.IsWindows() ? "wglGetProcAddress" : OperatingSystem.IsMacOS() ? null : "glXGetProcAddressARB";
        if (loader is not null && NativeLibrary.TryGetExport(library, loader, out var gpa)) getProcAddress = (delegate* unmanaged<byte*, nint>)gpa;
        depthFunc = (delegate* unmanaged<int, void>)Find("glDepthFunc");
        flush = (delegate* unmanaged<void>)Find("glFlush");
        getString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Find("glBlitFramebuffer");
        genTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
        bindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");
        texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
        return true;
    }

    private static nint Find(string name)
    {
        if (NativeLibrary.TryGetExport(library, name, out var f)) return f;
        if (getProcAddress == null) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) f = getProcAddress(p);
        // wgl answers 1, 2, 3 or -1 for functions it does not have
        return f is 1 or 2 or 3 or -1 ? 0 : f;
    }

    /// <summary>Sets the depth comparison; false when the GL library could not be reached.</summary>
    public static bool DepthFunc(int func)
    {
        if (!Load() || depthFunc == null) return false;
        depthFunc(func);
        return true;
    }

    /// <summary>Hands what was drawn so far to the driver to carry out, without waiting for it; false when unavailable.</summary>
    public static bool Flush()
    {
        if (!Load() || flush == null) return false;
        flush();
        return true;
    }

    /// <summary>GL_RENDERER of the current context, or null when it cannot be read.</summary>
    public static string? RendererName()
    {
        if (!Load() || getString == null) return null;
        byte* s = getString(Renderer);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    public static bool HasMultisampledRenderbuffers =>
        Load() && genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
        && blitFramebuffer != null;

    public const uint ColorBufferBit = 0x4000;
    public const int NearestFilter = 0x2600, LinearFilter = 0x2601;
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, MinFilter = 0x2801, MagFilter = 0x2800,
        WrapS = 0x2802, WrapT = 0x2803, ClampToEdge = 0x812F;

    private static bool HasBlueFirstTextures =>
        Load() && genTextures != null && bindTexture != null && texImage2D != null && texParameteri != null && blitFramebuffer != null;

    /// <summary>
    /// An RGBA8 texture whose storage the driver lays out blue first (the upload format decides it),
    /// which is what llvmpipe's fast copy-and-scale path reads; 0 when not available.
    /// </summary>
    public static uint BlueFirstTexture(int width, int height, bool linear) => BlueFirstTexture(width, height, linear, null);

    /// <summary>The same, holding <paramref name="bgra"/> (width × height pixels, blue, green, red, alpha, top row first).</summary>
    public static uint BlueFirstTexture(int width, int height, bool linear, byte* bgra)
    {
        if (!HasBlueFirstTextures) return 0;
        uint id;
        genTextures(1, &id);
        bindTexture(Texture2D, id);
        // unsized: a sized RGBA8 gets the driver's default layout whatever the upload format
        texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, bgra);
        int filter = linear ? LinearFilter : NearestFilter;
        texParameteri(Texture2D, MinFilter, filter);
        texParameteri(Texture2D, MagFilter, filter);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// Copies the colour of the bound read framebuffer (a texture target) into the window turned upside
    /// down, which is its rows as stored: the driver can then copy memory instead of drawing.
    /// </summary>
    public static void CopyColorRowsAsStored(int width, int height)
    {
        if (blitFramebuffer != null) blitFramebuffer(0, height, width, 0, 0, 0, width, height, ColorBufferBit, NearestFilter);
    }

    /// <summary>Copies the colour of the bound read framebuffer into the bound draw framebuffer, resolving samples (same sizes).</summary>
    public static void BlitColor(int width, int height)
    {
        if (blitFramebuffer != null) blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, NearestFilter);
    }

    /// <summary>A renderbuffer of <paramref name="samples"/> samples per pixel; 0 when not available.</summary>
    public static uint MultisampledRenderbuffer(int samples, int format, int width, int height)
    {
        if (!HasMultisampledRenderbuffers) return 0;
        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(RenderbufferTarget, id);
        renderbufferStorageMultisample(RenderbufferTarget, samples, format, width, height);
        bindRenderbuffer(RenderbufferTarget, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id == 0 || !HasMultisampledRenderbuffers) return;
        deleteRenderbuffers(1, &id);
    }
}
