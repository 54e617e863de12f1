using System.Globalization;

namespace Rollcourse.Game.Tests.Visual;

/// <summary>
/// Compares a screenshot with its reference picture the way a reviewer would look at them, not pixel by
/// pixel. Software GL draws edges, anti-aliasing and text a little differently from one version, CPU or
/// driver to the next, which moves single pixels; a real fault (a blank frame, an object gone, a wrong
/// colour, text in the wrong place) changes whole regions. So both pictures are cut into square cells
/// and the cells' mean colours are compared, at two sizes: large cells catch a colour that is off over
/// an area even by a little, small cells catch something small that moved or vanished.
/// </summary>
public sealed class PictureComparison
{
    // Calibrated on the six reference screens. llvmpipe repeats itself exactly on one machine. Drawn
    // by a different software rasterizer altogether (softpipe, without multisampling), no large cell
    // moved by more than 10.7 and no small one by more than 22.1. Faults tried on the menu: a button
    // recoloured (large cells off by 128), an object removed (40 to 107), the banner a shade darker
    // (11 large cells off by more than 12), the play label moved by 1.25 % of the screen width (a
    // small cell off by 51).

    /// <summary>Side in pixels of the large cells (the references are 320x180: a grid of 32x18).</summary>
    public int CellSize { get; init; } = 10;
    /// <summary>A large cell whose mean differs by more than this (0-255, in any channel) counts as off.</summary>
    public double CellTolerance { get; init; } = 12;
    /// <summary>How many off large cells are forgiven.</summary>
    public int AllowedOffCells { get; init; } = 3;
    /// <summary>Side in pixels of the small cells (a grid of 64x36).</summary>
    public int FineCellSize { get; init; } = 5;
    /// <summary>One small cell further off than this fails the picture.</summary>
    public double FineLimit { get; init; } = 36;

    public sealed record Result(bool Matches, int OffCells, int CellCount, double WorstDifference, double WorstFineDifference, string Summary);

    public Result Compare(Picture reference, Picture actual)
    {
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new Result(false, 0, 0, 255, 255, $"size {actual.Width}x{actual.Height}, the reference is {reference.Width}x{reference.Height}");
        var coarse = Differences(reference, actual, CellSize);
        var fine = Differences(reference, actual, FineCellSize);
        int off = 0;
        foreach (var d in coarse) if (d > CellTolerance) off++;
        var (worst, wx, wy) = Worst(coarse);
        var (worstFine, fx, fy) = Worst(fine);
        bool matches = off <= AllowedOffCells && worstFine <= FineLimit;
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{off} of {coarse.Length} cells off by more than {CellTolerance} (allowed {AllowedOffCells}), the worst at pixels "
            + $"{wx * CellSize},{wy * CellSize} by {worst:0.0}; the worst small cell at pixels {fx * FineCellSize},{fy * FineCellSize} "
            + $"off by {worstFine:0.0} (limit {FineLimit})");
        return new Result(matches, off, coarse.Length, worst, worstFine, summary);
    }

    static (double Value, int X, int Y) Worst(double[,] d)
    {
        (double, int, int) w = (0, 0, 0);
        for (int y = 0; y < d.GetLength(1); y++)
            for (int x = 0; x < d.GetLength(0); x++)
                if (d[x, y] > w.Item1) w = (d[x, y], x, y);
        return w;
    }

    /// <summary>Per cell: how far the mean colours differ, in the channel that differs most.</summary>
    static double[,] Differences(Picture reference, Picture actual, int cellSize)
    {
        var a = CellMeans(reference, cellSize);
        var b = CellMeans(actual, cellSize);
        var d = new double[a.GetLength(0), a.GetLength(1)];
        for (int cy = 0; cy < d.GetLength(1); cy++)
            for (int cx = 0; cx < d.GetLength(0); cx++)
                for (int ch = 0; ch < 3; ch++)
                    d[cx, cy] = Math.Max(d[cx, cy], Math.Abs(a[cx, cy, ch] - b[cx, cy, ch]));
        return d;
    }

    /// <summary>
    /// The spread of the cells' brightness: near 0 for a flat frame (a blank window, a plain loading
    /// screen), so a refresh can refuse to make such a frame the reference.
    /// </summary>
    public double Contrast(Picture picture)
    {
        var m = CellMeans(picture, CellSize);
        var values = new List<double>();
        for (int cy = 0; cy < m.GetLength(1); cy++)
            for (int cx = 0; cx < m.GetLength(0); cx++)
                values.Add((m[cx, cy, 0] + m[cx, cy, 1] + m[cx, cy, 2]) / 3);
        double mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }

    static double[,,] CellMeans(Picture p, int cellSize)
    {
        int columns = (p.Width + cellSize - 1) / cellSize, rows = (p.Height + cellSize - 1) / cellSize;
        var sums = new double[columns, rows, 3];
        var counts = new int[columns, rows];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                int cx = x / cellSize, cy = y / cellSize;
                sums[cx, cy, 0] += c.R;
                sums[cx, cy, 1] += c.G;
                sums[cx, cy, 2] += c.B;
                counts[cx, cy]++;
            }
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < columns; cx++)
                for (int ch = 0; ch < 3; ch++)
                    sums[cx, cy, ch] /= counts[cx, cy];
        return sums;
    }

    /// <summary>A picture for a person: the actual frame dimmed, each small cell that is off outlined in red (worse: brighter).</summary>
    public Picture Marked(Picture reference, Picture actual)
    {
        var marked = actual.Copy();
        for (int i = 0; i < marked.Rgb.Length; i++) marked.Rgb[i] = (byte)(marked.Rgb[i] / 2);
        if (reference.Width != actual.Width || reference.Height != actual.Height) return marked;
        var fine = Differences(reference, actual, FineCellSize);
        int n = FineCellSize;
        for (int cy = 0; cy < fine.GetLength(1); cy++)
            for (int cx = 0; cx < fine.GetLength(0); cx++)
            {
                double d = fine[cx, cy];
                if (d <= CellTolerance) continue;
                var red = ((byte)Math.Min(255, 128 + d * 2), (byte)0, (byte)0);
                int x0 = cx * n, y0 = cy * n;
                marked.Fill(x0, y0, n, 1, red).Fill(x0, y0 + n - 1, n, 1, red).Fill(x0, y0, 1, n, red).Fill(x0 + n - 1, y0, 1, n, red);
            }
        return marked;
    }
}
