/*
 * Covers the transform hierarchy, component lookup, scene loading and the way destroyed objects
 * compare. Each test creates a headless engine before any SceneObject and works on small trees
 * with hand-computed positions. Destroy and LoadScene take effect only when the player steps, so
 * tests step before checking their results, while DestroyImmediate needs no frame.
 */
using System.Numerics;

namespace Glintwork.Tests.Platform.Runtime;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance, since rotation and scaling in floating point rarely give exact values.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesParentsTranslationRotationAndScale()
    {
        using var e = Engine.CreateHeadless();
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vec3(1, 2, 3);
        root.LocalEulerAngles = new Vec3(0, 0, 90);
        root.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("child", root).Transform;
        // In numbers: (1,0,0) scaled is (2,0,0), rotated is (0,2,0), and moved by (1,2,3) is
        // (1,4,3).
        child.LocalPosition = new Vec3(1, 0, 0);
        // Scaled by 2, rotated 90 degrees about z (x goes to y), then moved.
        Near(new Vec3(1, 4, 3), child.Position);
        Near(new Vec3(2, 2, 2), child.LossyScale);
        Near(new Vec3(1, 4, 3), root.TransformPoint(new Vec3(1, 0, 0)));
        Near(new Vec3(1, 0, 0), root.InverseTransformPoint(new Vec3(1, 4, 3)));
        // Angles are in degrees and are recovered from a rotation, so they get a wider tolerance
        // than positions.
        Near(new Vec3(0, 0, 90), child.EulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOnlyWhenAsked(bool stays)
    {
        using var e = Engine.CreateHeadless();
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vec3(10, 0, 0);
        a.LocalScale = new Vec3(2, 2, 2);
        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vec3(4, 0, 0);
        c.SetParent(a, stays);
        // Keeping the world pose solves for the local one: (4 - 10) / 2 = -3. Otherwise the local
        // position stays at 4 and the world position becomes 10 + 2 * 4 = 18.
        if (stays) { Near(new Vec3(4, 0, 0), c.Position); Near(new Vec3(-3, 0, 0), c.LocalPosition); Near(Vec3.One, c.LossyScale); }
        else { Near(new Vec3(18, 0, 0), c.Position); Near(new Vec3(4, 0, 0), c.LocalPosition); }
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndFindWalksPaths()
    {
        using var e = Engine.CreateHeadless();
        var p = new SceneObject("p").Transform;
        var x = new SceneObject("x", p).Transform;
        var y = new SceneObject("y", p).Transform;
        var z = new SceneObject("z", y).Transform;
        Assert.Equal(1, y.GetSiblingIndex());
        y.SetAsFirstSibling();
        Assert.Same(y, p.GetChild(0));
        Assert.Equal(1, x.GetSiblingIndex());
        Assert.Same(z, p.Find("y/z"));
        Assert.Null(p.Find("y/q"));
        // z is a grandchild of p, so this would close the hierarchy into a loop.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(z));
    }

    [Fact]
    public void ComponentLookupsSkipDestroyedAndInactive()
    {
        using var e = Engine.CreateHeadless();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        var g = c.AddComponent<CanvasGroup>();
        Assert.Same(g, p.GetComponentInChildren<CanvasGroup>());
        c.SetActive(false);
        Assert.Null(p.GetComponentInChildren<CanvasGroup>());
        Assert.Same(g, p.GetComponentInChildren<CanvasGroup>(includeInactive: true));
        c.SetActive(true);
        EngineObject.Destroy(g);
        e.Player.Step(0.1f);
        Assert.Null(c.GetComponent<CanvasGroup>());
        // The C# reference still points to an object; the equality operator of EngineObject is
        // what makes a destroyed one equal null.
        Assert.True(g == null);
        // Used as a condition, an object is true while it is alive. Only the component was
        // destroyed, not its owner.
        Assert.True(c);
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToSurvive()
    {
        using var e = Engine.CreateHeadless();
        var built = new List<int>();
        e.Scenes.Register(0, "Start", _ => { built.Add(0); new SceneObject("start-thing"); });
        e.Scenes.Register(1, "Main", _ => { built.Add(1); new SceneObject("main-thing"); });
        e.Scenes.LoadImmediate(0);
        var keeper = new SceneObject("keeper");
        var keeperChild = new SceneObject("kid", keeper.Transform);
        // The mark is set on a child, yet the assertion below is on its parent: the tree above a
        // marked object has to survive with it.
        EngineObject.DontDestroyOnLoad(keeperChild);
        var start = SceneObject.Find("start-thing")!;
        SceneManager.LoadScene(1);
        Assert.True(start); // replaced at the end of the frame
        e.Player.Step(0.1f);
        Assert.False(start);
        Assert.True(keeper);
        Assert.NotNull(SceneObject.Find("main-thing"));
        Assert.Equal([0, 1], built);
        Assert.Equal(1, e.Scenes.ActiveBuildIndex);
        // An unregistered index is rejected by the call itself, not at the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void EngineObjectsCompareAbsentAfterDestroy()
    {
        using var e = Engine.CreateHeadless();
        var a = new SceneObject("a");
        EngineObject? alias = a;
        EngineObject.DestroyImmediate(a);
        Assert.True(alias == null);
        Assert.False(alias != null);
        Assert.True(a.IsDestroyed);
        // Two references to the same destroyed object remain equal to each other, as well as to
        // null.
        Assert.True(a == alias);
    }
}
