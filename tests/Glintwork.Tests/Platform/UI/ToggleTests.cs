/*
 * Checks single toggles and groups in which at most one toggle is on. Group builds three toggles
 * side by side at x = 200, 500 and 800 and logs their change events as index and state, so tests
 * can check the order of notifications as well as the final values. Taps go through the normal
 * event routing, while other changes are made directly in code.
 */
namespace Glintwork.Tests.Platform.UI;

public class ToggleTests
{
    static (ToggleGroup, Toggle[], List<string>) Group(UiFixture f, bool allowOff)
    {
        var g = Ui.Object("Group", f.Canvas.Transform).AddComponent<ToggleGroup>();
        g.AllowSwitchOff = allowOff;
        var log = new List<string>();
        var ts = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var img = f.Box("T" + i, new Vec2(200 + 300 * i, 500), new Vec2(200, 200));
            var t = img.SceneObject.AddComponent<Toggle>();
            // The listener needs its own copy. The loop variable is shared by the lambdas, so they
            // would all report 3 later.
            int k = i;
            // Added before the toggle joins the group, so a change caused by joining would be
            // logged too.
            t.OnValueChanged.AddListener(on => log.Add($"{k}:{(on ? "on" : "off")}"));
            t.Group = g;
            ts[i] = t;
        }
        return (g, ts, log);
    }

    [Fact]
    public void OnlyOneToggleOfAGroupIsOn()
    {
        using var f = new UiFixture();
        var (g, ts, log) = Group(f, allowOff: true);
        f.Step();
        f.Tap(UiFixture.Px(200, 500));
        f.Tap(UiFixture.Px(500, 500));
        Assert.Equal([false, true, false], ts.Select(t => t.IsOn));
        // The old toggle is switched off and reported before the new one reports that it is on.
        Assert.Equal(["0:on", "0:off", "1:on"], log);
        Assert.Equal([ts[1]], g.ActiveToggles());
    }

    [Fact]
    public void AllowSwitchOffLetsTheLastToggleGoOff()
    {
        using var f = new UiFixture();
        var (g, ts, _) = Group(f, allowOff: true);
        f.Step();
        Assert.False(g.AnyTogglesOn()); // no toggle forced on
        f.Tap(UiFixture.Px(500, 500));
        // The second tap on the same toggle switches it off again, leaving the group with none on.
        f.Tap(UiFixture.Px(500, 500));
        Assert.False(g.AnyTogglesOn());
    }

    [Fact]
    public void WithoutSwitchOffTheGroupKeepsOneOn()
    {
        using var f = new UiFixture();
        var (g, ts, _) = Group(f, allowOff: false);
        f.Step();
        Assert.True(ts[0].IsOn); // a group that must have one on starts with its first
        // Tapping the toggle that is on would normally switch it off; the group refuses that, as
        // none would be left.
        f.Tap(UiFixture.Px(200, 500));
        Assert.True(ts[0].IsOn);
        f.Tap(UiFixture.Px(800, 500));
        Assert.Equal([false, false, true], ts.Select(t => t.IsOn));
        // The rule binds taps only, so this call may leave the group empty.
        g.SetAllTogglesOff();
        Assert.False(g.AnyTogglesOn()); // asked for by code: allowed
    }

    [Fact]
    public void NonInteractableToggleIgnoresTapsButCodeCanSwitchIt()
    {
        using var f = new UiFixture();
        var (_, ts, log) = Group(f, allowOff: true);
        ts[0].Interactable = false;
        f.Step();
        f.Tap(UiFixture.Px(200, 500));
        Assert.False(ts[0].IsOn);
        // Interactable guards against taps, not against code, and this change is still reported.
        ts[0].IsOn = true;
        ts[1].SetIsOnWithoutNotify(true);
        Assert.False(ts[0].IsOn); // the group switched it off, silently
        // The silent switch suppresses both events: the one for toggle 1 going on and the one for
        // toggle 0 going off.
        Assert.Equal(["0:on"], log);
    }

    [Fact]
    public void CheckmarkFollowsTheValue()
    {
        using var f = new UiFixture();
        var t = Ui.Switch(f.Canvas.Transform, "Music", on: false);
        // The starting value must already show in the checkmark, before any change happens.
        Assert.False(t.Checkmark!.Enabled);
        t.IsOn = true;
        Assert.True(t.Checkmark.Enabled);
    }
}
