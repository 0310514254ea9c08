/*
 * Checks textures on the CPU side: PNG encoding and decoding, copying from a render target, and
 * which renderer a target is read back through. Render targets belong to the engine that was
 * ambient when they were created, and the active target is kept per engine. No real GPU is used;
 * plain byte arrays and FakeGpu stand in for its contents.
 */
namespace Glintwork.Tests.Platform.Runtime;

public class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixelIncludingAlpha()
    {
        using var e = Engine.CreateHeadless();
        var t = new Texture2D(5, 3);
        // Red and alpha vary with x, green with y, so swapped or mirrored pixels show up. In
        // column 0 alpha is 0, and the colour beneath it must survive too.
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
        // Half a PNG still has a valid signature, so this reaches a failure later than the HTML
        // bytes do.
        Assert.False(t.LoadImage(png[..(png.Length / 2)]));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel32(1, 1));
        Assert.Equal(2, t.Width);
    }

    [Fact]
    public void ReadPixelsCopiesFromTheActiveTarget()
    {
        using var e = Engine.CreateHeadless();
        // Four bytes per pixel in RGBA order, row by row: pixel (1,0) starts at byte 4 and pixel
        // (0,1) at byte 8.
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

    /// <summary>
    /// Returns the same bytes for any target. They differ from the targets' SoftwarePixels, so a
    /// result tells which source was read.
    /// </summary>
    sealed class FakeGpu : ICameraRenderer
    {
        public readonly byte[] Pixels;
        public FakeGpu(byte value) => Pixels = [value, value, value, 255];
        public void RenderCamera(Camera camera) { }
        public byte[] ReadBack(RenderTexture target) => Pixels;
    }

    [Fact]
    public void ATargetIsReadBackByItsOwnEnginesRendererAndIsActiveOnlyInItsEngine()
    {
        using var a = Engine.CreateHeadless();
        var gpuA = new FakeGpu(10);
        RenderWorld.Of(a).CameraRenderer = gpuA;
        var onGpu = new RenderTexture(1, 1) { BackendHandle = "gl target", SoftwarePixels = [1, 1, 1, 1] };
        // Creating b makes it the ambient engine, while onGpu stays with a.
        using var b = Engine.CreateHeadless();
        var headless = new RenderTexture(1, 1) { BackendHandle = "stale handle", SoftwarePixels = [2, 2, 2, 2] };
        RenderWorld.Of(b).CameraRenderer = null;

        Assert.Equal(gpuA.Pixels, onGpu.ReadBack());
        Assert.Equal([2, 2, 2, 2], headless.ReadBack()); // engine b has no GPU: a's renderer is not asked
        onGpu.CpuContentNewer = true;
        Assert.Equal([1, 1, 1, 1], onGpu.ReadBack()); // a blit wrote newer pixels than the GPU holds

        RenderTexture.Active = onGpu; // set while b is ambient: active in a, its own engine
        Assert.Null(RenderTexture.Active);
        using (a.Enter()) Assert.Same(onGpu, RenderTexture.Active);
        // The texture is tied to a explicitly because b is ambient, so ReadPixels uses a's active
        // target. CpuContentNewer is still set, which is why the ones arrive and not the tens.
        var copy = new Texture2D(a, 1, 1);
        copy.ReadPixels(0, 0, 1, 1, 0, 0);
        Assert.Equal(new Color32(1, 1, 1, 1), copy.GetPixel32(0, 0));
        // Releasing a target that is active must also clear it in its own engine.
        RenderTexture.ReleaseTemporary(onGpu);
        Assert.Null(RenderWorld.Of(a).ActiveTarget);
    }
}
