using Glintwork.Localisation;
using Glintwork.UI.Theme;

namespace Glintwork.Effects;

/// <summary>
/// The start-up splash: a calm paper background, a paper coil that lays itself out from its centre, and the
/// app's title. It covers the screen from the first frame, stays over the main scene while that scene builds
/// underneath, and once it has been up for <see cref="MinimumSeconds"/> (engine time) and the main scene is in,
/// fades out and removes itself. It only draws and takes no touches: the loader's work and the scene switch are not held up.
/// </summary>
public sealed class SplashScreen : Behaviour
{
    /// <summary>Above every screen of the main scene, the prompt included.</summary>
    public const int SortOrder = 100;
    public const float MinimumSeconds = 1.2f;
    public const float FadeSeconds = 0.4f;
    /// <summary>Time the coil takes to lay itself out.</summary>
    public const float CoilSeconds = 1.0f;
    public const string TitleKey = "ID_APP_TITLE";
    public const string FallbackTitle = "Glintwork";

    const int CoilDots = 220;
    const float CoilTurns = 3.1f;
    const float CoilInner = 22f, CoilOuter = 210f;
    const float DotSize = 34f;

    /// <summary>The build index of the scene the splash waits for before it fades (set by the scene that creates it).</summary>
    public int dismissOnScene;
    public CanvasGroup? group;
    public Text? title;
    public Image[] coil = [];
    float shownAt = -1f;
    bool fading;

    /// <summary>Pastel strip colours along the coil, from its centre outward.</summary>
    static readonly Color[] StripColours = [UiTheme.Rose, UiTheme.Peach, UiTheme.Butter, UiTheme.Mint, UiTheme.Accent, UiTheme.Lilac];

    /// <summary>Elapsed engine seconds since the splash first showed.</summary>
    public float Elapsed => shownAt < 0 ? 0f : Time.Now - shownAt;
    public bool IsFading => fading;

    /// <summary>Builds the splash on its own canvas, kept across the switch to the scene it waits for.</summary>
    public static SplashScreen Create(int dismissOnScene)
    {
        var canvas = Ui.Canvas("Splash", SortOrder);
        var g = canvas.SceneObject.AddComponent<CanvasGroup>();
        // A picture only: the main scene under it takes touches from the moment it is built.
        g.BlocksRaycasts = false;
        g.Interactable = false;
        var splash = canvas.SceneObject.AddComponent<SplashScreen>();
        splash.group = g;
        splash.dismissOnScene = dismissOnScene;
        EngineObject.DontDestroyOnLoad(canvas.SceneObject);

        var bg = Ui.Panel(canvas.Transform, "Background", UiTheme.Background);
        // Soft pastel washes in two corners, like tinted paper under the work.
        Blob(bg.Transform, "WashPeach", UiTheme.Peach.WithAlpha(0.35f), new Vec2(-0.08f, 0.92f), 900);
        Blob(bg.Transform, "WashMint", UiTheme.Mint.WithAlpha(0.35f), new Vec2(1.05f, 0.1f), 1000);
        Blob(bg.Transform, "WashLilac", UiTheme.Lilac.WithAlpha(0.25f), new Vec2(0.95f, 0.85f), 520);

        var centre = Ui.Object("Coil", canvas.Transform);
        ((RectTransform)centre.Transform).Set(new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), new Vec2(0, 150), new Vec2(2 * CoilOuter + DotSize, 2 * CoilOuter + DotSize));
        splash.coil = BuildCoil(centre.Transform);

