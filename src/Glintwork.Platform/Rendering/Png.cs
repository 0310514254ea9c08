using System.Buffers.Binary;
using System.IO.Compression;

namespace Glintwork.Platform;

/// <summary>PNG encoding and decoding of 8-bit RGBA pixels (rows top to bottom).</summary>
public static class Png
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes RGBA32 pixels, first row at the top.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);

        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // The "Sub" filter compresses flat areas well and costs one pass.
            int o = y * (stride + 1);
            raw[o] = 1;
            var row = rgba.Slice(y * stride, stride);
            for (int x = 0; x < stride; x++)
                raw[o + 1 + x] = (byte)(row[x] - (x >= 4 ? row[x - 4] : 0));
        }
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG into RGBA32 pixels, first row at the top.</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG image.");
        int pos = 8, width = 0, height = 0, depth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        bool seenHeader = false, seenEnd = false;
        while (pos + 8 <= png.Length && !seenEnd)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException("Truncated PNG chunk.");
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            var data = png.Slice(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; colorType = data[9]; interlace = data[12];
                    seenHeader = true;
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": trns = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": seenEnd = true; break;
            }
            pos += 12 + len;
        }
        if (!seenHeader || width <= 0 || height <= 0) throw new InvalidDataException("PNG has no valid header.");
        if ((long)width * height > 64L * 1024 * 1024) throw new InvalidDataException("PNG is too large.");
        if (interlace != 0) throw new InvalidDataException("Interlaced PNG is not supported.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not supported.") };
        if (depth != 8 && !(depth == 16 && colorType != 3) && !(colorType is 0 or 3 && depth is 1 or 2 or 4))
            throw new InvalidDataException($"PNG bit depth {depth} is not supported.");

        int bitsPerPixel = channels * depth;
        int stride = (width * bitsPerPixel + 7) / 8;
        int bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                int n = zs.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is truncated.");
                read += n;
            }
        }

        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            byte filter = raw[o];
            Buffer.BlockCopy(raw, o + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, bpp);
            WriteRow(cur, rgba.AsSpan(y * width * 4, width * 4), width, colorType, depth, palette, trns);
            (prev, cur) = (cur, prev);
        }
        return (rgba, width, height);
    }

    static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; return;
            case 2: for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; return;
            case 3:
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException($"Unknown PNG filter {filter}.");
        }
    }

    static void WriteRow(byte[] row, Span<byte> dst, int width, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        int Sample(int index)
        {
            if (depth == 8) return row[index];
            if (depth == 16) return row[index * 2];
            int perByte = 8 / depth, shift = 8 - depth * (index % perByte + 1);
            int v = (row[index / perByte] >> shift) & ((1 << depth) - 1);
            return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
        }
        for (int x = 0; x < width; x++)
        {
            byte r, g, b, a = 255;
            switch (colorType)
            {
                case 0: r = g = b = (byte)Sample(x); if (trns is { Length: >= 2 } && depth == 8 && row[x] == trns[1]) a = 0; break;
                case 2: r = (byte)Sample(x * 3); g = (byte)Sample(x * 3 + 1); b = (byte)Sample(x * 3 + 2); break;
                case 3:
                    {
                        int i = Sample(x);
                        if (palette == null || i * 3 + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range.");
                        r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                        if (trns != null && i < trns.Length) a = trns[i];
                        break;
                    }
                case 4: r = g = b = (byte)Sample(x * 2); a = (byte)Sample(x * 2 + 1); break;
                default: r = (byte)Sample(x * 4); g = (byte)Sample(x * 4 + 1); b = (byte)Sample(x * 4 + 2); a = (byte)Sample(x * 4 + 3); break;
            }
            dst[x * 4] = r; dst[x * 4 + 1] = g; dst[x * 4 + 2] = b; dst[x * 4 + 3] = a;
        }
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    static readonly uint[] CrcTable = MakeTable();
    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
    static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
