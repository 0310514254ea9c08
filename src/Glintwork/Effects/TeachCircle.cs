using System.Collections;

namespace Glintwork.Effects;

/// <summary>
/// A full-screen dimming guide with a round hole that shrinks onto a point of the screen, optionally lifting
/// one UI object out of its place so that it shows (and takes touches) through the hole while the guide is up.
/// The hole is drawn by the overlay's material from "_CircleUV" (centre / screen height) and "_Radius"
/// (radius / screen height); touches pass through where the overlay is clear.
/// </summary>
public sealed class TeachCircle : Behaviour
{
    public const string CircleUVProperty = "_CircleUV";
    public const string RadiusProperty = "_Radius";
    /// <summary>Dimming of the screen outside the hole once the guide is up.</summary>
    public const float DimAlpha = 0.7f;
    /// <summary>Seconds of the shrink and of the dimming's fade-in.</summary>
    public const float ShrinkSeconds = 0.6f;

    /// <summary>The backdrop: the image on the nearest parent; enabled while the guide is shown.</summary>
    public Image? parentImg;
    /// <summary>The overlay image on this object; <see cref="material"/> draws the hole into it.</summary>
    public Image? myImg;
    /// <summary>The overlay image's sprite as found at start.</summary>
    public Sprite? testSprite;
    /// <summary>The object highlighted by the guide shown at start (a scene setting; none: no guide at start).</summary>
    public Transform? test;
    public Transform? storeObj;
    public Transform? storeObjParent;
    public int storeObjSiblingIndex;
    public Routine? shrinkRoutine;

    /// <summary>The overlay's material, holding the hole's two parameters.</summary>
    public Material material = new("UI/TeachCircle") { Name = "TeachCircle" };

    readonly HoleMask mask = new();

    protected override void Start()
    {
        var parent = Transform.Parent;
        parentImg = parent?.SceneObject.GetComponentInParent<Image>();
        if (parentImg != null) parentImg.Enabled = false;
        myImg = GetComponent<Image>();
        if (myImg != null)
        {
            myImg.AlphaHitTestMinimumThreshold = 0.1f;
            Tween.KillAll(myImg);
            myImg.Alpha = 0f;
            testSprite = myImg.Sprite;
        }
        // A guide with nothing to highlight would only dim the screen: stay hidden until someone asks.
        if (test != null) Show(test, Vec2.Zero, 300, 50);
        else Hide();
    }

    static float ScreenHeight(Engine engine) => Math.Max(1, ScreenInfo.Of(engine).Height);

    /// <summary>Dims the screen around <paramref name="pos"/> (screen pixels) with a hole shrinking from
    /// <paramref name="fromRad"/> to <paramref name="toRad"/> pixels; <paramref name="obj"/>, if given, is lifted
    /// above the dimming once the hole has shrunk.</summary>
    public void Show(Transform? obj, Vec2 pos, float fromRad, float toRad)
    {
        myImg ??= GetComponent<Image>();
        if (parentImg != null) parentImg.Enabled = true;
        if (myImg != null)
        {
            myImg.Sprite = null;
            myImg.Enabled = true;
        }
        float h = ScreenHeight(Engine);
        material.SetVector(CircleUVProperty, new Vec4(pos.X / h, pos.Y / h, 0, 0));
        // The object is remembered before the shrink starts: a hole that does not shrink lifts it at once.
        if (obj != null)
        {
            storeObj = obj;
            storeObjParent = obj.Parent;
            storeObjSiblingIndex = obj.GetSiblingIndex();
        }
        if (shrinkRoutine != null) StopRoutine(shrinkRoutine);
        shrinkRoutine = StartRoutine(Show2(fromRad, toRad));
        RefreshHole();
    }

    /// <summary>Takes the guide down and puts the highlighted object back where it was.</summary>
    public void Hide()
    {
        myImg ??= GetComponent<Image>();
        if (shrinkRoutine != null) { StopRoutine(shrinkRoutine); shrinkRoutine = null; }
        if (parentImg != null) parentImg.Enabled = false;
        if (myImg != null)
        {
            Tween.KillAll(myImg);
            myImg.Alpha = 0f;
            myImg.Enabled = false;
        }
        if (storeObj != null)
        {
            storeObj.SetParent(storeObjParent);
            storeObj.SetSiblingIndex(storeObjSiblingIndex);
            // Restored once: a later guide without an object must not lift this one again.
            storeObj = null;
            storeObjParent = null;
        }
    }

