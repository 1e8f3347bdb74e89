/*
 * Turns the bytes of a PNG file into RGBA pixels, four bytes each, top row first. Decode walks the
 * chunks in file order, checks each one with Crc and gathers the header fields, the palette and
 * the compressed data. It then inflates that data into one buffer, where each row is a filter byte
 * followed by the row's stored bytes. Unfilter restores this buffer in place and has to run before
 * ToRgba expands it to four channels. The only state shared between calls is the checksum table,
 * which is built once and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.UI;

/// <summary>Decodes the PNG files the game ships: 8 bits a channel (grey, grey-alpha, RGB, RGBA, palette), not interlaced.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        width = height = 0;
        var colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        while (!ended)
        {
            // A chunk takes at least 12 bytes: length, type and checksum, four each. This also
            // keeps the subtraction below from going negative.
            if (pos + 12 > png.Length)
            {
                throw new InvalidDataException("The PNG file is cut short.");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // Compared unsigned, so a length above int.MaxValue is refused before the casts to int
            // below. With 100 bytes and pos 33, at most 55 data bytes fit.
            if (length > (uint)(png.Length - pos - 12))
            {
                throw new InvalidDataException("A PNG chunk runs past the end of the file.");
            }

            // The checksum covers the type and the data but not the length field, so the slice
            // starts at the type.
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            var data = typeAndData[4..];
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]))
            {
                throw new InvalidDataException("A PNG chunk is damaged (checksum mismatch).");
            }

            // A chunk type without a case is skipped, though its checksum has been verified by
            // now.
            switch (System.Text.Encoding.ASCII.GetString(typeAndData[..4]))
            {
                case "IHDR":
                    if (data.Length < 13)
                    {
                        throw new InvalidDataException("The PNG header is too short.");
                    }

                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    colorType = data[9];
                    // The pixel cap keeps later int sizes from overflowing: the largest raw
                    // buffer, one RGBA pixel wide, is (4 + 1) * 16,777,216 = 83,886,080 bytes. The
                    // product is taken as long for the same reason.
                    if (data[8] != 8 || data[12] != 0 || colorType is not (0 or 2 or 3 or 4 or 6) || width <= 0 || height <= 0 || (long)width * height > 1 << 24)
                    {
                        throw new InvalidDataException($"Only non-interlaced 8-bit PNG pictures up to 16 megapixels are read (bit depth {data[8]}, colour type {colorType}, interlace {data[12]}, {width} x {height}).");
                    }

                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The IDAT chunks are pieces of a single zlib stream, so they are joined in
                    // file order before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            pos += 12 + (int)length;
        }

        if (colorType < 0)
        {
            throw new InvalidDataException("The PNG file has no header.");
        }

        if (colorType == 3 && palette is null)
        {
            throw new InvalidDataException("The PNG picture has a palette colour type but no palette.");
        }

        // Stored bytes per pixel; a palette pixel is a single index byte.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            try
            {
                z.ReadExactly(raw);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("The PNG picture data is cut short.");
            }
        }

        Unfilter(raw, stride, channels, height);
        return ToRgba(raw, width, height, stride, colorType, palette, paletteAlpha);
    }

    /// <summary>
    /// Works top to bottom and left to right, because each byte is rebuilt from neighbours that
    /// must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int bpp, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var row = (y * (stride + 1)) + 1;
            // Negative for the first row, where the y > 0 tests below keep it from being used.
            var prev = row - stride - 1;
            var filter = raw[row - 1];
            for (var x = 0; x < stride; x++)
            {
                // a, b and c are the same channel of the pixel to the left, above and above left;
                // outside the picture they count as 0.
                var a = x >= bpp ? raw[row + x - bpp] : 0;
                var b = y > 0 ? raw[prev + x] : 0;
                var c = x >= bpp && y > 0 ? raw[prev + x - bpp] : 0;
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                raw[row + x] += filter switch
                {
                    0 => 0,
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) >> 1),
                    4 => (byte)Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colorType, byte[]? palette, byte[]? paletteAlpha)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var row = (y * (stride + 1)) + 1;
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                switch (colorType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = raw[row + x];
                        rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = raw[row + (x * 2)];
                        rgba[o + 3] = raw[row + (x * 2) + 1];
                        break;
                    case 2:
                        rgba[o] = raw[row + (x * 3)];
                        rgba[o + 1] = raw[row + (x * 3) + 1];
                        rgba[o + 2] = raw[row + (x * 3) + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        var index = raw[row + x];
                        // Tests the last byte of the colour triple: index 5 needs bytes 15 to 17,
                        // so at least 18 bytes of palette.
                        if ((index * 3) + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException($"PNG palette index {index} is out of range.");
                        }

                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[(index * 3) + 1];
                        rgba[o + 2] = palette[(index * 3) + 2];
                        // The alpha list may be shorter than the palette; entries past its end are
                        // opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    // Only colour type 6 gets here, and its bytes are already in RGBA order.
                    default:
                        Buffer.BlockCopy(raw, row + (x * 4), rgba, o, 4);
                        break;
                }
            }
        }

        return rgba;
    }

    /// <summary>The CRC-32 of PNG chunks (also used by tests to write small PNG files).</summary>
    internal static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Precomputes the eight bit steps for each byte value, so Crc needs one lookup per byte. For n
    /// = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
