using Glintwork.UI.Theme;
namespace Glintwork.Effects;

/// <summary>Builds the tutorial guides' scene objects: the tutorial hand and the dimming circle.</summary>
public static class TutorialGuides
{
    /// <summary>The hand's fingertip in its icon (fractions of the icon, y up): the point placed on a marker.</summary>
    static readonly Vec2 Fingertip = new(0.4f, 0.9f);
    /// <summary>How far the hand is drawn in front of the point it shows (toward the camera, along the line of
    /// sight so that it still points at it), clear of the ribbons' 0.3-unit walls.</summary>
    public const float HandLift = 0.5f;

    /// <summary>
    /// The tutorial hand: an inactive scene object named "ToturialHand" carrying <see cref="ToturialHand"/>;
    /// move it to a start marker's world position and activate it to show it. Its fingertip is its origin.
    /// </summary>
    public static SceneObject CreateHand(Transform? parent = null)
    {
        var root = new SceneObject("ToturialHand", parent);
        root.SetActive(false);
        root.AddComponent<ToturialHand>();
        var motion = root.AddComponent<TutorialHandMotion>();

        var lift = new SceneObject("Lift", root.Transform);
        var ringObj = new SceneObject("TapRing", lift.Transform);
        ringObj.Transform.LocalPosition = new Vec3(0, 0, 0.01f);
        var ring = ringObj.AddComponent<SpriteRenderer>();
        ring.Sprite = RingSprite(128);
        ring.Color = UiTheme.AccentDeep.WithAlpha(0f);
        ring.SortingOrder = 40;

        var handObj = new SceneObject("Hand", lift.Transform);
        var hand = handObj.AddComponent<SpriteRenderer>();
        var icon = UiArt.Icon(UiIcon.Hand, 192);
        // One world unit per icon so that the motion scales the hand as a whole; the fingertip is the pivot.
        hand.Sprite = new Sprite(icon.Texture, null, Fingertip, icon.Texture.Height) { Name = "TutorialHand" };
        hand.SortingOrder = 42;
        // A soft shade under the hand, so that it reads as lifted off the paper.
        var shadeObj = new SceneObject("HandShade", handObj.Transform);
        shadeObj.Transform.LocalPosition = new Vec3(0.05f, -0.06f, 0.001f);
        var shade = shadeObj.AddComponent<SpriteRenderer>();
        shade.Sprite = hand.Sprite;
        shade.Color = new Color(0.29f, 0.27f, 0.35f, 0.18f);
        shade.SortingOrder = 41;

        motion.lift = lift.Transform;
        motion.hand = handObj.Transform;
        motion.shade = shadeObj.Transform;
        var shadeAt = shadeObj.Transform.LocalPosition;
        motion.shadeOffset = new Vec2(shadeAt.X, shadeAt.Y);
        motion.handBounds = DrawnBounds(icon.Texture, Fingertip);
        motion.handRenderer = hand;
        motion.ring = ring;
        return root;
    }

    /// <summary>The part of a picture that is drawn (not clear), in picture heights from the pivot, y up.</summary>
    static UiRect DrawnBounds(Texture2D t, Vec2 pivot)
    {
        int x0 = t.Width, y0 = t.Height, x1 = -1, y1 = -1;
        var px = t.Pixels;
        for (int row = 0; row < t.Height; row++)
            for (int col = 0; col < t.Width; col++)
                if (px[(row * t.Width + col) * 4 + 3] > 0)
                {
                    x0 = Math.Min(x0, col); x1 = Math.Max(x1, col);
                    y0 = Math.Min(y0, row); y1 = Math.Max(y1, row);
                }
        if (x1 < 0) return new UiRect(-pivot.X, -pivot.Y, 0, 0);
        float h = t.Height;
        // Rows run top to bottom; the bounds run up from the bottom.
        return new UiRect(x0 / h - pivot.X * t.Width / h, (t.Height - 1 - y1) / h - pivot.Y, (x1 + 1 - x0) / h, (y1 + 1 - y0) / h);
    }

    /// <summary>A soft white ring (tinted by its renderer), one world unit across.</summary>
    static Sprite RingSprite(int size)
    {
        var t = new Texture2D(size, size) { Name = "TutorialRing" };
        var px = t.Pixels;
        float c = size / 2f, r = size * 0.42f, w = size * 0.05f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Abs(MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) - r);
                float a = Math.Clamp(1f - (d - w) / 2f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        t.Apply();
        return new Sprite(t, null, new Vec2(0.5f, 0.5f), size);
    }

    /// <summary>
    /// The dimming guide on its own canvas: a clear backdrop that takes the touches around the guide, and the
    /// overlay with the hole. Hidden until <see cref="TeachCircle.Show"/> is called.
    /// </summary>
    public static TeachCircle CreateTeachCircle(int sortOrder)
    {
        var canvas = Ui.Canvas("TutorialCanvas", sortOrder);
        var backdrop = Ui.Panel(canvas.Transform, "TeachCircleBackdrop", Color.Clear);
        Ui.Place(backdrop.RectTransform, left: 0, right: 0, top: 0, bottom: 0);
        var overlay = Ui.Panel(backdrop.Transform, "TeachCircle", new Color(0.16f, 0.14f, 0.22f, 0f));
        Ui.Place(overlay.RectTransform, left: 0, right: 0, top: 0, bottom: 0);
        return overlay.SceneObject.AddComponent<TeachCircle>();
    }
}