    /// <summary>The shrink routine: the hole closes linearly while the dimming fades in.</summary>
    public IEnumerator Show2(float fromRad, float toRad)
    {
        float h = ScreenHeight(Engine);
        float radius = fromRad;
        material.SetFloat(RadiusProperty, radius / h);
        if (myImg != null)
        {
            Tween.KillAll(myImg);
            myImg.Alpha = 0f;
            Tween.Fade(myImg, DimAlpha, ShrinkSeconds).SetEase(Ease.Linear).SetTarget(myImg);
        }
        float speed = (fromRad - toRad) / ShrinkSeconds;
        while (toRad < radius)
        {
            yield return null;
            radius = MathF.Max(toRad, radius - Time.DeltaTime * speed);
            material.SetFloat(RadiusProperty, radius / ScreenHeight(Engine));
        }
        if (storeObj != null)
        {
            var parent = Transform.Parent;
            storeObj.SetParent(parent);
            storeObj.SetSiblingIndex(0);
        }
        shrinkRoutine = null;
    }

    protected override void LateUpdate() => RefreshHole();

    /// <summary>Draws the material's hole into the overlay's sprite (only when a parameter or the screen changed).</summary>
    void RefreshHole()
    {
        if (myImg == null || !myImg.Enabled) return;
        var screen = ScreenInfo.Of(Engine);
        var sprite = mask.Update(screen.Width, screen.Height, material.GetVector(CircleUVProperty), material.GetFloat(RadiusProperty));
        if (!ReferenceEquals(myImg.Sprite, sprite)) myImg.Sprite = sprite;
    }

    protected override void OnDestroy()
    {
        mask.Dispose();
        EngineObject.DestroyImmediate(material);
    }

    /// <summary>
    /// The overlay's picture: white, opaque outside a soft-edged circle, clear inside, at a fraction of the
    /// screen's resolution (the edge is soft anyway) and redrawn only when something changed.
    /// </summary>
    sealed class HoleMask : IDisposable
    {
        const int MaxSide = 384;
        Texture2D? texture;
        Sprite? sprite;
        (int W, int H, Vec4 Uv, float R) drawn;

        public Sprite Update(int screenW, int screenH, Vec4 circleUv, float radius)
        {
            screenW = Math.Max(1, screenW); screenH = Math.Max(1, screenH);
            if (sprite != null && drawn == (screenW, screenH, circleUv, radius)) return sprite;
            int step = Math.Max(1, (int)MathF.Ceiling(Math.Max(screenW, screenH) / (float)MaxSide));
            int tw = Math.Max(1, (screenW + step - 1) / step), th = Math.Max(1, (screenH + step - 1) / step);
            if (texture == null || texture.Width != tw || texture.Height != th)
            {
                Dispose();
                texture = new Texture2D(tw, th) { Name = "TeachCircleMask" };
                sprite = new Sprite(texture) { Name = "TeachCircleMask" };
            }
            Draw(texture, screenW, screenH, new Vec2(circleUv.X * screenH, circleUv.Y * screenH), radius * screenH);
            drawn = (screenW, screenH, circleUv, radius);
            return sprite!;
        }

        static void Draw(Texture2D t, int screenW, int screenH, Vec2 centre, float radiusPx)
        {
            var px = t.Pixels;
            float sx = screenW / (float)t.Width, sy = screenH / (float)t.Height;
            float feather = MathF.Max(1.5f * sx, 2f); // screen pixels over which the edge goes from clear to dim
            for (int row = 0; row < t.Height; row++)
            {
                // Rows run top to bottom; screen y runs up from the bottom.
                float y = screenH - (row + 0.5f) * sy;
                float dy = y - centre.Y;
                for (int col = 0; col < t.Width; col++)
                {
                    float dx = (col + 0.5f) * sx - centre.X;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp((d - radiusPx) / feather + 0.5f, 0f, 1f);
                    int i = (row * t.Width + col) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255f);
                }
            }
            t.Apply();
        }

        public void Dispose()
        {
            if (sprite != null) EngineObject.DestroyImmediate(sprite);
            if (texture != null) EngineObject.DestroyImmediate(texture);
            sprite = null; texture = null;
        }
    }
}
