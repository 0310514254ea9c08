using Glintwork.Desktop.Rendering;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>
/// How finely a flat batch's layer is drawn for a view, what it covers, when it is not worth it, and how far a step in
/// depth moves a point on the screen (which decides whether a batch is thin enough to be one plane).
/// </summary>
public class FlatLayerTests
{
    static Mat4 ToClip(float cameraZ, float tiltDegrees = 0f, float x = 0f)
    {
        // Turned about x like the finished picture's swing, then seen from cameraZ, left-handed, looking along +z.
        var view = Mat4.CreateRotationX(tiltDegrees * MathF.PI / 180) * Mat4.CreateTranslation(-x, 0, -cameraZ);
        var projection = Mat4.CreatePerspectiveFieldOfViewLeftHanded(30f * MathF.PI / 180, 1f, 0.3f, 1000f);
        return view * projection;
    }

    static Vec2 Screen(Vec3 p, Mat4 toClip, int pixels)
    {
        var c = Vec4.Transform(new Vec4(p, 1), toClip);
        return new Vec2(c.X / c.W, c.Y / c.W) * (pixels * 0.5f);
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(1f)]
    [InlineData(170.6f)]
    [InlineData(171f)]
    [InlineData(1000f)]
    public void ALayerHasOneAndAHalfToThreeTexelsAPixelInPowersOfTwo(float pixelsPerUnit)
    {
        float density = FlatLayers.DensityFor(pixelsPerUnit);
        Assert.Equal(density, MathF.Pow(2, MathF.Round(MathF.Log2(density))));
        Assert.InRange(density / pixelsPerUnit, 1.5f, 3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void AViewWithNoSizeOrReachingTheCameraGetsNoLayer(float pixelsPerUnit)
    {
        Assert.Equal(0f, FlatLayers.DensityFor(pixelsPerUnit));
        Assert.Null(FlatLayers.Cover(Vec3.Zero, Vec3.One, FlatLayers.DensityFor(pixelsPerUnit), 100_000));
    }

    [Fact]
    public void ALayerCoversItsBatchAndATexelMoreOnEverySideOnAGridFixedInTheWorld()
    {
        const float D = 256;
        var cover = FlatLayers.Cover(new Vec3(1, 2, -0.002f), new Vec3(1.5f, 2.25f, 0), D, 4000);
        Assert.NotNull(cover);
        var (x0, y0, x1, y1, w, h) = cover.Value;
        Assert.Equal((130, 66), (w, h)); // 0.5 and 0.25 units at 256 a unit, and two texels
        Assert.Equal(1 - 1 / D, x0, 5);
        Assert.Equal(2 - 1 / D, y0, 5);
        // Texels stay square and the size of the density.
        Assert.Equal(w / D, x1 - x0, 4);
        Assert.Equal(h / D, y1 - y0, 4);

        // The batch grows by less than a texel to the left and by some to the right: its texels stay where they were.
        var grown = FlatLayers.Cover(new Vec3(1 - 0.3f / D, 2, 0), new Vec3(1.7f, 2.25f, 0), D, 4000)!.Value;
        Assert.Equal(x0 - 1 / D, grown.X0, 5);
        float offset = (x0 - grown.X0) * D;
        Assert.Equal(MathF.Round(offset), offset, 3);
        Assert.Equal(y0, grown.Y0, 5);
    }

    [Theory]
    // Too large a texture for one batch.
    [InlineData(8f, 256f, 1_000_000)]
    // Long strips across the picture: many texels for a few triangles.
    [InlineData(4f, 256f, 2_000)]
    public void ALayerTooLargeOrNotWorthItsTexelsIsNotMade(float side, float density, int triangles)
    {
        Assert.Null(FlatLayers.Cover(Vec3.Zero, new Vec3(side, side, 0), density, triangles));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(18f, 0f)]
    [InlineData(-18f, 1.5f)]
    public void AStepInDepthMovesNoPointOfTheBoxFartherThanSaid(float tilt, float sideways)
    {
        const int Pixels = 512;
        var toClip = ToClip(-10.2f, tilt, sideways);
        var min = new Vec3(-2.5f, -2.5f, -0.002f); var max = new Vec3(2.5f, 2.5f, 0f);
        float bound = RaylibRenderer.MostPixelsPerDepth(min, max, toClip, Pixels, Pixels);
        float most = 0;
        const float Step = 0.002f;
        for (float x = min.X; x <= max.X; x += 0.25f)
            for (float y = min.Y; y <= max.Y; y += 0.25f)
            {
                var p = new Vec3(x, y, 0);
                var moved = Screen(p + new Vec3(0, 0, -Step), toClip, Pixels) - Screen(p, toClip, Pixels);
                most = MathF.Max(most, MathF.Max(MathF.Abs(moved.X), MathF.Abs(moved.Y)) / Step);
            }
        Assert.True(most <= bound * 1.02f, $"a point moved {most} pixels a unit, more than the {bound} said");
        // And the bound is near what the corners do, not a loose guess.
        Assert.True(bound <= most * 1.1f + 1f, $"{bound} pixels a unit said, {most} seen");
        // The shadows' lift above the paper is a small part of a pixel at this distance, tilted or not.
        Assert.True((max.Z - min.Z) * bound < 0.25f, $"{(max.Z - min.Z) * bound} pixels");
    }

    [Fact]
    public void ABoxReachingTheCameraMovesWithoutBound()
    {
        Assert.Equal(float.PositiveInfinity, RaylibRenderer.MostPixelsPerDepth(new Vec3(-1, -1, -20), new Vec3(1, 1, 0), ToClip(-10.2f), 512, 512));
    }
}
