using Glintwork.App;

namespace Glintwork.Tests.App;

public class ThumbnailsTests
{
    // Source size, largest side asked, size made.
    [Theory]
    [InlineData(512, 512, 256, 256, 256)]
    [InlineData(512, 256, 200, 200, 100)]
    [InlineData(300, 600, 200, 100, 200)]
    [InlineData(100, 100, 256, 100, 100)] // fits already: the same texture
    [InlineData(256, 256, 256, 256, 256)]
    public void A_texture_is_shrunk_to_fit_keeping_its_shape(int w, int h, int side, int wantW, int wantH)
    {
        using var e = Engine.CreateHeadless();
        var t = new Texture2D(w, h);
        t.Fill(new Color32(10, 200, 30, 255));
        var made = Thumbnails.FitWithin(t, side);
        Assert.Equal((wantW, wantH), (made.Width, made.Height));
        Assert.Equal(ReferenceEquals(made, t), w <= side && h <= side);
        Assert.Equal(!ReferenceEquals(made, t), t.IsDestroyed);
        Assert.Equal(new Color32(10, 200, 30, 255), made.GetPixel32(made.Width - 1, made.Height - 1));
    }

    [Fact]
    public void Each_pixel_is_the_alpha_weighted_average_of_the_block_it_covers()
    {
        using var e = Engine.CreateHeadless();
        // 4 x 2 shrunk to 2 x 1: the left block half red and half clear, the right block black and white.
        var t = new Texture2D(4, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255)); t.SetPixel32(1, 0, new Color32(0, 0, 0, 0));
        t.SetPixel32(0, 1, new Color32(255, 0, 0, 255)); t.SetPixel32(1, 1, new Color32(0, 0, 0, 0));
        t.SetPixel32(2, 0, new Color32(0, 0, 0, 255)); t.SetPixel32(3, 0, new Color32(255, 255, 255, 255));
        t.SetPixel32(2, 1, new Color32(0, 0, 0, 255)); t.SetPixel32(3, 1, new Color32(255, 255, 255, 255));
        var made = Thumbnails.FitWithin(t, 2);
        Assert.Equal((2, 1), (made.Width, made.Height));
        // Clear pixels thin the red out, they do not darken it.
        Assert.Equal(new Color32(255, 0, 0, 128), made.GetPixel32(0, 0));
        Assert.Equal(new Color32(127, 127, 127, 255), made.GetPixel32(1, 0));
    }
}
