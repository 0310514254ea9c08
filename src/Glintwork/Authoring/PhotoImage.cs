/*
 * Holds a photo as packed RGB bytes and builds it from a file or from encoded bytes. FromFile
 * limits what is read and passes the bytes to Decode, which checks the size given in the header
 * before unpacking pixels, lays them over white and turns them upright through ExifOrientation.
 * Downsample averages the result down to a working size. Oversized or undecodable pictures surface
 * as AuthoringException with a Reason for the player.
 */
using Glintwork.Localisation;
using StbImageSharp;

namespace Glintwork.Authoring;

/// <summary>An RGB photo in memory, 8 bits a channel, rows top to bottom.</summary>
public sealed class PhotoImage
{
    /// <summary>Largest file read.</summary>
    public const long MaxFileBytes = 40L * 1024 * 1024;
    /// <summary>Largest picture decoded (a small file can claim a huge size and exhaust memory).</summary>
    public const long MaxPixels = 40_000_000;
    /// <summary>
    /// Applies to each side on top of MaxPixels: 16384 x 2441 is 39,993,344 pixels and passes,
    /// 16384 x 2442 is 40,009,728 and is refused.
    /// </summary>
    public const int MaxSide = 16384;

    public PhotoImage(int width, int height, byte[] rgb)
    {
        if (width < 1 || height < 1 || rgb.Length != width * height * 3) throw new ArgumentException("The pixel buffer does not match the size.");
        // The array is kept, not copied, so a caller that writes to it afterwards changes this
        // photo.
        Width = width; Height = height; Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    /// <summary>Whole megabytes, as the player reads a file's size.</summary>
    public static string Megabytes(long bytes) => Number(bytes / 1024 / 1024);
    /// <summary>
    /// The invariant culture keeps the digits the same whatever the machine's locale.
    /// </summary>
    static string Number(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static PhotoImage FromFile(string path)
    {
        byte[] bytes;
        // The AuthoringExceptions thrown inside pass the filter below untouched, so a missing or
        // oversized file keeps its own reason.
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new AuthoringException($"{Path.GetFileName(path)}: no such file", Reason.AboutFile("ID_REASON_NO_FILE", path));
            if (info.Length > MaxFileBytes)
                throw new AuthoringException($"{Path.GetFileName(path)} is too large ({info.Length / 1024 / 1024} MB; photos up to {MaxFileBytes / 1024 / 1024} MB are read)",
                    Reason.AboutFile("ID_REASON_FILE_TOO_LARGE", path, Megabytes(info.Length), Megabytes(MaxFileBytes)));
            // The size above is what the file system says; the read itself stops at the cap and refuses pipes and devices.
            bytes = CappedFileReader.ReadBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{Path.GetFileName(path)} cannot be read: {e.Message}", e, Reason.AboutFile("ID_REASON_CANNOT_READ", path));
        }
        return Decode(bytes, Path.GetFileName(path));
    }

    /// <summary>PNG, JPEG, BMP, GIF (first frame), TGA or PSD; transparency shows as white paper.</summary>
    public static PhotoImage Decode(byte[] bytes, string name = "the photo")
    {
        // Repeated here because callers can hand over bytes that never went through FromFile.
        if (bytes.Length > MaxFileBytes) throw new AuthoringException($"{name} is too large to read.", Reason.AboutFile("ID_REASON_FILE_TOO_LARGE", name, Megabytes(bytes.Length), Megabytes(MaxFileBytes)));
        ImageInfo? info;
        try
        {
            // Only the picture's description is read at this point, so a huge claimed size is
            // refused before pixel memory is allocated for it.
            using var ms = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(ms);
        }
        catch (Exception e) { throw new AuthoringException($"{name} is not a picture this game can read ({e.Message}).", e, Reason.AboutFile("ID_REASON_NOT_A_PICTURE", name)); }
        if (info is not { } i) throw new AuthoringException($"{name} is not a picture this game can read (PNG, JPEG, BMP, GIF or TGA).",
            Reason.AboutFile("ID_REASON_NOT_A_PICTURE", name));
        if (i.Width < 1 || i.Height < 1 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            throw new AuthoringException($"{name} is {i.Width} x {i.Height} pixels; photos up to {MaxPixels / 1_000_000} million pixels are read.",
                Reason.AboutFile("ID_REASON_TOO_MANY_PIXELS", name, Number(i.Width), Number(i.Height), Number(MaxPixels / 1_000_000)));
        ImageResult img;
        // Four channels are requested whatever the file stores, which is what lets the loop below
        // step four bytes a pixel.
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new AuthoringException($"{name} could not be decoded ({e.Message}).", e, Reason.AboutFile("ID_REASON_NOT_DECODED", name)); }
        // The limits were checked against the header's size, so a decoded size that differs is
        // rejected.
        if (img?.Data == null || img.Width != i.Width || img.Height != i.Height)
            throw new AuthoringException($"{name} could not be decoded.", Reason.AboutFile("ID_REASON_NOT_DECODED", name));
        // MaxPixels holds this to 120,000,000 bytes, well inside an int.
        var rgb = new byte[img.Width * img.Height * 3];
        var src = img.Data;
        for (int p = 0, q = 0; p < rgb.Length; p += 3, q += 4)
        {
            // Blends over white, with 127 added to round to nearest: alpha 255 leaves the colour
            // unchanged, alpha 0 gives 255, and black at alpha 128 gives 32512 / 255 = 127.
            int a = src[q + 3];
            rgb[p] = (byte)((src[q] * a + 255 * (255 - a) + 127) / 255);
            rgb[p + 1] = (byte)((src[q + 1] * a + 255 * (255 - a) + 127) / 255);
            rgb[p + 2] = (byte)((src[q + 2] * a + 255 * (255 - a) + 127) / 255);
        }
        // Phones store a photo as the sensor saw it and say in EXIF how to turn it.
        return ExifOrientation.Apply(new PhotoImage(img.Width, img.Height, rgb), ExifOrientation.Read(bytes));
    }

    /// <summary>Area-averaged copy whose longer side is at most <paramref name="longSide"/> (never enlarged).</summary>
    public PhotoImage Downsample(int longSide)
    {
        int max = Math.Max(Width, Height);
        // A photo already small enough is returned as the same instance, sharing its pixels.
        if (max <= longSide) return this;
        double f = (double)longSide / max;
        // 4000 x 3000 at a long side of 260 becomes 260 x 195. The floor of 1 keeps a very thin
        // photo from rounding to no rows or columns.
        int w = Math.Max(1, (int)Math.Round(Width * f)), h = Math.Max(1, (int)Math.Round(Height * f));
        var dst = new byte[w * h * 3];
        // Each iteration writes only its own row of dst, so the rows need no locking.
        Parallel.For(0, h, y =>
        {
            int y0 = (int)((long)y * Height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * Height / h));
            for (int x = 0; x < w; x++)
            {
                // The end is exclusive and equals the next box's start, so no source pixel is
                // counted twice: 4000 to 260 gives columns 0 to 14, then 15 to 29.
                int x0 = (int)((long)x * Width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * Width / w));
                long r = 0, g = 0, b = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * Width * 3;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int p = row + sx * 3;
                        r += Rgb[p]; g += Rgb[p + 1]; b += Rgb[p + 2];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int d = (y * w + x) * 3;
                // Adding half of n rounds to nearest instead of down: a sum of 7 over 2 pixels
                // gives 4.
                dst[d] = (byte)((r + n / 2) / n); dst[d + 1] = (byte)((g + n / 2) / n); dst[d + 2] = (byte)((b + n / 2) / n);
            }
        });
        return new PhotoImage(w, h, dst);
    }
}
