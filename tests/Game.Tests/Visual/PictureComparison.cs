using System.Globalization;

namespace Rollcourse.Game.Tests.Visual;

/// <summary>
/// Compares a screenshot with its reference picture the way a reviewer would look at them, not pixel by
/// pixel. Software GL (llvmpipe) draws edges, anti-aliasing and text a little differently from one
/// version or CPU to the next, which moves single pixels; a real fault (a blank frame, an object gone,
/// a wrong colour, text in the wrong place) changes whole regions. So both pictures are cut into square
/// cells, each cell's mean colour is compared, and the verdict looks at how far the worst cell is off
/// and how many cells are off at all.
/// </summary>
public sealed class PictureComparison
{
    /// <summary>Cell side in pixels of the compared pictures (the references are 320x180: a grid of 32x18).</summary>
    public int CellSize { get; init; } = 10;
    // Calibrated on the six reference screens: llvmpipe repeats itself exactly on one machine; drawn by
    // a different software rasterizer altogether (softpipe, no multisampling) no cell moved by more than
    // 10.7 and up to 18 cells moved by more than 8. A button recoloured or an object removed moves
    // several cells by 30 or more.

    /// <summary>A cell whose mean differs by more than this (0-255, in any channel) counts as off.</summary>
    public double CellTolerance { get; init; } = 12;
    /// <summary>How many off cells are forgiven, as long as none is off by more than <see cref="HardLimit"/>.</summary>
    public int AllowedOffCells { get; init; } = 3;
    /// <summary>One cell this far off fails the picture: about a sixth of a cell changed from light to dark.</summary>
    public double HardLimit { get; init; } = 32;

    public sealed record Result(bool Matches, int OffCells, int CellCount, double WorstDifference, int WorstColumn, int WorstRow, string Summary);

    public Result Compare(Picture reference, Picture actual)
    {
        if (reference.Width != actual.Width || reference.Height != actual.Height)
            return new Result(false, 0, 0, 255, 0, 0, $"size {actual.Width}x{actual.Height}, the reference is {reference.Width}x{reference.Height}");
        var a = CellMeans(reference);
        var b = CellMeans(actual);
        int columns = a.GetLength(0), rows = a.GetLength(1);
        int off = 0, worstColumn = 0, worstRow = 0;
        double worst = 0;
        for (int cy = 0; cy < rows; cy++)
            for (int cx = 0; cx < columns; cx++)
            {
                double d = 0;
                for (int ch = 0; ch < 3; ch++) d = Math.Max(d, Math.Abs(a[cx, cy, ch] - b[cx, cy, ch]));
                if (d > CellTolerance) off++;
                if (d > worst) { worst = d; worstColumn = cx; worstRow = cy; }
            }
        bool matches = off <= AllowedOffCells && worst <= HardLimit;
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{off} of {columns * rows} cells off by more than {CellTolerance} (allowed {AllowedOffCells}); worst cell ({worstColumn}, {worstRow}) "
            + $"at pixels {worstColumn * CellSize},{worstRow * CellSize} off by {worst:0.0} (limit {HardLimit})");
        return new Result(matches, off, columns * rows, worst, worstColumn, worstRow, summary);
    }

    /// <summary>
    /// The spread of the cells' brightness: near 0 for a flat frame (a blank window, a plain loading
    /// screen), so a refresh can refuse to make such a frame the reference.
    /// </summary>
    public double Contrast(Picture picture)
    {
        var m = CellMeans(picture);
        var values = new List<double>();
        for (int cy = 0; cy < m.GetLength(1); cy++)
            for (int cx = 0; cx < m.GetLength(0); cx++)
                values.Add((m[cx, cy, 0] + m[cx, cy, 1] + m[cx, cy, 2]) / 3);
        double mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }

    double[,,] CellMeans(Picture p)
    {
        int columns = (p.Width + CellSize - 1) / CellSize, rows = (p.Height + CellSize - 1) / CellSize;
        var sums = new double[columns, rows, 3];
        var counts = new int[columns, rows];
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var c = p[x, y];
                int cx = x / CellSize, cy = y / CellSize;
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

    /// <summary>A picture for a person: the actual frame dimmed, with off cells outlined in red (worse: brighter).</summary>
    public Picture Marked(Picture reference, Picture actual)
    {
        var marked = actual.Copy();
        for (int i = 0; i < marked.Rgb.Length; i++) marked.Rgb[i] = (byte)(marked.Rgb[i] / 2);
        if (reference.Width != actual.Width || reference.Height != actual.Height) return marked;
        var a = CellMeans(reference);
        var b = CellMeans(actual);
        for (int cy = 0; cy < a.GetLength(1); cy++)
            for (int cx = 0; cx < a.GetLength(0); cx++)
            {
                double d = 0;
                for (int ch = 0; ch < 3; ch++) d = Math.Max(d, Math.Abs(a[cx, cy, ch] - b[cx, cy, ch]));
                if (d <= CellTolerance) continue;
                var red = ((byte)Math.Min(255, 128 + d * 2), (byte)0, (byte)0);
                int x0 = cx * CellSize, y0 = cy * CellSize;
                marked.Fill(x0, y0, CellSize, 1, red).Fill(x0, y0 + CellSize - 1, CellSize, 1, red)
                      .Fill(x0, y0, 1, CellSize, red).Fill(x0 + CellSize - 1, y0, 1, CellSize, red);
            }
        return marked;
    }
}
