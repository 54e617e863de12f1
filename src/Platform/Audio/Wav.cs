/*
 * Converts between interleaved 16-bit samples and WAV bytes in memory. Encode writes a fixed
 * 44-byte header followed by the samples, while TryRead loads a file and hands its bytes to
 * TryDecode, which walks the chunks until it meets the sample data. Failures to read or recognise
 * a file come back as false with an error text, which AudioClip logs. No state is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Rollcourse.Platform;

/// <summary>RIFF/WAVE of 16-bit (or 8-bit on read) PCM: enough for our own clips.</summary>
internal static class Wav
{
    public static byte[] Encode(short[] pcm, int channels, int frequency)
    {
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }

    public static bool TryRead(string path, out short[] pcm, out int channels, out int frequency, out string error)
    {
        pcm = Array.Empty<short>();
        channels = 1;
        frequency = AudioClip.SampleRate;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) { error = $"{path}: {ex.Message}"; return false; }
        return TryDecode(bytes, out pcm, out channels, out frequency, out error, path);
    }

    /// <summary>
    /// Use the out values only when this returns true: after a rejected format, channels and
    /// frequency can still hold what the header said.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> b, out short[] pcm, out int channels, out int frequency, out string error, string label = "wav")
    {
        pcm = Array.Empty<short>();
        channels = 1;
        frequency = AudioClip.SampleRate;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = $"{label}: not a WAV file";
            return false;
        }
        int bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // A chunk that claims more bytes than remain is cut to what is there, so a truncated
            // file still yields its samples.
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk has to come before the data; otherwise format is still 0 and
                // the file is refused here.
                if (format != 1 || channels < 1 || channels > 2 || frequency <= 0 || bits is not (8 or 16))
                {
                    error = $"{label}: only 8- or 16-bit PCM, mono or stereo, is read";
                    return false;
                }
                var data = b.Slice(body, size);
                if (bits == 16)
                {
                    pcm = new short[data.Length / 2];
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]);
                }
                else
                {
                    pcm = new short[data.Length];
                    // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -32768, 128
                    // becomes 0 and 255 becomes 32512.
                    for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((data[i] - 128) << 8);
                }
                // Drops an incomplete last frame: 5 stereo samples become 4.
                pcm = pcm[..(pcm.Length - pcm.Length % channels)];
                error = "";
                return true;
            }
            // Chunks are padded to even length, and the size excludes the pad byte: a 5-byte body
            // advances 6.
            pos = body + size + (size & 1);
        }
        error = $"{label}: no sample data";
        return false;
    }
}
