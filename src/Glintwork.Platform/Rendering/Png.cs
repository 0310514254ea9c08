using System.Buffers.Binary;
using System.IO.Compression;

namespace Glintwork.Platform;

/// <summary>PNG encoding (ours: one filter, one chunk) and checked decoding of 8-bit RGBA pixels (rows top to bottom).</summary>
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

    /// <summary>
    /// The most pixels one decoded image may have: images come from the network, and one of 4,096 x 4,096
    /// already takes 64 MB of RGBA. Thumbnails and captures are 512 x 512.
    /// </summary>
    public const long MaxDecodedPixels = 4096L * 4096;

    /// <summary>
    /// Decodes a PNG (any colour type, bit depth or interlacing) into RGBA32 pixels, first row at the top.
    /// The chunk structure and checksums are verified and the size checked against
    /// <see cref="MaxDecodedPixels"/> before anything is decoded; the decoding itself is stb_image's.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) Decode(ReadOnlySpan<byte> png)
    {
        var (width, height) = CheckStructure(png);
        StbImageSharp.ImageResult image;
        try { image = StbImageSharp.ImageResult.FromMemory(png.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidDataException("PNG image data is damaged: " + e.Message, e); }
        if (image.Width != width || image.Height != height || image.Data.Length != (long)width * height * 4)
            throw new InvalidDataException("PNG image data does not match its header.");
        return (image.Data, width, height);
    }

    /// <summary>Signature, header first, every chunk inside the data with a matching checksum, an end; the size.</summary>
    static (int Width, int Height) CheckStructure(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG image.");
        int pos = 8, width = 0, height = 0;
        bool first = true, seenData = false;
        while (true)
        {
            if (pos + 12 > png.Length) throw new InvalidDataException("Truncated PNG chunk.");
            int len = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            if (len < 0 || pos + 12 + (long)len > png.Length) throw new InvalidDataException("Truncated PNG chunk.");
            var typeAndData = png.Slice(pos + 4, 4 + len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + len)..]);
            if ((Crc32(typeAndData, 0xFFFFFFFFu) ^ 0xFFFFFFFFu) != stored)
                throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(typeAndData[..4])} fails its checksum.");
            var type = typeAndData[..4];
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13) throw new InvalidDataException("PNG has no valid header.");
                width = BinaryPrimitives.ReadInt32BigEndian(typeAndData[4..]);
                height = BinaryPrimitives.ReadInt32BigEndian(typeAndData[8..]);
                if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no valid header.");
                if ((long)width * height > MaxDecodedPixels)
                    throw new InvalidDataException($"PNG is too large ({width} x {height}; the limit is {MaxDecodedPixels} pixels).");
                first = false;
            }
            else if (type.SequenceEqual("IDAT"u8)) seenData = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!seenData) throw new InvalidDataException("PNG has no image data.");
                return (width, height);
            }
            pos += 12 + len;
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
