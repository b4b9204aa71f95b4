/*
 * Turns the bytes of a PNG file into RGBA pixels that tests can read one at a time. Decode walks
 * the chunks, takes size and format from IHDR and joins the IDAT data, then inflates it as one
 * zlib stream. Each row is then unfiltered with the help of the row above and widened to four
 * bytes per pixel. Unsupported formats and short pixel data end in InvalidDataException. Rgba
 * reads the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SnowballArena.Desktop.Tests;

/// <summary>Just enough of a PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private init; }

    /// <summary>
    /// Packs a pixel with red in the top byte and alpha in the lowest, so opaque red is 0xFF0000FF.
    /// In a picture 10 wide, pixel (2, 1) starts at byte 48.
    /// </summary>
    public uint Rgba(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (uint)(Pixels[i] << 24 | Pixels[i + 1] << 16 | Pixels[i + 2] << 8 | Pixels[i + 3]);
    }

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        int pos = 8;
        // A chunk begins with a 4-byte length and a 4-byte type, so the loop needs 8 bytes to go
        // on. It normally ends at IEND.
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                // Colour type 6 is RGBA and 2 is RGB; the check above has ruled out the rest.
                channels = colour == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // 12 covers the length, the type and the CRC after the data; the CRC is stepped over,
            // not compared.
            pos += 12 + len;
        }
        // Only IHDR sets channels, so 0 here means that no header was seen.
        if (channels == 0) throw new InvalidDataException("PNG without a header");
        idat.Position = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so it can be
        // inflated only after they are joined.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Each row has one filter byte ahead of its pixels: an RGB picture 2 wide has a stride of
        // 6 but takes 7 bytes a row.
        if (bytes.Length < height * (stride + 1)) throw new InvalidDataException("PNG data is short");
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = bytes[o];
            Array.Copy(bytes, o + 1, cur, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // a is the same channel one pixel to the left, b the byte above, and c the one
                // above and to the left. The left one is already unfiltered because x runs
                // upwards.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                // Sums wrap at 256, as the format demands: 250 + 10 gives 4. The average is taken
                // in int, so a + b does not wrap before it is halved.
                cur[x] = filter switch
                {
                    0 => cur[x],
                    1 => (byte)(cur[x] + a),
                    2 => (byte)(cur[x] + b),
                    3 => (byte)(cur[x] + (a + b) / 2),
                    4 => (byte)(cur[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int d = (y * width + x) * 4;
                rgba[d] = cur[x * channels];
                rgba[d + 1] = cur[x * channels + 1];
                rgba[d + 2] = cur[x * channels + 2];
                rgba[d + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Pixels = rgba };
    }

    /// <summary>
    /// Picks whichever of the three neighbours lies closest to a + b - c, with ties going to a,
    /// then b. For a = 10, b = 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b
    /// is chosen. Changing the tie order would corrupt the picture.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
