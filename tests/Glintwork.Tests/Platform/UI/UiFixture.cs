namespace Glintwork.Tests.Platform.UI;

/// <summary>A headless engine with a 540 x 960 window (scale 0.5: canvas units are twice the pixels) and scripted input.</summary>
sealed class UiFixture : IDisposable
{
    public Engine Engine { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }

    public UiFixture(int w = 540, int h = 960)
    {
        Engine = Engine.CreateHeadless();
        Engine.Player.RethrowCallbackErrors = true;
        Engine.Services.Set(new ScreenInfo(w, h));
        Input = ScriptedInput.Attach(Engine);
        Canvas = Ui.Canvas("Canvas");
    }

    /// <summary>A box placed by its centre in canvas units.</summary>
    public Image Box(string name, Vec2 centre, Vec2 size, Transform? parent = null)
    {
        var o = Ui.Object(name, parent ?? Canvas.Transform);
        var rt = (RectTransform)o.Transform;
        rt.Set(Vec2.Zero, Vec2.Zero, new Vec2(0.5f), centre, size);
        return o.AddComponent<Image>();
    }

    /// <summary>Canvas units to screen pixels at scale 0.5.</summary>
    public static Vec2 Px(float x, float y) => new(x * 0.5f, y * 0.5f);

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Player.Step(1f / 60f); }

    public void Tap(Vec2 px)
    {
        Input.MouseDown(px); Step();
        Input.MouseUp(); Step();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the pointer events an object receives.</summary>
sealed class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
