using System.Buffers.Binary;
using System.IO.Compression;

namespace Glintwork.Tests.Support;

/// <summary>PNG forms our own encoder never writes: Adam7-interlaced images, and headers of any size.</summary>
static class PngFixtures
{
    /// <summary>An interlaced 8-bit RGBA PNG of <paramref name="rgba"/> (rows top to bottom).</summary>
    public static byte[] Interlaced(byte[] rgba, int width, int height)
    {
        // The seven Adam7 passes: start column and row, then column and row steps.
        int[][] passes = [[0, 0, 8, 8], [4, 0, 8, 8], [0, 4, 4, 8], [2, 0, 4, 4], [0, 2, 2, 4], [1, 0, 2, 2], [0, 1, 1, 2]];
        var raw = new MemoryStream();
        foreach (var p in passes)
        {
            for (int y = p[1]; y < height; y += p[3])
            {
                bool any = false;
                for (int x = p[0]; x < width; x += p[2])
                {
                    if (!any) { raw.WriteByte(0); any = true; } // filter: none
                    raw.Write(rgba, (y * width + x) * 4, 4);
                }
            }
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        return Build(width, height, interlace: 1, z.ToArray());
    }

    /// <summary>A well-formed PNG claiming <paramref name="width"/> x <paramref name="height"/> with almost no data.</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(new byte[16]);
        return Build(width, height, interlace: 0, z.ToArray());
    }

    static byte[] Build(int width, int height, byte interlace, byte[] idat)
    {
        var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[12] = interlace;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
