using Raylib_cs;
using Rollcourse.Platform;
using RColor = Raylib_cs.Color;

namespace Rollcourse.Desktop.Ui;

/// <summary>
/// Frames per second in the window's bottom-right corner (clear of the heads-up display), for players who want to see it: F3 or the settings
/// popup switches it on. The figure is the mean over the last half second, and its text is rebuilt only
/// when it changes, so the readout itself allocates nothing frame by frame.
/// </summary>
internal static class FpsReadout
{
    static readonly byte[] Text = new byte[32];
    static int _shown = -1;
    static double _windowStart;
    static int _frames;
    static float _frameMsWorst, _frameMsWorstShown;

    public static unsafe void Draw(int screenWidth, int screenHeight)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) GraphicsSettings.ShowFps = !GraphicsSettings.ShowFps;
        double now = Raylib.GetTime();
        _frames++;
        _frameMsWorst = MathF.Max(_frameMsWorst, Raylib.GetFrameTime() * 1000f);
        if (now - _windowStart >= 0.5)
        {
            int fps = (int)Math.Round(_frames / Math.Max(1e-6, now - _windowStart));
            _windowStart = now;
            _frames = 0;
            _frameMsWorstShown = _frameMsWorst;
            _frameMsWorst = 0;
            if (fps != _shown) { _shown = fps; Format(fps, _frameMsWorstShown); }
        }
        if (!GraphicsSettings.ShowFps || _shown < 0) return;
        int size = Math.Max(16, screenHeight / 40);
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = Text)
        {
            int w = Raylib.MeasureText((sbyte*)p, size);
            int x = screenWidth - w - 18, y = screenHeight - size - 14;
            Raylib.DrawRectangle(x - 6, y - 4, w + 12, size + 8, new RColor(0, 0, 0, 150));
            Raylib.DrawText((sbyte*)p, x, y, size, new RColor(255, 255, 255, 255));
        }
    }

    /// <summary>"60 FPS  worst 17 ms" into the fixed buffer, NUL-terminated.</summary>
    static void Format(int fps, float worstMs)
    {
        int n = 0;
        n = Put(fps, n);
        n = Put(" FPS  worst ", n);
        n = Put((int)MathF.Round(worstMs), n);
        n = Put(" ms", n);
        Text[n] = 0;
    }

    static int Put(string s, int n)
    {
        foreach (char c in s) Text[n++] = (byte)c;
        return n;
    }

    static int Put(int v, int n)
    {
        v = Math.Clamp(v, 0, 99999);
        Span<byte> digits = stackalloc byte[5];
        int k = 0;
        do { digits[k++] = (byte)('0' + v % 10); v /= 10; } while (v > 0);
        while (k > 0) Text[n++] = digits[--k];
        return n;
    }
}
