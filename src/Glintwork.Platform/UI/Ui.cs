namespace Glintwork.Platform;

/// <summary>
/// Builders for the common UI pieces, so that screens read as layout rather than plumbing.
/// <code>
/// var canvas = Ui.Canvas("Settings", sortOrder: 10);                  // full-window canvas, 1080 x 1920 reference
/// var panel  = Ui.Panel(canvas.Transform, "Card", Color.White, radius: 48);
/// panel.RectTransform.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vec2.Zero, new(860, 1000));
/// var title  = Ui.Label(panel.Transform, "Title", "Settings", 64, TextAnchor.MiddleCenter);
/// Ui.Place(title.RectTransform, top: 40, height: 100);                // a strip across the top
/// var ok     = Ui.Button(panel.Transform, "Ok", "OK", () => Hide());
/// </code>
/// </summary>
public static class Ui
{
    /// <summary>A UI object (with a rect transform) under a parent.</summary>
    public static SceneObject Object(string name, Transform? parent) => new(name, parent, rectTransform: true);

    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var o = Object(name, null);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A panel: a rounded rectangle of a colour (no sprite), stretched over its parent until placed.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = 0, bool shadow = false)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).Stretch();
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        if (shadow) o.AddComponent<Shadow>();
        return img;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Vec2 size)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).SizeDelta = size;
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    public static Text Label(Transform parent, string name, string content, float fontSize, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).Stretch();
        var t = o.AddComponent<Text>();
        t.Content = content; t.FontSize = fontSize; t.Alignment = align; t.Color = color ?? UiStyle.Of(o.Engine).Ink;
        return t;
    }

    /// <summary>
    /// A rounded button with a centred label; <paramref name="onClick"/> is its first listener. A face of the
    /// caller's colour takes the style's label colour that reads better on it.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, Vec2? size = null, Color? color = null, float fontSize = 48)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).SizeDelta = size ?? new Vec2(420, 130);
        var img = o.AddComponent<Image>();
        var style = UiStyle.Of(o.Engine);
        img.Color = color ?? style.Accent;
        img.CornerRadius = (size ?? new Vec2(420, 130)).Y / 2;
        o.AddComponent<Shadow>();
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label.Length > 0)
        {
            var text = Label(o.Transform, "Label", label, fontSize, TextAnchor.MiddleCenter, color is { } face ? style.LabelOn(face) : style.OnAccent);
            text.Weight = FontWeight.Bold;
            KeepOffEnds(text, img.CornerRadius * 2);
        }
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Share of a pill button's height its label keeps clear at either end.</summary>
    public const float PillLabelInset = 0.25f;

    /// <summary>
    /// Keeps a pill button's label off its rounded ends, so a long label (or translation) shrinks onto the
    /// straight part of the face instead of running into the curve.
    /// </summary>
    public static void KeepOffEnds(Text label, float buttonHeight)
    {
        float inset = buttonHeight * PillLabelInset;
        Place(label.RectTransform, left: inset, right: inset, top: 0, bottom: 0);
    }

    /// <summary>A pill switch: track, knob (the checkmark is the "on" track colour) and an optional group.</summary>
    public static Toggle Switch(Transform parent, string name, bool on, ToggleGroup? group = null)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(150, 84);
        var style = UiStyle.Of(o.Engine);
        var track = o.AddComponent<Image>();
        track.Color = style.Track; track.CornerRadius = 42;
        var onTrack = Panel(o.Transform, "On", style.Accent, 42);
        onTrack.RaycastTarget = false;
        var knob = Object("Knob", o.Transform);
        var krt = (RectTransform)knob.Transform;
        krt.SizeDelta = new Vec2(68, 68);
        var kimg = knob.AddComponent<Image>();
        kimg.Color = Color.White; kimg.CornerRadius = 34; kimg.RaycastTarget = false;
        knob.AddComponent<Shadow>().EffectDistance = new Vec2(0, -3);
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Checkmark = onTrack;
        void Place(bool v) => krt.AnchoredPosition = new Vec2(v ? 33 : -33, 0);
        t.OnValueChanged.AddListener(Place);
        t.SetIsOnWithoutNotify(on);
        Place(on);
        if (group != null) t.Group = group;
        return t;
    }

    /// <summary>A vertical scroll view: viewport (masked) and content anchored at the top.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, bool vertical = true)
    {
        var o = Object(name, parent);
        ((RectTransform)o.Transform).Stretch();
        var hitArea = o.AddComponent<Image>();
        hitArea.Color = Color.Clear; // takes drags between rows
        o.AddComponent<RectMask2D>();
        var content = Object("Content", o.Transform);
        var crt = (RectTransform)content.Transform;
        if (vertical) crt.Set(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(0, 0));
        else crt.Set(new Vec2(0, 0), new Vec2(0, 1), new Vec2(0, 0.5f), Vec2.Zero, new Vec2(0, 0));
        var s = o.AddComponent<ScrollRect>();
        s.Content = crt;
        s.Vertical = vertical; s.Horizontal = !vertical;
        return s;
    }

    /// <summary>Places a rectangle inside its parent by margins; null sides keep a fixed size along that axis.</summary>
    public static void Place(RectTransform rt, float? left = 0, float? right = 0, float? top = null, float? bottom = null, float? width = null, float? height = null)
    {
        // Horizontal.
        float axMin, axMax, px, x, w;
        if (left != null && right != null) { axMin = 0; axMax = 1; px = 0.5f; x = (left.Value - right.Value) / 2; w = -(left.Value + right.Value); }
        else if (left != null) { axMin = axMax = 0; px = 0; x = left.Value; w = width ?? rt.Size.X; }
        else if (right != null) { axMin = axMax = 1; px = 1; x = -right.Value; w = width ?? rt.Size.X; }
        else { axMin = axMax = 0.5f; px = 0.5f; x = 0; w = width ?? rt.Size.X; }
        float ayMin, ayMax, py, y, h;
        if (top != null && bottom != null) { ayMin = 0; ayMax = 1; py = 0.5f; y = (bottom.Value - top.Value) / 2; h = -(top.Value + bottom.Value); }
        else if (top != null) { ayMin = ayMax = 1; py = 1; y = -top.Value; h = height ?? rt.Size.Y; }
        else if (bottom != null) { ayMin = ayMax = 0; py = 0; y = bottom.Value; h = height ?? rt.Size.Y; }
        else { ayMin = ayMax = 0.5f; py = 0.5f; y = 0; h = height ?? rt.Size.Y; }
        rt.Set(new Vec2(axMin, ayMin), new Vec2(axMax, ayMax), new Vec2(px, py), new Vec2(x, y), new Vec2(w, h));
    }
}

/// <summary>
/// The colours <see cref="Ui"/>'s builders use where a call names none: label ink, button face and label,
/// switch track. A game registers its own in <c>engine.Services</c>; without one the plain style applies.
/// </summary>
public sealed record UiStyle(Color Ink, Color Accent, Color OnAccent, Color Track)
{
    public static UiStyle Plain { get; } = new(Color.FromHex("#222222"), Color.FromHex("#3D7BD9"), Color.FromHex("#FFFFFF"), Color.FromHex("#D4D4D4"));

    public static UiStyle Of(Engine? engine) => engine?.Services.Get<UiStyle>() ?? Plain;

    /// <summary>The style's label colour that reads better on <paramref name="face"/>: the accent's label or the ink.</summary>
    public Color LabelOn(Color face) => Color.Contrast(OnAccent, face) >= Color.Contrast(Ink, face) ? OnAccent : Ink;
}
