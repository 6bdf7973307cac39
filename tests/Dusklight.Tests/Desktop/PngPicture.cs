/*
 * Decodes a PNG file into four bytes a pixel, so that tests can compare colours and brightness.
 * Load walks the file's chunks, joins the compressed parts, inflates them, undoes each row's
 * filter and widens RGB to RGBA. The pixel and luminance methods then only read the finished
 * array, row by row from the top left.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dusklight.Tests.Desktop;

/// <summary>Reads 8-bit RGB/RGBA PNG files (what raylib writes) into pixels, enough to judge a screenshot.</summary>
internal sealed class PngPicture
{
    private PngPicture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static PngPicture Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("Not a PNG file.");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk starts with a 4-byte length and a 4-byte type, so at least eight bytes must
        // remain. A length that runs past the end makes AsSpan throw.
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced pictures are read.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {data[9]} is not read.") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve is the length, the type and the trailing checksum, four bytes each; the
            // checksum is stepped over.
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 320-pixel RGBA row has a stride of 1280 and
        // takes 1281 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros because the format treats the row above the first one as zero. The two
        // buffers are swapped after each row, so this holds the decoded row above.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours of the same channel, one whole pixel back.
                // They are already decoded values, which is why a row must be undone from left to
                // right; the first pixel has zeros at its left.
                int a = i >= channels ? line[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // Paeth's choice takes the neighbour nearest to a + b - c. With a = 10, b = 20, c
                // = 12, p is 18 and the distances are 8, 2 and 6, so b is used. Ties go to a, then
                // b.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The cast keeps the low byte, as the filters count modulo 256: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + predictor);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[x * channels + 1];
                rgba[o + 2] = line[x * channels + 2];
                rgba[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngPicture(width, height, rgba);
    }

    /// <summary>The red, green and blue of the pixel at (x, y), counted from the top left.</summary>
    public (int R, int G, int B) Pixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return (Rgba[o], Rgba[o + 1], Rgba[o + 2]);
    }

    /// <summary>Variance of the pixels' brightness (0 for a flat picture).</summary>
    public double LuminanceVariance()
    {
        double sum = 0, sum2 = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            double l = 0.299 * Rgba[i * 4] + 0.587 * Rgba[i * 4 + 1] + 0.114 * Rgba[i * 4 + 2];
            sum += l;
            sum2 += l * l;
        }
        double mean = sum / n;
        // Mean of the squares less the square of the mean: half the pixels at 0 and half at 100
        // give 5000 - 2500 = 2500.
        return sum2 / n - mean * mean;
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255.
    /// </summary>
    public double MeanLuminance()
    {
        double sum = 0;
        int n = Width * Height;
        for (int i = 0; i < n; i++) sum += 0.299 * Rgba[i * 4] + 0.587 * Rgba[i * 4 + 1] + 0.114 * Rgba[i * 4 + 2];
        return sum / n;
    }
}
