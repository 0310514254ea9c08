/*
 * Checks how YaSingleMono keeps one Instance per concrete class and engine, and how BaseUI shows
 * and hides a screen through its CanvasGroup. Adding a component puts it into the slot of its
 * class in the current engine, and destroying it empties the slot if it is still the holder.
 * CreateHeadless makes its engine current, so it has to come before the scene objects of a test.
 */
using Glintwork.Core;

namespace Glintwork.Tests.Core;

public class SingletonTests
{
    /// <summary>
    /// Each class passes itself as the type argument, which keeps its slot apart from those of the
    /// others.
    /// </summary>
    sealed class One : YaSingleMono<One>;
    sealed class Two : YaSingleMono<Two>;
    sealed class Screen : BaseUI<Screen>;

    [Fact]
    public void EachConcreteClassHasItsOwnSlotAndTheLastCreatedWins()
    {
        using var e = Engine.CreateHeadless();
        // Reading the slot does not create an instance on demand.
        Assert.Null(One.Instance);
        var a = new SceneObject("a").AddComponent<One>();
        var two = new SceneObject("t").AddComponent<Two>();
        var b = new SceneObject("b").AddComponent<One>();
        Assert.Same(b, One.Instance);
        Assert.Same(two, Two.Instance);
        Assert.True(a); // the first is neither destroyed nor rejected
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Null((object?)One.Instance); // a destroyed instance is not handed out
        var c = new SceneObject("c").AddComponent<One>();
        // Destroying a component that was replaced must not empty the slot, which now belongs to
        // c.
        EngineObject.DestroyImmediate(a.SceneObject); // an older one, no longer in the slot
        Assert.Same(c, One.Instance);
    }

    sealed class Counter : YaSingleMono<Counter>
    {
        public int Calls;
        public void Poke() => Calls++;
    }

    [Theory]
    [InlineData("object now")]
    [InlineData("component now")]
    [InlineData("object at the end of the frame")]
    public void OnceDestroyedTheInstanceIsNullSoAConditionalCallSkipsIt(string how)
    {
        using var e = Engine.CreateHeadless();
        var c = new SceneObject("c").AddComponent<Counter>();
        switch (how)
        {
            case "object now": EngineObject.DestroyImmediate(c.SceneObject); break;
            case "component now": EngineObject.DestroyImmediate(c); break;
            default:
                EngineObject.Destroy(c.SceneObject);
                Counter.Instance?.Poke(); // still alive until the frame ends
                Assert.Equal(1, c.Calls);
                // The deferred destruction is carried out when this frame ends.
                e.Player.Step(0.016f);
                break;
        }
        int before = c.Calls;
        // The ?. operator looks only at the reference, so the slot has to yield a real null; an
        // object merely marked as destroyed would still be called, and Calls would rise.
        Counter.Instance?.Poke();
        Assert.Null((object?)Counter.Instance);
        Assert.Equal(before, c.Calls);
    }

    [Fact]
    public void ShowHideShowEndsShownAndBlocking()
    {
        using var e = Engine.CreateHeadless();
        var o = new SceneObject("screen");
        var g = o.AddComponent<CanvasGroup>();
        var s = o.AddComponent<Screen>();
        var seen = new List<(float, bool)>();
        // Recorded straight after each call with no frame stepped, so Show and Hide must act at
        // once.
        s.Show(); seen.Add((g.Alpha, g.BlocksRaycasts));
        s.Hide(); seen.Add((g.Alpha, g.BlocksRaycasts));
        s.Show(); seen.Add((g.Alpha, g.BlocksRaycasts));
        Assert.Equal([(1f, true), (0f, false), (1f, true)], seen);
        Assert.True(o.ActiveSelf); // hidden screens stay active
    }

    [Fact]
    public void AReplacedCanvasGroupIsFetchedAgain()
    {
        using var e = Engine.CreateHeadless();
        var o = new SceneObject("screen");
        var first = o.AddComponent<CanvasGroup>();
        var s = o.AddComponent<Screen>();
        Assert.Same(first, s.MCanvasGroup);
        EngineObject.DestroyImmediate(first);
        // No other group is on the object, so the lookup yields null, and Show throws instead of
        // silently doing nothing.
        Assert.Null(s.MCanvasGroup);
        Assert.Throws<InvalidOperationException>(s.Show);
        var second = o.AddComponent<CanvasGroup>();
        s.Show();
        Assert.Same(second, s.MCanvasGroup);
        Assert.Equal(1f, second.Alpha);
    }

    [Fact]
    public void EnginesDoNotShareSlots()
    {
        using var e1 = Engine.CreateHeadless();
        var a = new SceneObject("a").AddComponent<One>();
        using (var e2 = Engine.CreateHeadless())
        {
            // The slot of the new engine is empty although a is still alive in e1.
            Assert.Null(One.Instance);
        }
        // Instance reads from the current engine, so e1 is selected again before its slot is
        // checked.
        e1.MakeCurrent();
        Assert.Same(a, One.Instance);
    }
}
