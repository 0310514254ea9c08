using System.Globalization;
using System.Text;
using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.Painting;
using Glintwork.Strips;

namespace Glintwork.Tests.Painting;

/// <summary>
/// A headless main scene with just the picture objects and the painting screen as the game builds them,
/// and pictures made of short horizontal strokes: colour k gets <c>counts[k]</c> strips.
/// </summary>
sealed class PaintingFixture : IDisposable
{
    public static readonly string[] Palette = ["#e06070", "#60a0e0", "#70c080", "#f0c040", "#a070d0", "#d08050", "#50b0b0", "#c0c040", "#9090f0", "#f090c0", "#609060", "#b07090", "#4070a0", "#e0a0a0"];

    public readonly Glintwork.Platform.Engine E;
    public readonly Gaming G;
    public readonly PictureScene Picture;
    public readonly List<string> Analytics = new();

    /// <param name="navigator">The other screens, as the painting screen sees them; none without it.</param>
    /// <param name="before">Runs before the screen is built (services, preferences).</param>
    public PaintingFixture(int width = 1080, int height = 1920, IRandom? random = null, IScreenNavigator? navigator = null,
        Action<Glintwork.Platform.Engine>? before = null)
    {
        E = Glintwork.Platform.Engine.CreateHeadless(random: random);
        E.Player.RethrowCallbackErrors = true;
        E.Services.Set(new ScreenInfo(width, height));
        if (navigator != null) E.Services.Set(navigator);
        before?.Invoke(E);
        Picture = PictureScene.Build(E);
        new SceneObject("SvgImport").AddComponent<SvgImport>();
        PaintingSceneParts.Build(new MainSceneContext { Engine = E, Picture = Picture });
        G = Gaming.Instance!;
        Step();
    }

    /// <summary>An SVG whose colour k has <c>counts[k]</c> strips, each 40 units long, all apart.</summary>
    public static string Svg(params int[] counts)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><g id=\"art\">");
        int row = 0;
        for (int c = 0; c < counts.Length; c++)
            for (int i = 0; i < counts[c]; i++, row++)
            {
                int x = 20 + row % 8 * 58, y = 20 + row / 8 * 24;
                sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x} {y} L{x + 40} {y}\" stroke=\"{Palette[c]}\"/>");
            }
        return sb.Append("</g></svg>").ToString();
    }

    public void Open(string name, params int[] counts)
    {
        G.curItemData = new ItemData { picName = name };
        G.Show(Svg(counts), name);
    }

    public GrayLineStore[] Strips => G.Strips();
    public ToggleColorSelect[] Toggles => G.Toggles();

    public void Step(float dt = 1f / 60f) => E.Player.Step(dt);
    public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) E.Player.Step(dt); }
    public void Seconds(float s, float dt = 1f / 30f) { for (float t = 0; t < s - 1e-4f; t += dt) E.Player.Step(dt); }

    /// <summary>Runs frames until the condition holds (or fails after <paramref name="maxSeconds"/>).</summary>
    public void Until(Func<bool> condition, float maxSeconds = 30, float dt = 1f / 30f)
    {
        for (float t = 0; t < maxSeconds; t += dt)
        {
            if (condition()) return;
            E.Player.Step(dt);
        }
        Assert.True(condition(), $"condition not met within {maxSeconds} s");
    }

    /// <summary>Starts painting a strip the way a press does, on a component of its own.</summary>
    public void Paint(GrayLineStore s) => G.StartRoutine(s.PaintQuillingToEnd(0));

    public int LogCount(string text) => E.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public string DataFile(string name) => Path.Combine(E.Folders.DataPath, name);

    public void Dispose() => E.Dispose();
}
