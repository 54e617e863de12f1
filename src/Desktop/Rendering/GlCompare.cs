using System.Runtime.InteropServices;

namespace Rollcourse.Desktop.Rendering;

/// <summary>
/// Turns a depth texture into a compare texture with linear filtering, so a shadow lookup is one
/// sampler call that compares the four nearest texels and blends the results. Raylib has no call for the
/// compare mode, so glTexParameteri is taken straight from the system GL library; where that library is
/// not found the renderer keeps its four-tap lookup in the shader.
/// </summary>
internal static unsafe class GlCompare
{
    const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    static delegate* unmanaged<int, int, int, void> _texParameteri;
    static delegate* unmanaged<int, uint, void> _bindTexture;
    static delegate* unmanaged<int, void> _enable, _disable;
    static bool _probed;

    public static bool Available
    {
        get
        {
            if (!_probed)
            {
                _probed = true;
                if (Environment.GetEnvironmentVariable("ROLLCOURSE_SHADOW_TAPS") == "4") return false;
                foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll" })
                {
                    if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                    if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp) && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt))
                    {
                        _texParameteri = (delegate* unmanaged<int, int, int, void>)tp;
                        _bindTexture = (delegate* unmanaged<int, uint, void>)bt;
                        if (NativeLibrary.TryGetExport(lib, "glEnable", out var en) && NativeLibrary.TryGetExport(lib, "glDisable", out var dis))
                        {
                            _enable = (delegate* unmanaged<int, void>)en;
                            _disable = (delegate* unmanaged<int, void>)dis;
                        }
                        break;
                    }
                }
            }
            return _texParameteri != null;
        }
    }

    public static void Enable(uint texture)
    {
        if (!Available) return;
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, MinFilter, Linear);
        _texParameteri(Texture2D, MagFilter, Linear);
        _texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, Lequal);
        _bindTexture(Texture2D, 0);
    }

    public static void Multisample(bool on)
    {
        if (!Available || _enable == null) return;
        if (on) _enable(0x809D); else _disable(0x809D);
    }
}
