/*
 * Checks which engine new objects report, what happens when none can be found, and that a parent
 * link cannot cross between two. CreateHeadless makes its engine the ambient one, so the order of
 * creation matters: objects made between the calls for a and b land in a, and later ones in b
 * unless something ties them to a. Enter swaps the ambient engine for the length of a using block.
 */
namespace Glintwork.Tests.Platform.Runtime;

/// <summary>Which engine an object belongs to: fixed at creation, from what it is made for.</summary>
public class EngineOwnershipTests
{
    /// <summary>
    /// The field initialiser runs before the component knows its scene object, so the mesh can only
    /// learn its engine from the AddComponent call in progress.
    /// </summary>
    sealed class WithOwnMesh : Behaviour
    {
        // Made while the component itself is constructed, before it is attached.
        public readonly Mesh Own = new("own");
    }

    [Theory]
    [InlineData("Mesh")]
    [InlineData("Material")]
    [InlineData("Texture2D")]
    [InlineData("AudioClip")]
    [InlineData("SceneObject")]
    public async Task CreatingAnObjectWithNoEngineAtHandFailsAndSaysWhat(string kind)
    {
        // The constructors are wrapped in lambdas so that they run inside the task below and not
        // here, where the test's own context applies.
        Func<EngineObject> create = kind switch
        {
            "Mesh" => () => new Mesh(),
            "Material" => () => new Material(),
            "Texture2D" => () => new Texture2D(2, 2),
            "AudioClip" => () => new AudioClip("c", [0f], 1, 100),
            _ => () => new SceneObject("o"),
        };
        Task<Exception?> outside;
        // Suppressing the flow keeps the caller's execution context, and an ambient engine carried
        // in it, out of the pool thread. The await stays outside the block because the flow must
        // be restored on the thread that suppressed it.
        using (ExecutionContext.SuppressFlow()) outside = Task.Run<Exception?>(() => Record.Exception(() => create()));
        var error = Assert.IsType<InvalidOperationException>(await outside);
        Assert.Contains(kind, error.Message);
        Assert.Contains("no engine", error.Message);
    }

    [Fact]
    public void ObjectsJoinTheEngineOfWhatTheyAreMadeForNotTheAmbientOne()
    {
        using var a = Engine.CreateHeadless();
        var texture = new Texture2D(2, 2);
        var material = new Material(Material.UnlitShader);
        using var b = Engine.CreateHeadless(); // the ambient engine from here on
        // Only root and the last mesh name engine a. The others get it from their parent, scene
        // object, source material or texture, although b is ambient.
        var root = new SceneObject(a, "root");
        var child = new SceneObject("child", root.Transform, rectTransform: true);
        var made = new (string What, EngineObject Object)[]
        {
            ("root", root),
            ("root transform", root.Transform),
            ("component", root.AddComponent<MeshFilter>()),
            ("child", child),
            ("child rect transform", child.Transform),
            ("mesh made by a component", child.AddComponent<WithOwnMesh>().Own),
            ("material copy", new Material(material)),
            ("sprite", new Sprite(texture)),
            ("mesh for a", new Mesh(a, "m")),
        };
        Assert.All(made, m => Assert.True(ReferenceEquals(a, m.Object.Engine), m.What + " is not in engine a"));
        // Nothing ties this mesh to a, so the ambient engine decides.
        Assert.Same(b, new Mesh().Engine);
        Assert.Contains(root, a.Objects.Roots);
        Assert.DoesNotContain(root, b.Objects.Roots);
    }

    [Fact]
    public void AnObjectCannotMoveUnderAParentOfAnotherEngine()
    {
        using var a = Engine.CreateHeadless();
        var parent = new SceneObject("parent");
        using var b = Engine.CreateHeadless();
        var child = new SceneObject("child");
        // The move is refused before either side changes, so no half-made link is left behind.
        var error = Assert.Throws<InvalidOperationException>(() => child.Transform.SetParent(parent.Transform));
        Assert.Contains("different engines", error.Message);
        Assert.Null(child.Transform.Parent);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void EnteringAnEngineBringsBackTheOneBefore()
    {
        using var a = Engine.CreateHeadless();
        using var b = Engine.CreateHeadless();
        using (a.Enter())
        {
            Assert.Same(a, Engine.Current);
            using (b.Enter()) Assert.Same(b, Engine.Current);
            Assert.Same(a, Engine.Current);
        }
        // Back to b, the ambient engine before the outer block, because it was created last.
        Assert.Same(b, Engine.Current);
    }
}
