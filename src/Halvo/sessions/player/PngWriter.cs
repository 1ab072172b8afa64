/*
 * Builds PNG files in memory and leaves only the decoding of JPEG input to Raylib. ToPng sorts its
 * input by the leading bytes: PNG passes through, JPEG is unpacked into an RGBA array and handed
 * to Encode, and the rest gives null. Encode compresses the rows, then has Chunk frame each part
 * with its length and a Crc32 checksum. The CRC table is built on first use and kept for later
 * calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;

namespace Halvo.sessions;

/// <summary>PNG pictures made here: the icons drawn in code, and shared pictures that arrive as JPEG.</summary>
public static class PngWriter
{
    static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(byte[] bytes) => bytes.Length >= Signature.Length && bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature);

    /// <summary>
    /// The picture as PNG bytes (the desktop saves pictures as PNG): PNG comes back as it is, JPEG is decoded and
    /// encoded again; null when the bytes are not a picture.
    /// </summary>
    public static byte[]? ToPng(byte[]? picture)
    {
        // Makes sure the two marker bytes read below exist; a PNG signature alone takes 8 bytes.
        if (picture is null || picture.Length < 8)
        {
            return null;
        }
        if (IsPng(picture))
        {
            return picture;
        }
        // A JPEG stream opens with FF D8; other data is turned away before it reaches the decoder.
        if (picture[0] != 0xFF || picture[1] != 0xD8)
        {
            return null;
        }
        var image = Raylib.LoadImageFromMemory(".jpg", picture);
        // A failed decode shows up as an image of zero size, not as an exception.
        if (image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }
        try
        {
            // Rows are packed top to bottom without padding, as Encode expects: in a picture 100
            // wide, pixel (3, 2) starts at (2 * 100 + 3) * 4 = 812.
            var rgba = new byte[image.Width * image.Height * 4];
            for (int y = 0, o = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++, o += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    rgba[o] = c.R;
                    rgba[o + 1] = c.G;
                    rgba[o + 2] = c.B;
                    rgba[o + 3] = c.A;
                }
            }
            return Encode(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A plain RGBA PNG: signature, header, one compressed data chunk, end.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // Closing the zlib stream writes its last block and checksum, so it must be disposed
        // before raw is read; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
                z.WriteByte(0);
                z.Write(rgba, row * width * 4, width * 4);
            }
        }
        using var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay 0: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the body alone, so IEND writes 0 here though its chunk takes 12 bytes.
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        // Type and body are joined because the CRC covers both, but not the length.
        var typed = new byte[4 + body.Length];
        for (var i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        s.Write(four);
    }

    static uint[]? _crcTable;

    static uint Crc32(byte[] bytes)
    {
        var table = _crcTable ??= Enumerable.Range(0, 256).Select(n =>
        {
            var c = (uint)n;
            for (var k = 0; k < 8; k++)
            {
                // For n = 128, seven shifts bring c down to 1 and the eighth step gives
                // 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            return c;
        }).ToArray();
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
