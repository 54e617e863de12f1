/*
 * Holds pixels in one flat byte array, which the indexer, Fill and Downscale address by pixel, and
 * converts it to and from PNG. Load collects the compressed chunks, inflates them in one go and
 * undoes the row filters from top to bottom, since a row can depend on the one above. Save goes
 * the other way: it filters the rows, compresses the lot and writes three chunks with their
 * checksums. Both directions rely on the same Paeth predictor, so a change there must suit both.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Rollcourse.Game.Tests.Visual;

/// <summary>
/// An 8-bit RGB picture in memory, read from and written to PNG without the drawing library, so the
/// comparison can be tested on made-up pictures and reads the same on every machine.
/// </summary>
public sealed class Picture
{
    public readonly int Width, Height;
    /// <summary>Rows top to bottom, three bytes (R, G, B) a pixel.</summary>
    public readonly byte[] Rgb;

    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        Width = width;
        Height = height;
        Rgb = new byte[width * height * 3];
    }

    /// <summary>
    /// The offset is (y * Width + x) * 3: in a picture 320 wide, pixel (1, 2) starts at byte 1923.
    /// Callers must keep x below Width, because x equal to Width lands on the first pixel of the
    /// next row.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return (Rgb[i], Rgb[i + 1], Rgb[i + 2]); }
        set { int i = (y * Width + x) * 3; Rgb[i] = value.R; Rgb[i + 1] = value.G; Rgb[i + 2] = value.B; }
    }

    /// <summary>
    /// Paints in place, clipped to the picture, so a rectangle may hang over an edge or lie
    /// outside: x0 = -2 with w = 5 paints columns 0 to 2. Returns the same picture so that calls
    /// can be chained.
    /// </summary>
    public Picture Fill(int x0, int y0, int w, int h, (byte R, byte G, byte B) colour)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                this[x, y] = colour;
        return this;
    }

    public Picture Copy()
    {
        var p = new Picture(Width, Height);
        Rgb.CopyTo(p.Rgb, 0);
        return p;
    }

    /// <summary>Averages whole blocks of pixels: the size must divide the picture's size exactly.</summary>
    public Picture Downscale(int width, int height)
    {
        // Hands out a copy even when there is nothing to shrink, so the caller can paint on the
        // result without touching this picture.
        if (width == Width && height == Height) return Copy();
        // Both sides must shrink by the same whole factor: 320x180 to 160x90 gives 2. Enlarging is
        // refused too, as 320 % 640 is not 0.
        if (Width % width != 0 || Height % height != 0 || Width / width != Height / height)
            throw new ArgumentException($"cannot shrink {Width}x{Height} evenly to {width}x{height}");
        int f = Width / width;
        var p = new Picture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (int dy = 0; dy < f; dy++)
                    for (int dx = 0; dx < f; dx++)
                    {
                        var c = this[x * f + dx, y * f + dy];
                        r += c.R; g += c.G; b += c.B;
                    }
                int n = f * f;
                // Adding n / 2 rounds to the nearest value instead of down: with four pixels a sum
                // of 202 gives 204 / 4 = 51. The result can't pass 255.
                p[x, y] = ((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n));
            }
        return p;
    }

    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Reads an 8-bit RGB or RGBA PNG (alpha is dropped), the forms screenshots and <see cref="Save"/> write.</summary>
    public static Picture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path}: not a PNG file");
        int width = 0, height = 0, channels = 0;
        var packed = new MemoryStream();
        // Walks the chunks, each a 4-byte length, a 4-byte type, the data and a 4-byte checksum. A
        // length that runs past the end of the file makes AsSpan throw.
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 2 has three channels and 6 has four; 0 marks the rest as unreadable.
                // As channels starts at 0, the check after the loop also catches a file without a
                // header.
                channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA PNGs without interlacing are read");
            }
            else if (type == "IDAT") packed.Write(data);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum: the header chunk at 8 with 13 data bytes
            // puts the next one at 33.
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException($"{path}: no picture header");

        int stride = width * channels;
        // A row is stored as one filter byte followed by its stride. ReadExactly throws if the
        // data inflates to fewer bytes than the header promises.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress)) z.ReadExactly(raw);

        var picture = new Picture(width, height);
        // Starts as zeros, which is what PNG prescribes for the row above the first.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(row);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), with 0 beyond the left edge. The left one is already restored
                // because the row is rebuilt in place from left to right.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256, as the format requires: 250 plus 10 gives 4.
                row[i] += (byte)(filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException($"{path}: bad row filter {filter}") });
            }
            for (int x = 0; x < width; x++)
                picture[x, y] = (row[x * channels], row[x * channels + 1], row[x * channels + 2]);
            (previous, row) = (row, previous);
        }
        return picture;
    }

    /// <summary>Writes an 8-bit RGB PNG, each row with the filter that packs it best.</summary>
    public void Save(string path)
    {
        int stride = Width * 3;
        var filtered = new MemoryStream();
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < Height; y++)
        {
            var row = Rgb.AsSpan(y * stride, stride);
            var above = y > 0 ? Rgb.AsSpan((y - 1) * stride, stride) : new byte[stride];
            long bestCost = long.MaxValue;
            int bestFilter = 0;
            for (int filter = 0; filter <= 4; filter++)
            {
                long cost = 0;
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= 3 ? row[i - 3] : 0, b = above[i], c = i >= 3 ? above[i - 3] : 0;
                    byte v = (byte)(row[i] - filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) });
                    candidate[i] = v;
                    // Reads the byte as signed, so 255 counts as 1 and not as 255. A small sum
                    // means values close to zero, which tend to compress well.
                    cost += (sbyte)v < 0 ? -(sbyte)v : v;
                }
                // On a tie the lower filter number stays. The bytes are copied out because
                // candidate is reused by the next filter.
                if (cost < bestCost) { bestCost = cost; bestFilter = filter; candidate.CopyTo(best, 0); }
            }
            filtered.WriteByte((byte)bestFilter);
            filtered.Write(best);
        }
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, as its last bytes are written
        // then. GetBuffer may be longer than the content, hence the explicit length.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(filtered.GetBuffer(), 0, (int)filtered.Length);

        // Bytes 10 to 12 stay 0: standard compression, standard filtering and no interlacing,
        // which Load insists on.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        file.Write(Signature);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", packed.ToArray());
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. It starts from all ones, runs
        // through both arrays and is inverted once at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// The checksum of each single byte value, worked out bit by bit once. For 128, seven shifts
    /// leave 1, and the eighth step gives 0xEDB88320.
    /// </summary>
    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on ties. For 10, 20 and 10
    /// the estimate is 20, so b is returned.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
