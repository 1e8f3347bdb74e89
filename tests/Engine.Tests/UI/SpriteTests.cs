/*
 * Checks the generated sprites by sampling their alpha, and the PNG decoder by round trip. Png
 * encodes known pixels with a different filter on each of five rows, Chunk wraps the parts with
 * length and checksum, and Sprite.FromPng must give the same pixels back as four bytes each. The
 * refusal test starts from a valid PNG and spoils it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.UI;

namespace Engine.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void Generated_shapes_are_opaque_inside_and_clear_outside()
    {
        Assert.Equal(255, Alpha(Sprite.Circle, 32, 32));
        Assert.Equal(0, Alpha(Sprite.Circle, 0, 0));
        Assert.Equal(0, Alpha(Sprite.Ring, 32, 32));
        Assert.Equal(255, Alpha(Sprite.Ring, 32, 2));
        Assert.Equal(255, Alpha(Sprite.RoundedRect, 32, 0));
        Assert.Equal(0, Alpha(Sprite.RoundedRect, 0, 0));
        // i % 4 and i / 4 walk a 4 x 4 block of pixels row by row.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(255, Alpha(Sprite.Plain, i % 4, i / 4)));
    }

    [Theory]
    [InlineData(6, 4)] // RGBA
    [InlineData(2, 3)] // RGB
    public void A_png_decodes_with_every_row_filter(byte colorType, int channels)
    {
        // Five rows, one per filter type, so each unfilter path runs.
        const int w = 3, h = 5;
        var pixels = new byte[w * h * channels];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The byte cast wraps the values round (i = 7 gives 270, stored as 14), so neighbours
            // differ and a wrong predictor shows.
            pixels[i] = (byte)((i * 37) + 11);
        }

        var sprite = Sprite.FromPng(Png(w, h, colorType, channels, pixels));

        Assert.Equal((w, h), (sprite.width, sprite.height));
        for (var p = 0; p < w * h; p++)
        {
            for (var ch = 0; ch < 3; ch++)
            {
                Assert.Equal(pixels[(p * channels) + ch], sprite.pixels[(p * 4) + ch]);
            }

            // RGB data carries no alpha, so the decoder must fill in 255.
            Assert.Equal(channels == 4 ? pixels[(p * 4) + 3] : 255, sprite.pixels[(p * 4) + 3]);
        }
    }

    [Fact]
    public void A_damaged_or_unsupported_png_is_refused()
    {
        var png = Png(2, 2, 6, 4, new byte[16]);
        var damaged = (byte[])png.Clone();
        // IEND takes the last 12 bytes and IDAT's checksum the 4 before, so ^20 falls in IDAT's
        // data, which then no longer matches its checksum. The change is made on a clone to keep
        // png whole for the next case.
        damaged[^20] ^= 0xFF;

        Assert.Throws<InvalidDataException>(() => Sprite.FromPng(damaged));
        Assert.Throws<InvalidDataException>(() => Sprite.FromPng(png.AsSpan(0, png.Length - 30)));
        Assert.Throws<InvalidDataException>(() => Sprite.FromPng("not a png"u8));
    }

    private static int Alpha(Sprite s, int x, int y) => s.pixels[((y * s.width) + x) * 4 + 3];

    // Writes a PNG whose row y uses filter y % 5, encoding the pixels with that filter.
    private static byte[] Png(int w, int h, byte colorType, int bpp, byte[] pixels)
    {
        var stride = w * bpp;
        var raw = new byte[(stride + 1) * h];
        for (var y = 0; y < h; y++)
        {
            var filter = (byte)(y % 5);
            raw[y * (stride + 1)] = filter;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from the unfiltered pixels, because a decoder has already
                // restored those when it needs them. Outside the image they count as 0.
                var a = x >= bpp ? pixels[(y * stride) + x - bpp] : 0;
                var b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                var c = x >= bpp && y > 0 ? pixels[((y - 1) * stride) + x - bpp] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The difference wraps modulo 256. In the RGBA case row 1, x = 4 holds 91 with 199
                // to its left: -108 is stored as 148.
                raw[(y * (stride + 1)) + 1 + x] = (byte)(pixels[(y * stride) + x] - predictor);
            }
        }

        using var compressed = new MemoryStream();
        // Disposing z writes the last block and the checksum, so compressed is complete only after
        // this block.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The 12 extra bytes are length, type and checksum, 4 each, so type must be four
        // characters. The length counts the data alone, while the checksum covers type and data.
        var buf = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buf, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, buf.AsSpan(4));
        data.CopyTo(buf, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buf.AsSpan(8 + data.Length), PngDecoder.Crc(buf.AsSpan(4, 4 + data.Length)));
        s.Write(buf);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and the decoder must break them alike. For a = 10, b = 20,
        // c = 12, p is 18, the distances are 8, 2 and 6, and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
