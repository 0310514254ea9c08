namespace Glintwork.Tests.Platform.Runtime;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixelIncludingAlpha()
    {
        using var e = Engine.CreateHeadless();
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++) for (int x = 0; x < 5; x++) t.SetPixel32(x, y, new Color32((byte)(x * 50), (byte)(y * 90), 7, (byte)(x * 60)));
        var png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((5, 3), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void BytesThatAreNoImageLeaveTheTextureUnchanged()
    {
        using var e = Engine.CreateHeadless();
        var t = new Texture2D(2, 2);
        t.Fill(new Color32(1, 2, 3, 4));
        Assert.False(t.LoadImage("<html>not found</html>"u8.ToArray()));
        var png = t.EncodeToPNG();
        Assert.False(t.LoadImage(png[..(png.Length / 2)]));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(1, 1));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void ReadPixelsCopiesFromTheActiveTarget()
    {
        using var e = Engine.CreateHeadless();
        var rt = new RenderTexture(2, 2) { SoftwarePixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 9, 9, 9, 9] };
        RenderTexture.Active = rt;
        try
        {
            var t = new Texture2D(2, 2);
            t.ReadPixels(0, 0, 2, 2, 0, 0);
            Assert.Equal(new Color32(0, 255, 0, 128), t.GetPixel32(1, 0));
            Assert.Equal(new Color32(0, 0, 255, 0), t.GetPixel32(0, 1));
        }
        finally { RenderTexture.Active = null; }
    }
}
