/*
 * Checks Engine.DrawnVersion from both sides, against changes that must move it and against
 * activity that must not. A table maps the name of each change to an action on a small Scene, and
 * the theory runs once per name with a fresh engine and scene. The version is read after one
 * frame, so that building the scene is not mistaken for the change. A new property that affects
 * drawing is covered by adding an entry to the table.
 */
namespace Glintwork.Tests.Platform.Rendering;

/// <summary>A backend shows last frame's picture again while the engine's drawn version stays put, so every change
/// that can alter what a camera draws must move it, and the UI's own motion must not.</summary>
public class DrawnVersionTests
{
    /// <summary>
    /// One object of each drawn kind plus a UI panel. The constructor names no engine, so an engine
    /// must be entered before it is called.
    /// </summary>
    sealed class Scene
    {
        public readonly SceneObject Object;
        public readonly MeshRenderer Renderer;
        public readonly Mesh Mesh;
        public readonly LineRenderer Line;
        public readonly SpriteRenderer Sprite;
        public readonly BadgeSetRenderer Badges;
        public readonly Texture2D Texture;
        public readonly RectTransform Ui;

        public Scene()
        {
            Object = new SceneObject("quad");
            Mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
            Mesh.Triangles = [0, 1, 2];
            Object.AddComponent<MeshFilter>().SharedMesh = Mesh;
            Renderer = Object.AddComponent<MeshRenderer>();
            Renderer.SharedMaterial = new Material(Material.UnlitShader);
            Line = new SceneObject("line").AddComponent<LineRenderer>();
            // Two points give the "line point" change an index 1 to write to.
            Line.PositionCount = 2;
            Sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
            // Left off the material, so "texture pixels applied" shows that applying a texture
            // moves the version even when nothing in the scene uses it.
            Texture = new Texture2D(4, 4);
            Badges = new SceneObject("badges").AddComponent<BadgeSetRenderer>();
            Ui = (RectTransform)new SceneObject("panel", null, rectTransform: true).Transform;
        }
    }

    /// <summary>
    /// A property and not a field, since static fields are set in the order they are written and
    /// Moves comes later. Only the names are passed to the theory, which looks the action up again.
    /// </summary>
    public static TheoryData<string> Changes => new(Moves.Keys);

    /// <summary>
    /// Each action must really alter its value, judged against what Scene sets up. Keys must
    /// differ, because with this initializer a repeated key silently replaces the earlier action
    /// and its case is lost.
    /// </summary>
    static readonly Dictionary<string, Action<Scene>> Moves = new()
    {
        ["mesh vertices"] = s => s.Mesh.Vertices = [new(0, 0, 0), new(0, 2, 0), new(2, 2, 0)],
        ["mesh marked modified"] = s => s.Mesh.MarkModified(),
        ["mesh destroyed"] = s => EngineObject.DestroyImmediate(s.Mesh),
        ["another mesh in the filter"] = s => s.Object.GetComponent<MeshFilter>()!.SharedMesh = new Mesh(),
        ["material colour"] = s => s.Renderer.SharedMaterial!.Color = new Color(1, 0, 0, 1),
        ["material shader"] = s => s.Renderer.SharedMaterial!.Shader = Material.StandardShader,
        ["material two-sided"] = s => s.Renderer.SharedMaterial!.DoubleSided = !s.Renderer.SharedMaterial.DoubleSided,
        ["material queue"] = s => s.Renderer.SharedMaterial!.RenderQueue = Material.TransparentQueue,
        ["material texture"] = s => s.Renderer.SharedMaterial!.MainTexture = s.Texture,
        ["material float"] = s => s.Renderer.SharedMaterial!.SetFloat("_Glossiness", 0.5f),
        ["another material"] = s => s.Renderer.SharedMaterial = new Material(Material.UnlitShader),
        ["texture pixels applied"] = s => s.Texture.Apply(),
        ["object moved"] = s => s.Object.Transform.Position = new Vec3(1, 0, 0),
        ["parent moved"] = s => s.Object.Transform.Parent!.LocalScale = new Vec3(2, 2, 2),
        ["layer"] = s => s.Object.Layer = 3,
        ["sorting order"] = s => s.Renderer.SortingOrder = 4,
        ["renderer disabled"] = s => s.Renderer.Enabled = false,
        ["object hidden"] = s => s.Object.SetActive(false),
        ["renderer destroyed"] = s => EngineObject.DestroyImmediate(s.Renderer),
        ["new renderer"] = s => new SceneObject("more").AddComponent<MeshRenderer>(),
        ["line point"] = s => s.Line.SetPosition(1, new Vec3(1, 1, 0)),
        ["line width"] = s => s.Line.WidthMultiplier = 2,
        ["line colour"] = s => s.Line.EndColor = new Color(0, 1, 0, 1),
        ["line smoothed"] = s => s.Line.Smooth = true,
        ["sprite tint"] = s => s.Sprite.Color = new Color(1, 1, 1, 0.5f),
        ["sprite flipped"] = s => s.Sprite.FlipX = true,
        ["sprite image"] = s => s.Sprite.Sprite = Sprite.Create(s.Texture),
        ["badges rewritten"] = s => { s.Badges.Add(new Badge { Radius = 1 }); s.Badges.Changed(); },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeToWhatIsDrawnMovesIt(string change)
    {
        using var e = Engine.CreateHeadless();
        using var scope = e.Enter();
        var s = new Scene();
        // The "parent moved" change reaches for the quad's parent, which Scene does not give it.
        s.Object.Transform.SetParent(new SceneObject("parent").Transform, false);
        e.Player.Step(1 / 60f);
        int before = e.DrawnVersion;
        // No frame runs between the change and the check, so the version has to show the change
        // without waiting for the next step.
        Moves[change](s);
        Assert.NotEqual(before, e.DrawnVersion);
    }

    [Fact]
    public void AFrameOfNothingAndTheUiMovingLeaveItWhereItWas()
    {
        using var e = Engine.CreateHeadless();
        using var scope = e.Enter();
        var s = new Scene();
        e.Player.Step(1 / 60f);
        int before = e.DrawnVersion;
        // An idle frame, a moved and scaled panel and two plain reads share one check at the end.
        // The reads matter because a backend that asks for bounds or line positions while drawing
        // would otherwise make its own picture out of date.
        e.Player.Step(1 / 60f);
        s.Ui.LocalPosition = new Vec3(10, 20, 0);
        s.Ui.LocalScale = new Vec3(2, 2, 1);
        _ = s.Renderer.Bounds;
        _ = s.Line.DrawnPositions.Length;
        Assert.Equal(before, e.DrawnVersion);
    }
}
