using System.Runtime.InteropServices;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap, taken straight from the system GL library: the compare mode that
/// lets a shadow lookup be one linearly filtered sampler call (the four nearest texels compared and
/// blended), and switching multisampling off for a pass. Where the library or a symbol is missing every
/// call here does nothing and <see cref="HasCompare"/> is false, so the renderer keeps its four-tap lookup.
/// </summary>
internal static unsafe class GlDirect
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203, Multisampling = 0x809D;

    static delegate* unmanaged<int, int, int, void> _texParameteri;
    static delegate* unmanaged<int, uint, void> _bindTexture;
    static delegate* unmanaged<int, void> _enable, _disable;
    static delegate* unmanaged<int, byte*> _getString;
    static delegate* unmanaged<void> _finish;
    static bool _loaded;

    static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt)
                && NativeLibrary.TryGetExport(lib, "glEnable", out var en) && NativeLibrary.TryGetExport(lib, "glDisable", out var dis))
            {
                _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
                _bindTexture = (delegate* unmanaged<int, uint, void>)bt;
                _enable = (delegate* unmanaged<int, void>)en;
                _disable = (delegate* unmanaged<int, void>)dis;
                if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) _getString = (delegate* unmanaged<int, byte*>)gs;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) _finish = (delegate* unmanaged<void>)fin;
                return;
            }
        }
    }

    /// <summary>Whether shadow maps can use hardware compare; ROLLCOURSE_SHADOW_TAPS=4 forces the shader's own four taps.</summary>
    public static bool HasCompare
    {
        get
        {
            Load();
            return _texParameteri != null && Environment.GetEnvironmentVariable("ROLLCOURSE_SHADOW_TAPS") != "4";
        }
    }

    /// <summary>Makes a depth texture a linearly filtered compare texture (passes where the reference is nearer or equal).</summary>
    public static void MakeCompareTexture(uint texture)
    {
        Load();
        if (_texParameteri == null) return;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Turns multisampled rasterisation on or off for what is drawn next (flush raylib's batch first).</summary>
    public static void Multisample(bool on)
    {
        Load();
        if (_enable == null) return;
        if (on) _enable(Multisampling); else _disable(Multisampling);
    }

    /// <summary>Waits until the GPU has done everything asked of it so far.</summary>
    public static void Finish()
    {
        Load();
        if (_finish != null) _finish();
    }

    /// <summary>The GL renderer's name (GL_RENDERER) of the current context; empty when unknown.</summary>
    public static string Renderer()
    {
        Load();
        if (_getString == null) return "";
        var p = _getString(0x1F01);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>Whether a renderer name is a software rasteriser (Mesa's llvmpipe, softpipe, swrast; Windows' GDI fallback).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
