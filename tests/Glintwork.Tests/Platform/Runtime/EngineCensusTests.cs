namespace Glintwork.Tests.Platform.Runtime;

public class EngineCensusTests
{
    [Fact]
    public void Counts_what_is_still_held_by_kind_and_forgets_what_was_collected()
    {
        using var e = Engine.CreateHeadless();
        var before = new SceneObject("made before tracking");
        var census = e.TrackObjects();
        Assert.Same(census, e.TrackObjects());

        var kept = new SceneObject("kept");
        kept.AddComponent<MeshFilter>();
        var mesh = new Mesh("kept mesh");
        var destroyedButHeld = new Texture2D(2, 2) { Name = "held" };
        EngineObject.DestroyImmediate(destroyedButHeld);
        MakeGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var c = census.Take();
        // The scene object and its transform and filter; the dropped mesh and texture are not counted.
        Assert.Equal(1, c.SceneObjects);
        Assert.Equal(2, c.Components);
        Assert.Equal(1, c.Meshes);
        Assert.Equal(1, c.Textures);
        Assert.Equal(1, c.Destroyed);
        Assert.Equal(5, c.Total);
        Assert.Equal([("Texture2D 'held'", 1)], census.DestroyedStillHeld());
        // The held 2 x 2 texture's pixels, destroyed or not; the dropped 4 x 4 one's are gone.
        Assert.Equal(2 * 2 * 4, census.TexturePixelBytes());
        GC.KeepAlive(before);
        GC.KeepAlive(kept);
        GC.KeepAlive(mesh);
        GC.KeepAlive(destroyedButHeld);
    }

    // Not inlined, so that nothing on the test's own stack frame keeps these alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void MakeGarbage()
    {
        _ = new Mesh("dropped mesh");
        _ = new Texture2D(4, 4);
    }
}
