namespace Glintwork.Platform;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced by the sprite's borders: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite is shown, along <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite in a rectangle, tinted by <see cref="Graphic.Color"/>. Without a sprite it draws a plain or
/// rounded panel of the tint colour (<see cref="CornerRadius"/> in canvas units), which is how most of our
/// panels and buttons are drawn.
/// </summary>
public class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 starts at the bottom, 1 left, 2 top, 3 right.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = Mathx.Clamp01(value); }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius of a sprite-less panel, in canvas units (clamped to half the shorter side when drawn).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Width of an outline drawn inside the rectangle instead of a filled panel; 0 fills.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>
    /// Touches pass through where the sprite's alpha is below this (0 = the whole rectangle takes touches).
    /// Needs a sprite whose texture keeps its pixels.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public override Vec2 PreferredSize => Sprite == null ? RectTransform.Size : new Vec2(Sprite.Rect.W, Sprite.Rect.H);

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit a pixel).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = PreferredSize;
    }

    /// <summary>The rectangle (local space) the sprite is drawn into: the whole rect, or the aspect-kept part of it.</summary>
    public UiRect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite == null || Sprite.Rect.W <= 0 || Sprite.Rect.H <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float spriteAspect = Sprite.Rect.W / Sprite.Rect.H, rectAspect = r.Width / r.Height;
            var pivot = RectTransform.Pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.Width / spriteAspect;
                return new UiRect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * spriteAspect;
            return new UiRect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    public override bool HitTest(Vec2 local)
    {
        var dr = DrawRect;
        if (!dr.Contains(local)) return false;
        if (AlphaHitTestMinimumThreshold <= 0 || Sprite == null) return true;
        if (AlphaHitTestMinimumThreshold > 1) return false;
        var tex = Sprite.Texture;
        if (tex == null || tex.IsDestroyed) return true;
        // Local point to sprite pixel: u across, v from the bottom of the rect to the top row of the sprite.
        float u = dr.Width <= 0 ? 0 : (local.X - dr.X) / dr.Width;
        float v = dr.Height <= 0 ? 0 : (local.Y - dr.Y) / dr.Height;
        var sr = Sprite.Rect;
        int px = (int)MathF.Floor(sr.X + u * sr.W);
        int py = (int)MathF.Floor(sr.Y + (1 - v) * sr.H);
        px = Math.Clamp(px, (int)sr.X, (int)(sr.X + sr.W) - 1);
        py = Math.Clamp(py, (int)sr.Y, (int)(sr.Y + sr.H) - 1);
        return tex.GetPixel32(px, py).A / 255f >= AlphaHitTestMinimumThreshold;
    }
}
