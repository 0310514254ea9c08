using Glintwork.CameraControl;
namespace Glintwork.Tests.CameraControl;

/// <summary>Drags over a page with a list inside go to the page or the list, handed over at the list's top and the page's offset.</summary>
public class ViewControllerTests
{
    /// <summary>Counts the drag events a scroll view is given.</summary>
    sealed class CountingScroll : ScrollRect
    {
        public int Begins, Ends;
        public override void OnBeginDrag(PointerEventData e) { Begins++; base.OnBeginDrag(e); }
        public override void OnEndDrag(PointerEventData e) { Ends++; base.OnEndDrag(e); }
    }

    sealed class Page : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly ScriptedInput Input;
        public readonly CountingScroll Outer, Inner;
        public readonly ViewController View;

        /// <param name="onList">The controller on the list's own object (it then shares the list's drags)
        /// instead of on an area laid over the page.</param>
        public Page(bool onList)
        {
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ScreenInfo(540, 960)); // half a canvas unit per pixel
            Input = ScriptedInput.Attach(E);
            var canvas = Ui.Canvas("Canvas");
            Outer = MakeScroll(canvas.Transform, "Page", 3000);
            Ui.Place((RectTransform)Outer.Transform, left: 0, right: 0, top: 0, bottom: 0);
            // The list fills the page's lower part: it stays under the finger while the page scrolls.
            Inner = MakeScroll(Outer.Content!, "List", 4000);
            Ui.Place((RectTransform)Inner.Transform, left: 0, right: 0, top: 700, height: 2300);
            SceneObject host = Inner.SceneObject;
            if (!onList)
            {
                var area = Ui.Image(canvas.Transform, "DragArea", null, Vec2.Zero);
                ((RectTransform)area.Transform).Stretch();
                area.Color = Color.Clear;
                host = area.SceneObject;
            }
            View = host.AddComponent<ViewController>();
            View.parentScroll = Outer;
            View.myScroll = Inner;
            Step();
        }

        static CountingScroll MakeScroll(Transform parent, string name, float contentHeight)
        {
            var o = Ui.Object(name, parent);
            o.AddComponent<Image>().Color = Color.Clear;
            o.AddComponent<RectMask2D>();
            var content = Ui.Object("Content", o.Transform);
            var crt = (RectTransform)content.Transform;
            crt.Set(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(0, contentHeight));
            var s = o.AddComponent<CountingScroll>();
            s.Content = crt;
            s.Horizontal = false;
            s.MovementType = MovementType.Clamped;
            s.Inertia = false;
            return s;
        }

        public float OuterY => Outer.Content!.AnchoredPosition.Y;
        public float InnerY => Inner.Content!.AnchoredPosition.Y;

        /// <summary>A drag in canvas units (y up), in equal steps of at most 20 units, not released.</summary>
        public void Drag(float fromY, float byY)
        {
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(byY) / 20f));
            Input.MouseDown(Px(fromY)); Step();
            for (int i = 1; i <= steps; i++) { Input.MouseMove(Px(fromY + byY * i / steps)); Step(); }
        }

        public void Release() { Input.MouseUp(); Step(); }
        static Vec2 Px(float y) => new(270, y * 0.5f);
        public void Step(int n = 1) { for (int i = 0; i < n; i++) E.Player.Step(1f / 60f); }
        public void Dispose() => E.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DraggingUpScrollsThePageToTheHandOverOffsetThenTheList(bool onList)
    {
        using var p = new Page(onList);
        p.Drag(400, 1000);
        // The page took the drag up to 615 units, the list took the rest of it.
        Assert.InRange(p.OuterY, ViewController.HandOverOffset, ViewController.HandOverOffset + 25);
        Assert.True(p.InnerY > 300, $"list scrolled {p.InnerY}");
        Assert.Equal(1, p.Outer.Begins);
        // One hand-over start; sharing the list's object, the list also saw the drag's own start.
        Assert.Equal(onList ? 2 : 1, p.Inner.Begins);
        p.Release();
        Assert.True(p.Inner.Enabled);
        Assert.False(p.Outer.Enabled);
        Assert.Equal(1, p.Outer.Ends);
        Assert.InRange(p.Inner.Ends, 1, 2); // once more from the event system when sharing its object
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragUpThatStartsBeyondTheOffsetGoesToTheListAlone(bool onList)
    {
        using var p = new Page(onList);
        p.Outer.Content!.AnchoredPosition = new Vec2(0, 700);
        p.Drag(500, 100); // a first short move up sets the direction
        p.Release();
        float outer = p.OuterY, inner = p.InnerY;
        int outerBegins = p.Outer.Begins;
        p.Drag(500, 400);
        Assert.Equal(outer, p.OuterY);
        Assert.True(p.InnerY > inner + 300);
        Assert.Equal(outerBegins, p.Outer.Begins);
        p.Release();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DraggingDownAtTheTopOfTheListMovesThePageAndStartsItOnce(bool onList)
    {
        using var p = new Page(onList);
        p.Outer.Content!.AnchoredPosition = new Vec2(0, 600);
        p.Drag(800, -60); // the direction is known from the second step on
        p.Release();
        int begins = p.Outer.Begins;
        float start = p.OuterY;
        p.Drag(800, -400);
        Assert.True(p.OuterY < start - 300, $"page at {p.OuterY}");
        Assert.Equal(0, p.InnerY);
        // Started with the drag and once more at its first step (the hand-over flag is cleared at the
        // start), never again however many steps follow.
        Assert.Equal(begins + 2, p.Outer.Begins);
        p.Release();
        Assert.True(p.Inner.Enabled);
        Assert.False(p.Outer.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DraggingDownInAListScrolledAwayFromItsTopMovesTheList(bool onList)
    {
        using var p = new Page(onList);
        p.Outer.Content!.AnchoredPosition = new Vec2(0, 700);
        p.Inner.Content!.AnchoredPosition = new Vec2(0, 800);
        p.Drag(800, -60);
        p.Release();
        p.Drag(800, -400);
        Assert.Equal(700, p.OuterY);
        Assert.InRange(p.InnerY, 300, 500);
        p.Release();
    }

    [Fact]
    public void ThePointerDirectionIsTrackedFrameByFrame()
    {
        using var p = new Page(false);
        p.Input.MouseDown(new Vec2(270, 300)); p.Step();
        Assert.Equal(300, p.View.p1.Y);
        p.Input.MouseMove(new Vec2(270, 310)); p.Step();
        Assert.False(p.View.isDown);
        p.Input.MouseMove(new Vec2(270, 310)); p.Step();
        Assert.True(p.View.isDown); // staying counts as not moving up
        p.Input.MouseMove(new Vec2(270, 290)); p.Step();
        Assert.True(p.View.isDown);
        Assert.Equal(290, p.View.p2.Y);
        p.Release();
    }
}
