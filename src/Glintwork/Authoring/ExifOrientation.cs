using System.Buffers.Binary;

namespace Glintwork.Authoring;

/// <summary>
/// The orientation a camera wrote into a JPEG's EXIF block (1 upright ... 8), so that a phone photo taken on its
/// side is traced the way it was seen. Reads only the first APP1 segment, with every offset bounds-checked;
/// anything unexpected means "upright".
/// </summary>
public static class ExifOrientation
{
    public static int Read(ReadOnlySpan<byte> jpeg)
    {
        try { return ReadOrThrow(jpeg); }
        catch (ArgumentOutOfRangeException) { return 1; }
    }

    static int ReadOrThrow(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return 1;
        int p = 2;
        while (p + 4 <= b.Length && b[p] == 0xFF)
        {
            byte marker = b[p + 1];
            int len = BinaryPrimitives.ReadUInt16BigEndian(b.Slice(p + 2, 2));
            if (len < 2 || p + 2 + len > b.Length) return 1;
            if (marker == 0xE1 && len >= 16 && b.Slice(p + 4, 6).SequenceEqual("Exif\0\0"u8))
                return FromTiff(b.Slice(p + 10, len - 8));
            if (marker == 0xDA) return 1;   // image data begins: no EXIF before it
            p += 2 + len;
        }
        return 1;
    }

    static int FromTiff(ReadOnlySpan<byte> t)
    {
        bool little = t[0] == (byte)'I' && t[1] == (byte)'I';
        if (!little && !(t[0] == (byte)'M' && t[1] == (byte)'M')) return 1;
        uint ifd = U32(t, 4, little);
        if (ifd > (uint)t.Length - 2) return 1;
        int count = U16(t, (int)ifd, little);
        for (int i = 0; i < count && i < 512; i++)
        {
            int entry = (int)ifd + 2 + i * 12;
            if (U16(t, entry, little) == 0x0112)
            {
                int v = U16(t, entry + 8, little);
                return v is >= 1 and <= 8 ? v : 1;
            }
        }
        return 1;
    }

    static ushort U16(ReadOnlySpan<byte> t, int at, bool little)
        => little ? BinaryPrimitives.ReadUInt16LittleEndian(t.Slice(at, 2)) : BinaryPrimitives.ReadUInt16BigEndian(t.Slice(at, 2));

    static uint U32(ReadOnlySpan<byte> t, int at, bool little)
        => little ? BinaryPrimitives.ReadUInt32LittleEndian(t.Slice(at, 4)) : BinaryPrimitives.ReadUInt32BigEndian(t.Slice(at, 4));

    /// <summary>The image turned upright for an EXIF orientation (mirrored ones included).</summary>
    public static PhotoImage Apply(PhotoImage img, int orientation)
    {
        if (orientation is < 2 or > 8) return img;
        int w = img.Width, h = img.Height;
        bool swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = img.Rgb;
        var dst = new byte[src.Length];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                // Where the upright pixel (x, y) was stored.
                (int sx, int sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x),
                };
                int s = (sy * w + sx) * 3, d = (y * ow + x) * 3;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2];
            }
        return new PhotoImage(ow, oh, dst);
    }
}
