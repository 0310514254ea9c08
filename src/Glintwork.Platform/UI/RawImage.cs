namespace Glintwork.Platform;

/// <summary>A UI element that shows a whole texture (or a uv part of it), tinted.</summary>
public class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>x, y, width, height in 0..1 of the texture (y from the top row).</summary>
    public (float X, float Y, float W, float H) UvRect { get; set; } = (0, 0, 1, 1);

    public override Vec2 PreferredSize => Texture == null ? RectTransform.Size
        : new Vec2(Texture.Width * UvRect.W, Texture.Height * UvRect.H);

    /// <summary>Sizes the rectangle to the texture's pixels (one canvas unit a pixel).</summary>
    public void SetNativeSize()
    {
        if (Texture == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = PreferredSize;
    }
}
