using Glintwork.Desktop.Rendering;

namespace Glintwork.Tests.Desktop.Rendering;

/// <summary>The batcher's bookkeeping, headless: the GPU upload is replaced by a record of what would be uploaded.</summary>
public class StaticBatcherTests
{
    sealed class Rig : IDisposable
    {
        public readonly Engine E = Engine.CreateHeadless();
        public readonly StaticBatcher Batcher;
        /// <summary>Vertex count of every upload, in order.</summary>
        public readonly List<int> Uploads = new();

        public Rig() => Batcher = new StaticBatcher((b, p, c, n, t) => Uploads.Add(p.Length), cellSize: 4);

        public MeshRenderer Quad(string name, float x) => StaticBatcherTests.Quad(E, name, x);

        /// <summary>One frame: the engine steps (renderers come alive), then the batcher updates.</summary>
        public void Frame()
        {
            E.Player.Step(1 / 60f);
            Batcher.Update(RenderWorld.Of(E), E.DrawnVersion);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Dispose() => E.Dispose();
    }

    /// <summary>A unit quad at <paramref name="x"/>, unlit, in its own mesh.</summary>
    static MeshRenderer Quad(Engine e, string name, float x)
    {
        var o = new SceneObject(e, name);
        var mesh = new Mesh(e, name) { Vertices = [new(x, 0, 0), new(x, 1, 0), new(x + 1, 1, 0), new(x + 1, 0, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(e, Material.UnlitShader);
        return r;
    }

    [Fact]
    public void StillRenderersMergeAndAChangedMemberLeavesAtOnceAndComesBackWhenStill()
    {
        using var rig = new Rig();
        var a = rig.Quad("a", 0); var b = rig.Quad("b", 1.5f); var c = rig.Quad("c", 3);
        rig.Frames(StaticBatcher.SettleFrames + 1);
        Assert.All(new[] { a, b, c }, r => Assert.True(rig.Batcher.InBatch(r), $"{r.Name} is not batched"));
        Assert.Single(rig.Batcher.Batches);
        Assert.Equal(12, rig.Uploads[^1]);
        Assert.Empty(rig.Batcher.Loose);

        // Nothing changes: no rebuild, nothing reported.
        int uploads = rig.Uploads.Count;
        rig.Frames(5);
        Assert.Equal(uploads, rig.Uploads.Count);
        Assert.False(rig.Batcher.Changed);

        // b's mesh changes: it leaves in that frame and is drawn on its own; the batch is rebuilt without it.
        b.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Vertices = [new(1.5f, 0, 0), new(1.5f, 2, 0), new(2.5f, 2, 0), new(2.5f, 0, 0)];
        rig.Frame();
        Assert.False(rig.Batcher.InBatch(b));
        Assert.True(rig.Batcher.InBatch(a) && rig.Batcher.InBatch(c));
        Assert.True(rig.Batcher.Changed);
        Assert.Equal(8, rig.Uploads[^1]);
        Assert.Equal([b], rig.Batcher.Loose);
        // The batch says where it changed: where b was in it, not where a and c are.
        var batch = rig.Batcher.Batches[0];
        Assert.True(batch.ChangeKnown);
        Assert.Equal((new Vec3(1.5f, 0, 0), new Vec3(2.5f, 1, 0)), batch.Change);

        // Still again (frames with no change at all): it rejoins once it has settled, and only its new place changed.
        rig.Frames(StaticBatcher.SettleFrames + 1);
        Assert.True(rig.Batcher.InBatch(b));
        Assert.Empty(rig.Batcher.Loose);
        Assert.Equal(12, rig.Uploads[^1]);
        Assert.Equal((new Vec3(1.5f, 0, 0), new Vec3(2.5f, 2, 0)), batch.Change);
    }

    [Fact]
    public void MembersThatOnlyJoinAreAppendedAndTheBatchHoldsWhatAWholeBuildGives()
    {
        // Two batchers over the same scene: one appends joining members to what its batch holds, one builds whole.
        using var e = Engine.CreateHeadless();
        var held = new List<Vec3>();
        var appended = new List<int>();
        int wholeBuilds = 0;
        var growing = new StaticBatcher((b, p, c, n, t) => { wholeBuilds++; held.Clear(); held.AddRange(p.ToArray()); }, null,
            (b, coarse, p, c, n, t) =>
            {
                if (coarse) return false;
                appended.Add(p.Length);
                held.AddRange(p.ToArray());
                return true;
            }, cellSize: 4);
        var whole = new List<Vec3>();
        var building = new StaticBatcher((b, p, c, n, t) => { whole.Clear(); whole.AddRange(p.ToArray()); }, cellSize: 4);
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                e.Player.Step(1 / 60f);
                growing.Update(RenderWorld.Of(e), e.DrawnVersion);
                building.Update(RenderWorld.Of(e), e.DrawnVersion);
            }
        }
        MeshRenderer Quad(string name, float x) => StaticBatcherTests.Quad(e, name, x);
        Quad("a", 0); Quad("b", 1.5f);
        Frames(StaticBatcher.SettleFrames + 1);
        var batch = Assert.Single(growing.Batches);
        Assert.Equal(1, wholeBuilds);
        Assert.Empty(appended);

        // A third joins once still: only its four vertices are added, and only its place changed.
        var c = Quad("c", 3);
        Frames(StaticBatcher.SettleFrames + 1);
        Assert.Equal([4], appended);
        Assert.Equal(1, wholeBuilds);
        Assert.Equal((new Vec3(3, 0, 0), new Vec3(4, 1, 0)), batch.Change);
        Assert.Equal((new Vec3(0, 0, 0), new Vec3(4, 1, 0)), (batch.Min, batch.Max));
        Assert.Equal(6, batch.Triangles);
        // What it holds is what a whole build gives, in the same order.
        Assert.Equal(whole, held);

        // One goes: the batch is built whole again, and still holds what a whole build gives.
        EngineObject.Destroy(c.SceneObject);
        Frames(1);
        Assert.Equal([4], appended);
        Assert.Equal(2, wholeBuilds);
        Assert.Equal(whole, held);
        Assert.Equal(8, held.Count);
    }

    public static TheoryData<string> Departures => new() { "destroyed", "disabled", "hidden" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void ARendererThatGoesAwayLeavesItsBatchAndAnEmptiedBatchGoes(string how)
    {
        using var rig = new Rig();
        var a = rig.Quad("a", 0); var b = rig.Quad("b", 1.5f);
        rig.Frames(StaticBatcher.SettleFrames + 1);
        Action<MeshRenderer> leave = how switch
        {
            "destroyed" => r => EngineObject.Destroy(r.SceneObject),
            "disabled" => r => r.Enabled = false,
            _ => r => r.SceneObject.SetActive(false),
        };
        leave(a);
        rig.Frames(2);
        Assert.False(rig.Batcher.InBatch(a));
        Assert.Equal(1, rig.Batcher.BatchedRenderers);
        Assert.Equal(4, rig.Uploads[^1]);
        leave(b);
        rig.Frames(2);
        Assert.Empty(rig.Batcher.Batches);
        Assert.Empty(rig.Batcher.Loose);
    }

    [Fact]
    public void RenderersWithNothingToDrawAreNeitherBatchedNorLooseUntilTheyGetSomething()
    {
        using var rig = new Rig();
        var o = new SceneObject(rig.E, "empty");
        var mesh = new Mesh(rig.E, "empty");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var empty = o.AddComponent<MeshRenderer>();
        var line = new SceneObject(rig.E, "line").AddComponent<LineRenderer>();
        line.PositionCount = 1;
        var sprite = new SceneObject(rig.E, "sprite").AddComponent<SpriteRenderer>();
        var badges = new SceneObject(rig.E, "badges").AddComponent<BadgeSetRenderer>();
        rig.Frames(StaticBatcher.SettleFrames + 2);
        Assert.Empty(rig.Batcher.Loose);
        Assert.Empty(rig.Batcher.Batches);

        // Given something to draw, each is drawn: sprites and badges on their own, in the world's order, the rest
        // loose until they settle.
        mesh.Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)];
        mesh.Triangles = [0, 1, 2];
        line.PositionCount = 2;
        line.SetPosition(1, new Vec3(1, 0, 0));
        sprite.Sprite = Sprite.Create(new Texture2D(rig.E, 2, 2));
        badges.Add(new Badge { Radius = 0.1f });
        badges.Changed();
        rig.Frame();
        Assert.Equal(new Renderer[] { empty, line, sprite, badges }, rig.Batcher.Loose);
        rig.Frames(StaticBatcher.SettleFrames + 1);
        Assert.Equal(new Renderer[] { sprite, badges }, rig.Batcher.Loose);
        Assert.True(rig.Batcher.InBatch(empty) && rig.Batcher.InBatch(line));
    }

    [Fact]
    public void TheLooseListIsUpToDateOnlyForTheVersionItWasMadeAt()
    {
        using var rig = new Rig();
        var a = rig.Quad("a", 0);
        rig.Frame();
        Assert.True(rig.Batcher.UpToDate(rig.E.DrawnVersion));
        rig.Quad("b", 2); // made after the update, before a camera draws: the list does not know it
        Assert.False(rig.Batcher.UpToDate(rig.E.DrawnVersion));
    }
}
