/*
 * Decodes a screenshot into packed pixel values, so that tests can count its colours or look up a
 * single point. Read walks the chunks, joins and inflates the compressed data, then undoes each
 * row's filter using the row above before packing it. Unsupported formats, short picture data and
 * unknown filters raise InvalidDataException.
 */
using System.IO.Compression;

namespace Halvo.EndToEnd;

/// <summary>Reads the pixels of an 8-bit RGB or RGBA, non-interlaced PNG (what the window's screenshots are).</summary>
sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>Pixels as 0xRRGGBBAA, row by row from the top.</summary>
    public uint[] Pixels { get; private init; } = [];

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file");
        int width = 0, height = 0, colorType = 0;
        var data = new MemoryStream();
        for (var at = 8; at + 8 <= bytes.Length;)
        {
            var len = BigEndian(bytes, at);
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                width = BigEndian(bytes, at + 8);
                height = BigEndian(bytes, at + 12);
                if (body[8] != 8 || body[12] != 0 || (body[9] != 2 && body[9] != 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced pictures are read here");
                colorType = body[9];
            }
            else if (type == "IDAT")
            {
                // The picture may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                data.Write(body);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 12 covers length, type and checksum, which is skipped unverified: a 13-byte IHDR
            // at 8 leads to 33.
            at += 12 + len;
        }
        var bpp = colorType == 6 ? 4 : 3;
        var stride = width * bpp;
        var raw = new MemoryStream();
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.CopyTo(raw);
        var src = raw.ToArray();
        // Each row carries one filter byte before its pixels, so an RGB row 2 pixels wide takes 7
        // bytes.
        if (src.Length < (stride + 1) * height) throw new InvalidDataException($"{path}: the picture data is cut short");
        // Stays all zero for the first row, which has no row above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            int filter = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // Left neighbours come from cur, already decoded, so the bytes must be handled in
                // ascending order.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = x * bpp;
                pixels[y * width + x] = (uint)(cur[o] << 24 | cur[o + 1] << 16 | cur[o + 2] << 8 | (bpp == 4 ? cur[o + 3] : 255));
            }
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, Pixels = pixels };
    }

    static int Paeth(int a, int b, int c)
    {
        // With a=10, b=20, c=12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties go to
        // a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];
}
