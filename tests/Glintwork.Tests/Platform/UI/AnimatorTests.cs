/*
 * Plays named clips through Animator triggers and checks the values they write to an object's
 * scale and its CanvasGroup alpha. The player is stepped by explicit amounts of time, so the
 * expected value at a given moment can be worked out by hand. The remaining tests look up clip
 * lengths by name and fire a trigger that was not registered.
 */
namespace Glintwork.Tests.Platform.UI;

public class AnimatorTests
{
    [Fact]
    public void TriggersPlayClipsThatAnimateScaleAndOpacity()
    {
        using var f = new UiFixture();
        var o = Ui.Object("Popup", f.Canvas.Transform);
        var group = o.AddComponent<CanvasGroup>();
        var anim = o.AddComponent<Animator>();
        anim.AddClip(new AnimationClip("SettingShow", 0.5f) { Ease = Ease.Linear }.Scale(0, 0.5f).Scale(0.5f, 1).Alpha(0, 0).Alpha(0.5f, 1))
            .AddClip(AnimationClip.PopOut("SettingHide", 0.3f))
            .AddTrigger("Show", "SettingShow").AddTrigger("Hide", "SettingHide");
        var finished = new List<string>();
        anim.ClipFinished += finished.Add;
        f.Step();
        anim.SetTrigger("Show");
        // Half of the 0.5 second linear clip: scale is 0.5 + 0.5 * 0.5 = 0.75, alpha is 0.5.
        f.Engine.Player.Step(0.25f);
        Assert.Equal(0.75f, o.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        // 0.75 seconds in total overruns the clip, so the end values must hold and the finish
        // event must come just once.
        f.Engine.Player.Step(0.5f);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(["SettingShow"], finished);
        anim.SetTrigger("Hide");
        f.Engine.Player.Step(0.4f);
        Assert.Equal(0f, group.Alpha, 3);
    }

    [Fact]
    public void ClipLengthsAreKnownAndSumByName()
    {
        using var f = new UiFixture();
        var anim = Ui.Object("A", f.Canvas.Transform).AddComponent<Animator>();
        anim.AddClip(new AnimationClip("SettingHide", 0.35f)).AddClip(new AnimationClip("SettingHide", 0.15f)).AddClip(new AnimationClip("Other", 2f));
        // With a duplicate name this lookup gives the first clip added, while TotalLength adds
        // 0.35 and 0.15. A missing name gives 0.
        Assert.Equal(0.35f, anim.GetClipLength("SettingHide"), 4);
        Assert.Equal(0.5f, anim.TotalLength("SettingHide"), 4);
        Assert.Equal(0f, anim.GetClipLength("Missing"));
        Assert.Equal(3, anim.Clips.Count);
    }

    [Fact]
    public void UnknownTriggerIsLoggedNotThrown()
    {
        using var f = new UiFixture();
        var anim = Ui.Object("A", f.Canvas.Transform).AddComponent<Animator>();
        anim.SetTrigger("Nope");
        Assert.Contains(f.Engine.Log.Lines, l => l.Contains("Nope"));
        Assert.Null(anim.Current);
    }
}
