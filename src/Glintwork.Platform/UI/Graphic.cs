namespace Glintwork.Platform;

/// <summary>
/// Something drawn on a canvas inside its rect transform: images, raw images, texts. A graphic with
/// <see cref="RaycastTarget"/> takes pointer events over its rectangle (and hides them from what lies below).
/// </summary>
public abstract class Graphic : Behaviour, IFadeable
{
    Color color = Color.White;

    public Color Color { get => color; set => color = value; }
    public float Alpha { get => color.A; set => color = color.WithAlpha(value); }
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint multiplied over <see cref="Color"/> by buttons and toggles for their press feedback.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is a UI graphic and needs a rect transform: create its object with rectTransform: true.");

    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Whether a point in local space (origin at the pivot) takes the pointer. The rectangle by default.</summary>
    public virtual bool HitTest(Vec2 local) => RectTransform.Rect.Contains(local);

    /// <summary>The preferred size of the content (images: the sprite's size, texts: the laid-out text).</summary>
    public virtual Vec2 PreferredSize => RectTransform.Size;
}

/// <summary>A soft drop shadow drawn under the graphic of the same object.</summary>
public sealed class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0.30f, 0.28f, 0.40f, 0.18f);
    /// <summary>Offset in canvas units (x right, y up: a negative y drops the shadow below).</summary>
    public Vec2 EffectDistance { get; set; } = new(0, -8);
    /// <summary>Extra softness around the shape, in canvas units.</summary>
    public float Blur { get; set; } = 10;
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rectangle (scroll viewports).</summary>
public sealed class RectMask2D : Behaviour
{
}
