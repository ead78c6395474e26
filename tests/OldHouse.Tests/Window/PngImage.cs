/*
 * Decodes a PNG file into a flat RGB byte array, so that a test can look at single pixels. Read
 * walks the chunks, joins the IDAT bodies, inflates them and then undoes each row's filter, with
 * Paeth as the predictor for filter type 4. A row is rebuilt from the one above it, so rows must
 * be decoded from top to bottom. Alpha is decoded with the other channels and then dropped, and
 * chunk checksums are skipped, not verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OldHouse.Tests.Window;

/// <summary>Just enough PNG to read screenshots back: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    public int width, height;
    public byte[] rgb = []; // 3 bytes a pixel, rows top to bottom

    public (byte r, byte g, byte b) this[int x, int y] { get { int i = (y * width + x) * 3; return (rgb[i], rgb[i + 1], rgb[i + 2]); } }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} not supported") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, hence 12: the 13-byte IHDR at 8 moves
            // on to 33.
            at += 12 + len;
        }
        // The IDAT bodies are slices of one zlib stream, so inflating waits until they are joined
        // and rewound.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);

        var img = new PngImage { width = w, height = h, rgb = new byte[w * h * 3] };
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel; outside the image they
                // count as 0, which the zeroed prev gives the first row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int pred = filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                };
                // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                cur[i] = (byte)(line[i] + pred);
            }
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 3; k++) img.rgb[(y * w + x) * 3 + k] = cur[x * channels + k];
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b: the order is part of the format.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