        var t = Ui.Label(canvas.Transform, "Title", FallbackTitle, 120, TextAnchor.MiddleCenter, UiTheme.Ink);
        t.Weight = FontWeight.Bold;
        t.RaycastTarget = false;
        ((RectTransform)t.Transform).Set(new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), new Vec2(0, -190), new Vec2(1000, 170));
        t.Alpha = 0f;
        splash.title = t;
        return splash;
    }

    static void Blob(Transform parent, string name, Color colour, Vec2 anchor, float size)
    {
        var img = Ui.Panel(parent, name, colour, radius: size / 2);
        ((RectTransform)img.Transform).Set(anchor, anchor, new Vec2(0.5f), Vec2.Zero, new Vec2(size, size));
        img.RaycastTarget = false;
    }

    /// <summary>Round dots close enough to read as one paper strip, at equal steps along an Archimedean spiral.</summary>
    static Image[] BuildCoil(Transform parent)
    {
        float thetaMax = CoilTurns * 2 * MathF.PI;
        float b = (CoilOuter - CoilInner) / thetaMax;
        // Arc length by fine steps, then one dot at every equal share of it.
        const int fine = 4000;
        var lengths = new float[fine + 1];
        for (int i = 1; i <= fine; i++)
        {
            float t0 = thetaMax * (i - 1) / fine, t1 = thetaMax * i / fine;
            lengths[i] = lengths[i - 1] + (Spiral(t1, b) - Spiral(t0, b)).Length();
        }
        var dots = new Image[CoilDots];
        int k = 0;
        for (int d = 0; d < CoilDots; d++)
        {
            float target = lengths[fine] * d / (CoilDots - 1);
            while (k < fine && lengths[k] < target) k++;
            var p = Spiral(thetaMax * k / fine, b);
            float along = d / (float)(CoilDots - 1);
            var dot = Ui.Panel(parent, "Strip" + d, StripColour(along), radius: DotSize / 2);
            ((RectTransform)dot.Transform).Set(new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), p, new Vec2(DotSize, DotSize));
            dot.RaycastTarget = false;
            dot.Transform.LocalScale = Vec3.Zero;
            dots[d] = dot;
        }
        return dots;
    }

    static Vec2 Spiral(float theta, float b)
    {
        float r = CoilInner + b * theta;
        // Start at the top and wind clockwise, as a strip is rolled.
        return new Vec2(r * MathF.Sin(theta), r * MathF.Cos(theta));
    }

    static Color StripColour(float along)
    {
        float x = along * (StripColours.Length - 1);
        int i = Math.Min((int)x, StripColours.Length - 2);
        return Color.Lerp(StripColours[i], StripColours[i + 1], x - i);
    }

    protected override void Start()
    {
        shownAt = Time.Now;
        if (title != null)
        {
            var text = GPLocalizeMgr.Get(TitleKey);
            title.Content = string.IsNullOrEmpty(text) ? FallbackTitle : text;
        }
        Animate(0f);
    }

    protected override void Update()
    {
        float t = Elapsed;
        Animate(t);
        var scenes = Engine.Scenes;
        if (!fading && t >= MinimumSeconds && scenes.ActiveBuildIndex == dismissOnScene)
        {
            fading = true;
            if (group != null)
            {
                Tween.Fade(group, 0f, FadeSeconds).SetEase(Ease.InOutQuad).SetTarget(group)
                    .OnComplete(() => EngineObject.Destroy(SceneObject));
            }
            else EngineObject.Destroy(SceneObject);
        }
    }

    /// <summary>The coil lays itself out dot by dot, each popping in; the title rises and fades in after it starts.</summary>
    void Animate(float t)
    {
        float progress = Math.Clamp(t / CoilSeconds, 0f, 1f);
        // Quick at first, easing as the coil reaches its last turn.
        const float grow = 6f; // each dot grows while the next six appear
        float shown = Easing.Apply(Ease.OutQuad, progress) * (coil.Length + grow);
        for (int i = 0; i < coil.Length; i++)
        {
            float s = Math.Clamp((shown - i) / grow, 0f, 1f);
            s = Easing.Apply(Ease.OutBack, s);
            coil[i].Transform.LocalScale = new Vec3(s, s, 1);
        }
        // After the coil is laid, it breathes gently.
        if (progress >= 1f && coil.Length > 0)
        {
            float breathe = 1f + 0.025f * MathF.Sin((t - CoilSeconds) * 3.2f);
            coil[0].Transform.Parent!.LocalScale = new Vec3(breathe, breathe, 1);
        }
        if (title != null)
        {
            float a = Math.Clamp((t - 0.25f) / 0.5f, 0f, 1f);
            title.Alpha = Easing.Apply(Ease.OutQuad, a);
            var rt = title.RectTransform;
            rt.AnchoredPosition = new Vec2(0, -190 - 30f * (1f - Easing.Apply(Ease.OutCubic, a)));
        }
    }
}
