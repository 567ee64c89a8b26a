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
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blitFramebuffer;
    private static delegate* unmanaged<byte*, nint> getProcAddress;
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
        getString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Find("glBlitFramebuffer");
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
    public const int NearestFilter = 0x2600;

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
