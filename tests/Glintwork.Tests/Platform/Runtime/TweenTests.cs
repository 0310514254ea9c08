/*
 * Tests tweens by stepping a headless engine by known amounts and comparing the animated value
 * with one worked out by hand. Tweens advance only with the player's frames. Finished tweens, and
 * those whose target was destroyed, leave the engine's list, which two tests check through its
 * count.
 */
namespace Glintwork.Tests.Platform.Runtime;

public class TweenTests
{
    [Fact]
    public void CompletionFiresOnceAtTheEndWithTheFinalValue()
    {
        using var e = Engine.CreateHeadless();
        var g = new SceneObject("g").AddComponent<CanvasGroup>();
        g.Alpha = 1;
        int completions = 0;
        float alphaAtCompletion = -1;
        Tween.Fade(g, 0f, 0.5f).SetEase(Ease.Linear).OnComplete(() => { completions++; alphaAtCompletion = g.Alpha; });
        e.Player.Step(0.2f);
        // Linear from 1 to 0 over 0.5 s: after 0.2 s the value is 1 - 0.2 / 0.5 = 0.6.
        Assert.Equal(0.6f, g.Alpha, 4);
        Assert.Equal(0, completions);
        // The third step overall reaches 0.6 s, past the end, so the value must stop at exactly 0.
        // The remaining steps would expose a second completion.
        for (int i = 0; i < 10; i++) e.Player.Step(0.2f);
        Assert.Equal(1, completions);
        Assert.Equal(0f, alphaAtCompletion);
        Assert.Equal(0, e.Tweens.Count);
    }

    /// <summary>
    /// Worked out: OutQuad is 1 - 0.5 * 0.5 = 0.75; InOutQuad is 2 * 0.25 * 0.25 = 0.125 in its
    /// first half and 1 - 0.125 = 0.875 at the mirrored point.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 5);

    [Fact]
    public void KillAllOnATargetStopsWithoutCompleting()
    {
        using var e = Engine.CreateHeadless();
        var g = new SceneObject("g").AddComponent<CanvasGroup>();
        bool done = false;
        Tween.Fade(g, 0f, 1f).OnComplete(() => done = true);
        e.Player.Step(0.1f);
        // Killing must freeze the value where it is, neither jumping to the end nor going back.
        float mid = g.Alpha;
        Tween.KillAll(g);
        e.Player.Step(2f);
        Assert.False(done);
        Assert.Equal(mid, g.Alpha);
    }

    [Fact]
    public void ValueTweensCallUpdateAndDelayHolds()
    {
        using var e = Engine.CreateHeadless();
        var seen = new List<Vec2>();
        int updates = 0;
        Tween.Vec2(Vec2.Zero, new Vec2(10, 20), 1f, seen.Add).SetEase(Ease.Linear).SetDelay(0.5f).OnUpdate(() => updates++);
        e.Player.Step(0.25f);
        Assert.Empty(seen);
        e.Player.Step(0.5f); // 0.25 s past the delay
        Assert.Equal(new Vec2(2.5f, 5f), seen[^1]);
        e.Player.Step(1f);
        Assert.Equal(new Vec2(10, 20), seen[^1]);
        // The frame spent entirely inside the delay does not count as an update; the partial frame
        // and the finishing one do.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsQuietly()
    {
        using var e = Engine.CreateHeadless();
        var g = new SceneObject("g").AddComponent<CanvasGroup>();
        bool done = false;
        Tween.Fade(g, 0f, 1f).OnComplete(() => done = true);
        EngineObject.Destroy(g.SceneObject);
        e.Player.Step(0.1f);
        e.Player.Step(2f);
        Assert.False(done);
        Assert.Equal(0, e.Tweens.Count);
    }

    [Fact]
    public void RotationSequenceVisitsEachStepAndLoops()
    {
        using var e = Engine.CreateHeadless();
        var t = new SceneObject("hand").Transform;
        // Each pair holds a target rotation and the seconds taken to reach it.
        var h = Tween.RotateSequence(t, [(new Vec3(0, 0, 30), 0.5f), (new Vec3(0, 0, 0), 0.5f)], loop: true);
        e.Player.Step(0.5f);
        Assert.Equal(30f, t.LocalEulerAngles.Z, 2);
        e.Player.Step(0.5f);
        // The remainder lets a full turn of 360 degrees count as 0.
        Assert.Equal(0f, t.LocalEulerAngles.Z % 360f, 2);
        e.Player.Step(0.5f);
        // The third half second plays the first step again, which proves the loop; it goes on
        // until Kill.
        Assert.Equal(30f, t.LocalEulerAngles.Z, 2);
        Assert.True(h.IsPlaying);
        h.Kill();
        Assert.False(h.IsPlaying);
    }
}
