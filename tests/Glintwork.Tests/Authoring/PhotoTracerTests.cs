/*
 * Follows a photo on its way to a picture made of strips: decoding it and turning it upright,
 * reducing it to a few colours, tracing the colour regions as polygons, and filling those with
 * strips. One test runs the whole path on sample photos and reads the resulting text back through
 * InspectReport. The others take a single stage with tiny images, label grids or polygons, whose
 * expected counts and areas can be worked out by hand. Damaged or unusual files are built byte by
 * byte by PngHeader and JpegWithExif.
 */
using Glintwork.Authoring;
using Glintwork.Tools;
using Glintwork.Strips;
using NetTopologySuite.Geometries;

namespace Glintwork.Tests.Authoring;

public class PhotoTracerTests
{
    /// <summary>
    /// Builds a photo from a function of x and y, stored row by row with three bytes a pixel: in a
    /// 90 wide image, pixel (1, 2) starts at byte (2 * 90 + 1) * 3 = 543.
    /// </summary>
    private static PhotoImage Flat(int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                int p = (y * w + x) * 3;
                rgb[p] = r; rgb[p + 1] = g; rgb[p + 2] = b;
            }
        return new PhotoImage(w, h, rgb);
    }

    public static TheoryData<string, int, TraceDetail> Photos => new()
    {
        { "sunset-hills", 8, TraceDetail.Mid },
        { "fruit-bowl", 4, TraceDetail.Low },
        { "garden-flower", 12, TraceDetail.High },
    };

    [Theory]
    [MemberData(nameof(Photos))]
    public void APhotoBecomesAPictureTheImportTakesWithoutProblems(string scene, int colours, TraceDetail detail)
    {
        var result = PhotoTracer.Trace(SamplePhotos.Make(scene, 320), new PhotoTraceOptions { Colours = colours, Detail = detail });
        var report = InspectReport.Build(result.Text);

        Assert.Empty(report.Problems);
        // The colour count is an upper limit, so a photo may end up with fewer colours than were
        // asked for.
        Assert.InRange(report.Colors.Count, 3, colours);
        Assert.Equal(result.Strips, report.Colors.Sum(c => c.Strips.Count));
        Assert.InRange(result.Strips, 100, 1500);
        Assert.All(report.Colors.SelectMany(c => c.Strips), s => Assert.InRange(s.Points, 2, int.MaxValue));
        // A second run on a freshly made photo must give the same text to the letter, so the
        // tracing may not depend on chance or on state left by the first run.
        Assert.Equal(result.Text, PhotoTracer.Trace(SamplePhotos.Make(scene, 320), new PhotoTraceOptions { Colours = colours, Detail = detail }).Text);
    }

    [Fact]
    public void FlatColoursAreFoundAsTheyAre()
    {
        // Three bands; asking for eight colours gives back the three.
        var photo = Flat(90, 90, (x, y) => x < 30 ? ((byte)200, (byte)40, (byte)40) : x < 60 ? ((byte)40, (byte)160, (byte)60) : ((byte)240, (byte)240, (byte)230));
        var (palette, labels) = ColourQuantiser.Quantise(photo, 8);
        Assert.Equal(3, palette.Length);
        // Averaging and conversion may shift a colour slightly, so each channel is allowed to be
        // off by 2.
        Assert.Contains(palette, c => Math.Abs(c.R - 200) <= 2 && Math.Abs(c.G - 40) <= 2 && Math.Abs(c.B - 40) <= 2);
        Assert.Equal(3, labels.Distinct().Count());
        // These are the first and last pixels of the top row, in the red and the pale band.
        Assert.NotEqual(labels[0], labels[89]);
    }

    [Fact]
    public void RegionsKeepTheirHolesAndSpecksJoinTheirSurroundings()
    {
        // A 20 x 20 frame of colour 1 around a 6 x 6 window of colour 0, on colour 0, with one speck of colour 2.
        int w = 30, h = 30;
        var labels = new int[w * h];
        for (int y = 5; y < 25; y++)
            for (int x = 5; x < 25; x++)
                labels[y * w + x] = x >= 12 && x < 18 && y >= 12 && y < 18 ? 0 : 1;
        labels[2 * w + 2] = 2;
        // Works on the array in place. The speck is one pixel, below the limit of 4, and takes
        // colour 0 from its surroundings; the window has 36 pixels and stays.
        RegionMap.AbsorbSmall(labels, w, h, 4);
        Assert.DoesNotContain(2, labels);

        var regions = RegionMap.Trace(labels, w, h, (x, y) => new Coordinate(x, y), new GeometryFactory());
        // The outside and the window share colour 0 but do not touch, so they are traced as two
        // regions.
        Assert.Equal(3, regions.Count);   // outside, frame, window
        var frame = Assert.Single(regions, r => r.Colour == 1);
        var poly = Assert.IsType<Polygon>(frame.Shape);
        Assert.Equal(1, poly.NumInteriorRings);
        // Pixel corners map straight to coordinates, so one pixel has area 1 and the frame has 400
        // - 36 = 364.
        Assert.Equal(20 * 20 - 6 * 6, poly.Area, 6);
        Assert.All(regions, r => Assert.True(r.Shape.IsValid));
    }

    [Fact]
    public void DiagonalNeighboursAreSeparateAndValid()
    {
        // A checkerboard: every pixel its own 4-connected region, touching others only at corners.
        int w = 6, h = 6;
        var labels = new int[w * h];
        for (int i = 0; i < labels.Length; i++) labels[i] = (i % w + i / w) % 2;
        var regions = RegionMap.Trace(labels, w, h, (x, y) => new Coordinate(x, y), new GeometryFactory());
        // Joining pixels across corners would leave only two regions, one per colour, instead of 6
        // * 6 = 36.
        Assert.Equal(36, regions.Count);
        Assert.All(regions, r => { Assert.True(r.Shape.IsValid); Assert.Equal(1.0, r.Shape.Area, 6); });
    }

    public static TheoryData<double, double, int> Fills => new()
    {
        // square side, spacing, strips: rings set in at 5, 15, 25, 35 and 45 units
        { 100, 10, 5 },
        { 100, 30, 2 },
        { 8, 10, 1 },      // narrower than one spacing: one centre strip
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void ARegionIsFilledWithRingsSetInOneSpacingApart(double side, double spacing, int strips)
    {
        var f = new GeometryFactory();
        // The first corner is repeated at the end because the geometry library accepts only closed
        // rings.
        var square = f.CreatePolygon(new[] { new Coordinate(0, 0), new Coordinate(side, 0), new Coordinate(side, side), new Coordinate(0, side), new Coordinate(0, 0) });
        var fill = QuillingFill.Fill(square, spacing);
        // Rings lie at half a spacing and then one spacing further each time, as long as they fit.
        // With spacing 30 that is 15 and 45, since 75 is past the centre at 50. For the side of 8
        // even the first inset of 5 exceeds the half width of 4, which leaves the centre strip.
        Assert.Equal(strips, fill.Count);
        if (strips > 1)
        {
            // The outer ring keeps half a spacing from the edge.
            var outer = fill[0];
            var xs = outer.Curves.Select(c => c.P3.X).ToList();
            // With spacing 10 the leftmost curve end should be near 5; 4.5 to 6.5 is accepted,
            // with more room inwards than towards the edge.
            Assert.InRange(xs.Min(), spacing / 2 - 0.5, spacing / 2 + 1.5);
            Assert.True(outer.Closed);
        }
    }

    [Fact]
    public void ALongRingIsLaidAsSeveralStripsEndToEnd()
    {
        var f = new GeometryFactory();
        var square = f.CreatePolygon(new[] { new Coordinate(0, 0), new Coordinate(300, 0), new Coordinate(300, 300), new Coordinate(0, 300), new Coordinate(0, 0) });
        // One ring 50 units in: 800 units round, too long for one strip.
        var fill = QuillingFill.Fill(square, 100);
        // The next ring would be set in by 150, which is the very centre of the square, so both
        // strips are pieces of the one ring.
        Assert.Equal(2, fill.Count);
        Assert.All(fill, s => Assert.False(s.Closed));
        Assert.Equal(fill[0].Curves[^1].P3, fill[1].Start);   // end to end, no gap
        // Together with the line above this closes the loop: each strip starts where the other
        // ends.
        Assert.Equal(fill[1].Curves[^1].P3, fill[0].Start);
        // Adds up the straight distances between curve ends, which slightly shortens curved parts;
        // the range below allows for that around the nominal 800.
        float Length(Glintwork.Strips.SvgContour c) => c.Curves.Sum(s => Vec2.Distance(s.P0, s.P3));
        Assert.InRange(Length(fill[0]) + Length(fill[1]), 760f, 810f);
    }

    [Fact]
    public void ANarrowRegionGetsOneStripDownItsMiddle()
    {
        var f = new GeometryFactory();
        var bar = f.CreatePolygon(new[] { new Coordinate(0, 0), new Coordinate(200, 0), new Coordinate(200, 6), new Coordinate(0, 6), new Coordinate(0, 0) });
        // The first inset would be 4, more than the half height of 3, so no ring fits and one open
        // strip runs near y = 3.
        var strip = Assert.Single(QuillingFill.Fill(bar, 8));
        Assert.False(strip.Closed);
        // P3 is where a curve ends, so the start of the strip has to be added separately.
        var points = strip.Curves.Select(c => c.P3).Prepend(strip.Start).ToList();
        Assert.All(points, p => Assert.InRange(p.Y, 2.5f, 3.5f));
        Assert.True(points.Max(p => p.X) - points.Min(p => p.X) > 180);
    }

    public static TheoryData<byte[], string> BadPhotos => new()
    {
        { Array.Empty<byte>(), "not a picture" },
        { "just some text, not an image"u8.ToArray(), "not a picture" },
        // A PNG header claiming 200 million pixels: refused before anything is decoded.
        { PngHeader(20_000, 10_000), "million pixels" },
    };

    /// <summary>A real 1 x 1 PNG whose header is changed to claim another size (decoders do not check the CRC).</summary>
    private static byte[] PngHeader(int w, int h)
    {
        var png = Png.Encode(new byte[] { 1, 2, 3, 255 }, 1, 1);
        // In a PNG, the 8-byte signature and the header chunk's 4-byte length and 4-byte type come
        // first, which puts the width at byte 16 and the height at byte 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        return png;
    }

    [Theory]
    [MemberData(nameof(BadPhotos))]
    public void ABadPhotoFailsWithOneClearLine(byte[] bytes, string words)
    {
        var e = Assert.Throws<AuthoringException>(() => PhotoImage.Decode(bytes, "holiday.png"));
        Assert.Contains(words, e.Message, StringComparison.OrdinalIgnoreCase);
        // The message must open with the file name passed to Decode, so that the user can tell
        // which photo failed.
        Assert.StartsWith("holiday.png", e.Message);
    }

    [Fact]
    public void ColourCountAndDetailAreChecked()
    {
        var photo = SamplePhotos.Make("fruit-bowl", 64);
        // The values just outside the accepted range of 4 to 12, one on either side.
        foreach (int n in new[] { 3, 13 })
            Assert.Contains("4 to 12", Assert.Throws<AuthoringException>(() => PhotoTracer.Trace(photo, new PhotoTraceOptions { Colours = n })).Message);
        Assert.Equal(TraceDetail.High, PhotoTraceOptions.ParseDetail("HIGH"));
        // Null stands for no choice and gives Mid, whereas an unknown word is an error.
        Assert.Equal(TraceDetail.Mid, PhotoTraceOptions.ParseDetail(null));
        Assert.Throws<AuthoringException>(() => PhotoTraceOptions.ParseDetail("ultra"));
    }

    /// <summary>The start of a JPEG with an EXIF block saying <paramref name="orientation"/> (big- or little-endian TIFF).</summary>
    static byte[] JpegWithExif(int orientation, bool little, int lengthFix = 0)
    {
        var tiff = new List<byte>();
        // Writes the low byte first for little-endian and the high byte first otherwise. U32
        // orders its two halves by the same rule, so 8 becomes 08 00 00 00 or 00 00 00 08.
        void U16(int v) { if (little) { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } else { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } }
        void U32(int v) { if (little) { U16(v & 0xFFFF); U16(v >> 16); } else { U16(v >> 16); U16(v & 0xFFFF); } }
        tiff.AddRange(little ? "II"u8.ToArray() : "MM"u8.ToArray());
        // The TIFF header: the fixed number 42, then the offset 8 of the first directory, counted
        // from the byte order mark. The directory holds one entry.
        U16(42); U32(8); U16(1);
        // The entry is the orientation tag, of type 3 (16 bit), with one value. The value field is
        // always four bytes wide, so the short is followed by two bytes of padding.
        U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);
        var app1 = new List<byte>();
        app1.AddRange("Exif\0\0"u8.ToArray());
        app1.AddRange(tiff);
        // A JPEG segment length includes its own two bytes: 6 + 26 + 2 = 34 here. With lengthFix
        // at 400 it claims 434 bytes, while the whole file has 42.
        int len = app1.Count + 2 + lengthFix;
        var b = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, (byte)(len >> 8), (byte)len };
        b.AddRange(app1);
        b.AddRange(new byte[] { 0xFF, 0xDA, 0, 2 });
        return b.ToArray();
    }

    /// <summary>
    /// Anything that cannot be read as an orientation from 1 to 8 has to come back as 1, without an
    /// exception. The file cut to 20 bytes ends right after the TIFF header, before the directory
    /// it points to.
    /// </summary>
    public static TheoryData<byte[], int> Orientations => new()
    {
        { JpegWithExif(6, little: false), 6 },
        { JpegWithExif(8, little: true), 8 },
        { JpegWithExif(9, little: true), 1 },                 // not an orientation
        { JpegWithExif(6, little: false, lengthFix: 400), 1 }, // a block longer than the file
        { JpegWithExif(6, little: false)[..20], 1 },          // cut short
        { Png.Encode(new byte[4], 1, 1), 1 },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void TheCamerasOrientationIsReadOrTakenAsUpright(byte[] file, int orientation)
        => Assert.Equal(orientation, ExifOrientation.Read(file));

    /// <summary>
    /// With a single row, the half turn (3) and the left-right mirror (2) give the same order of
    /// pixels. The quarter turns also swap width and height.
    /// </summary>
    public static TheoryData<int, int, int, byte[]> Turns => new()
    {
        // orientation, width, height after, first channel of each pixel (A = 10 on the left, B = 20 on the right)
        { 1, 2, 1, [10, 20] },
        { 3, 2, 1, [20, 10] },
        { 6, 1, 2, [10, 20] },   // turned a quarter clockwise: the left pixel on top
        { 8, 1, 2, [20, 10] },
        { 2, 2, 1, [20, 10] },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void APhotoIsTurnedUpright(int orientation, int w, int h, byte[] firsts)
    {
        var img = new PhotoImage(2, 1, [10, 0, 0, 20, 0, 0]);
        var up = ExifOrientation.Apply(img, orientation);
        Assert.Equal((w, h), (up.Width, up.Height));
        Assert.Equal(firsts, Enumerable.Range(0, w * h).Select(i => up.Rgb[i * 3]));
    }

    [Fact]
    public void TransparencyShowsAsPaper()
    {
        // Four RGBA pixels laid over white: opaque red stays, fully transparent blue turns white
        // whatever its colour, and black at alpha 128 lets 255 - 128 = 127 of the white through.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 0, 255, 0, 0, 0, 0, 128, 10, 10, 10, 255 };
        var photo = PhotoImage.Decode(Png.Encode(rgba, 2, 2));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 255, 127, 127, 127, 10, 10, 10 }, photo.Rgb);
    }
}
