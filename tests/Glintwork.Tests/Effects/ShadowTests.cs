/*
 * Runs the shadow's show and hide on a headless engine stepped by hand at 60 frames a second, so
 * elapsed time is an exact frame count. Each test builds its own fixture, hands a drawn grey
 * texture to ShowAO, runs the player for chosen times and reads the renderer and showRoutine
 * between them. The moments are picked to fall inside the first pause, the second pause, the fade
 * and after its end. The last two tests check the alpha copy and the sprite's world size without
 * showing anything.
 */
using Glintwork.Scenes;
using Glintwork.Effects;
using Glintwork.Strips;

namespace Glintwork.Tests.Effects;

/// <summary>The shadow's show and hide under the picture.</summary>
public class ShadowTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The engine comes from a property initialiser, so it exists before the constructor body
    /// creates the shadow. One frame is stepped before a test reads anything.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public Engine Engine { get; } = Engine.CreateHeadless();
        public ParallelGaussianBlur Blur { get; }
        public SpriteRenderer Renderer => Blur.spriteRenderer!;
        public Fixture()
        {
            Engine.Player.RethrowCallbackErrors = true;
            Blur = EffectsSceneParts.CreateShadow();
            Engine.Player.Step(Dt);
        }
        public void Run(float seconds) => Engine.Player.Run(seconds, Dt);
        public void Dispose() => Engine.Dispose();
    }

    /// <summary>A grey texture like the built-in ones: opaque grey strips on a clear background.</summary>
    static Texture2D Grey(string name, int size = 64, int band = 20)
    {
        var t = new Texture2D(size, size) { Name = name };
        // With size 64 and band 20 this fills rows 20 to 27 and columns 8 to 55. A size of 16 or
        // less leaves no columns, so no strip is drawn.
        for (int y = band; y < band + 8; y++)
            for (int x = 8; x < size - 8; x++) t.SetPixel32(x, y, new Color32(214, 214, 214, 255));
        t.Apply();
        return t;
    }

    [Fact]
    public void TheShadowStartsHiddenAndShowsItsBlurredAlphaAfterTwoPausesAndAFade()
    {
        using var f = new Fixture();
        Assert.Same(f.Blur, ParallelGaussianBlur.Instance);
        Assert.False(f.Renderer.Enabled);
        var initial = f.Renderer.Sprite!;
        var source = Grey("bird", size: EffectsSceneParts.ShadowTextureSize);

        f.Blur.ShowAO(source);
        Assert.NotNull(f.Blur.showRoutine);
        Assert.Equal(0f, f.Renderer.Alpha);
        // The sprite must change between 0.2 s and 0.35 s after ShowAO, and the renderer must come
        // on between 0.35 s and 0.65 s; these gaps leave room for frame rounding.
        f.Run(0.2f);
        Assert.Same(initial, f.Renderer.Sprite); // still in the first pause
        f.Run(0.15f);
        var shadow = f.Renderer.Sprite!;
        Assert.NotSame(initial, shadow);
        Assert.False(f.Renderer.Enabled);
        Assert.Equal(TextureFormat.Alpha8, shadow.Texture.Format);
        Assert.Equal(initial.Rect, shadow.Rect);
        Assert.Equal(new Vec2(0.5f, 0.5f), shadow.Pivot);
        // Blurred: the band's edge is soft, and the source texture itself was not touched.
        int w = shadow.Texture.Width;
        // Alpha8 holds one byte a pixel, so this is row 19, column 32: one row outside the band,
        // where only the blur can have put a partial value.
        Assert.InRange(shadow.Texture.Pixels[19 * w + 32], (byte)1, (byte)254);
        Assert.Equal((0, 255), (source.GetPixel32(32, 19).A, source.GetPixel32(32, 20).A));
        Assert.True(f.Blur.TimeUsedMilliseconds > 0);

        f.Run(0.3f);
        Assert.True(f.Renderer.Enabled);
        Assert.InRange(f.Renderer.Alpha, 0f, 0.2f);
        f.Run(0.5f);
        Assert.InRange(f.Renderer.Alpha, 0.35f, 0.75f);
        f.Run(0.6f);
        Assert.Equal(1f, f.Renderer.Alpha, 3);
        Assert.Null(f.Blur.showRoutine);
        Assert.Same(shadow, f.Renderer.Sprite);
    }

    [Fact]
    public void ASecondShowWithinTheFirstPauseBlursAndShowsOnlyTheSecondTexture()
    {
        using var f = new Fixture();
        f.Blur.ShowAO(Grey("first", band: 4));
        f.Run(0.1f);
        f.Blur.ShowAO(Grey("second", band: 40));
        f.Run(0.25f);
        // This is 0.35 s after the first call, when an undisturbed show would have swapped its
        // sprite already, but only 0.25 s after the second.
        Assert.False(f.Renderer.Sprite!.Name == "Shadow"); // the second show started over: still pausing
        f.Run(0.1f);
        var tex = f.Renderer.Sprite!.Texture;
        Assert.StartsWith("second", tex.Name);
        Assert.Equal(0, tex.Pixels[4 * tex.Width + 32]);      // nothing of the first band
        // Rows 40 to 47 hold the second band. Blurring a strip eight rows thick lowers even its
        // middle, hence a threshold under 255.
        Assert.True(tex.Pixels[44 * tex.Width + 32] > 150);   // the middle of the second band
        f.Run(2f);
        Assert.True(f.Renderer.Enabled);
        Assert.Equal(1f, f.Renderer.Alpha, 3);
        Assert.StartsWith("second", f.Renderer.Sprite!.Texture.Name);
    }

    [Fact]
    public void ShowingNothingKeepsTheShownShadowAndHidingStopsAShowInProgress()
    {
        using var f = new Fixture();
        f.Blur.ShowAO(Grey("bird"));
        f.Run(2f);
        var shown = f.Renderer.Sprite;
        f.Blur.ShowAO(null);
        f.Run(0.5f);
        Assert.True(f.Renderer.Enabled);
        Assert.Same(shown, f.Renderer.Sprite);
        Assert.Equal(1f, f.Renderer.Alpha, 3);

        f.Blur.ShowAO(Grey("again"));
        // At 0.4 s the first pause is over and the routine is still running, so HideAO has to stop
        // it midway. The 2 s run below outlasts a whole show.
        f.Run(0.4f);
        f.Blur.HideAO();
        Assert.False(f.Renderer.Enabled);
        Assert.Null(f.Blur.showRoutine);
        f.Run(2f);
        Assert.False(f.Renderer.Enabled); // the stopped show does not come back
    }

    [Fact]
    public void AShadowTooSmallForTheBlurIsSkippedWithALogLine()
    {
        using var f = new Fixture();
        // A radius of 8 does not fit a texture 12 pixels wide. The failure must end the routine
        // and leave showRoutine null, not escape through the player, which rethrows callback
        // errors here.
        f.Blur.Radial = 8;
        f.Blur.ShowAO(Grey("tiny", size: 12, band: 2));
        f.Run(1.5f);
        Assert.False(f.Renderer.Enabled);
        Assert.Null(f.Blur.showRoutine);
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("Shadow blur of 'tiny' failed"));
    }

    [Fact]
    public void AShadowTextureOfAnotherSizeIsShownWholeOverTheSameArea()
    {
        using var f = new Fixture();
        // Measured before the show, as the new sprite must fill the same world area although its
        // pixel count differs.
        var area = f.Renderer.Bounds.Size;
        f.Blur.ShowAO(Grey("small", size: 64));
        f.Run(2f);
        var sprite = f.Renderer.Sprite!;
        Assert.Equal((0f, 0f, 64f, 64f), sprite.Rect);
        Assert.Equal(area.X, f.Renderer.Bounds.Size.X, 3);
        Assert.Equal(area.Y, f.Renderer.Bounds.Size.Y, 3);
    }

    [Fact]
    public void TheAlphaCopyKeepsSizeAndAlphaAndLeavesTheActiveTargetAlone()
    {
        using var f = new Fixture();
        var src = Grey("bird", size: 16, band: 3);
        // An alpha unlike the red, green and blue beside it exposes a copy that reads the wrong
        // channel.
        src.SetPixel32(0, 0, new Color32(10, 20, 30, 77));
        var active = new RenderTexture(4, 4);
        // Active is static state. A target of the test's own shows whether the copy restores it,
        // and the finally block clears it even when an assert fails.
        RenderTexture.Active = active;
        try
        {
            var a = TextureExtentions.ToTexture2D(src);
            Assert.Equal((16, 16, TextureFormat.Alpha8), (a.Width, a.Height, a.Format));
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++) Assert.Equal(src.GetPixel32(x, y).A, a.Pixels[y * 16 + x]);
            Assert.Same(active, RenderTexture.Active);
        }
        finally { RenderTexture.Active = null; }
    }

    [Fact]
    public void TheShadowSpriteCoversTheFramedViewTheGreyTexturesWereCapturedFrom()
    {
        using var f = new Fixture();
        var b = f.Renderer.Bounds;
        // Visible height is twice the distance times the tangent of half the view angle: at a
        // distance of 10 and 15 degrees it is about 5.36. The shadow is square, so the width must
        // match too.
        float framed = 2f * PictureScene.FramingDistance * MathF.Tan(15f * MathF.PI / 180f);
        Assert.Equal(framed, b.Size.Y, 3);
        Assert.Equal(framed, b.Size.X, 3);
        Assert.True(f.Blur.Transform.Position.Z > 0); // behind the picture plane
    }
}
