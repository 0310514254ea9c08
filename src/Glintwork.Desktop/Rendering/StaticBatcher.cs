using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Merges renderers that have not changed for a while into a few large world-space meshes, so that a
/// picture of a thousand finished strips costs a few dozen draw calls instead of thousands. A renderer
/// whose geometry, transform, material, layer or order changes leaves its batch at once (the batch is
/// rebuilt) and is drawn on its own until it has been still for <see cref="SettleFrames"/> frames again:
/// a strip being painted never forces a rebuild per frame. Material tints are baked into the vertex
/// colours, so renderers of different colours share a batch.
/// The renderers are only walked on a frame after something drawn changed (<see cref="Engine.DrawnVersion"/>):
/// a still picture costs nothing per renderer, however many strips it has.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Hands a built batch's world-space geometry to the GPU.</summary>
    internal delegate void Upload(Batch batch, ReadOnlySpan<Vec3> positions, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals, ReadOnlySpan<int> triangles);
    /// <summary>Adds geometry after what a batch's GPU copy holds (the triangles index the whole); false when it has no
    /// room, and then the batch is built whole.</summary>
    internal delegate bool Extend(Batch batch, bool coarse, ReadOnlySpan<Vec3> positions, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals, ReadOnlySpan<int> triangles);

    public const int SettleFrames = 10;
    const int MaxBatchVertices = 32000;
    internal const int MaxMemberVertices = 8000;

    /// <summary>Batches also share a cell of the picture plane (an eighth of the 5-unit canvas across), so that a
    /// zoomed-in camera can skip the batches it does not see, and a partial redraw draws again only the batches of
    /// the cells where something changed.</summary>
    internal readonly record struct Key(bool Transparent, bool Lit, bool TwoSided, int Order, int Layer, int CellX, int CellY);
    public const float DefaultCellSize = 0.625f;
    readonly float cellSize;

    internal sealed class Entry
    {
        public Renderer R = null!;
        public Sig Signature;
        public int StableFrames;
        public int SeenFrame;
        public Batch? Batch;
        public int VertexCount;
        public bool Batchable;
        public bool Settling; // in the settling list
        /// <summary>Where its geometry lies in its batch's last build (world space), when it was in it.</summary>
        public Vec3 BuiltMin, BuiltMax;
        public bool Built;
    }

    internal sealed class Batch
    {
        public Key Key;
        public readonly List<Entry> Members = new();
        public readonly GpuMesh Gpu = new() { Reusable = true };
        public int Vertices;
        public bool Dirty;
        public int FirstIndex; // world index of its first member, for a stable transparent order
        /// <summary>How many times the batch was built (its look changes only then).</summary>
        public int Builds;
        /// <summary>Box around the merged geometry, world space (valid when <see cref="HasGeometry"/>).</summary>
        public Vec3 Min, Max;
        public bool HasGeometry;
        public Vec3 Centre => (Min + Max) * 0.5f;
        /// <summary>After a build that was not the first: the box around the members that came or went since the build
        /// before (null: none did), so that a picture drawn again need redraw only there.</summary>
        public (Vec3 Min, Vec3 Max)? Change;
        /// <summary>Whether <see cref="Change"/> describes the last build (false after the first one).</summary>
        public bool ChangeKnown;
        // Members that went since the last build, where they were in it.
        internal (Vec3 Min, Vec3 Max)? Gone;
        /// <summary>Triangles of the merged geometry (indices / 3).</summary>
        public int Triangles;
        /// <summary>
        /// How far the batch's coarse copy strays from it, world units, the largest of its members'; 0 when no member
        /// has a coarse cut. The copy itself (<see cref="CoarseGpu"/>) is merged only when a camera first wants it.
        /// </summary>
        public float CoarseTolerance;
        /// <summary>The coarse copy: each member's coarse cut, or the member itself where it has none.</summary>
        public readonly GpuMesh CoarseGpu = new() { Reusable = true };
        /// <summary>The build (<see cref="Builds"/>) the coarse copy was merged for; -1: not merged yet.</summary>
        public int CoarseBuild = -1;
        /// <summary>Whether the coarse copy was merged and saves triangles (for <see cref="CoarseBuild"/>).</summary>
        public bool HasCoarse;
        // What the GPU copies hold (the fine one's indices; the coarse one's vertices), for appending.
        internal int GpuVertices, GpuIndices, CoarseVertices;
    }

    readonly Dictionary<Renderer, Entry> entries = new();
    readonly List<Batch> batches = new();
    readonly List<Entry> scratchRemove = new();
    // Batchable renderers not in a batch yet, counting their still frames.
    readonly List<Entry> settling = new();
    // Renderers drawn on their own, in world order.
    readonly List<Renderer> loose = new();
    readonly Upload upload;
    int frame;
    int lastSetVersion = -1;
    int lastDrawnVersion;
    bool walked;

    readonly Upload uploadCoarse;

    readonly Extend? extend;

    /// <param name="extend">How a batch gains members without being built whole; by default (no other
    /// <paramref name="upload"/>) its GPU copy appends them; null otherwise: every build is whole.</param>
    /// <param name="cellSize">Side of the cells batches keep to, world units.</param>
    public StaticBatcher(Upload? upload = null, Upload? uploadCoarse = null, Extend? extend = null, float cellSize = DefaultCellSize)
    {
        this.cellSize = cellSize;
        this.upload = upload ?? ((b, p, c, n, t) => b.Gpu.Upload(p, c, n, default, t));
        this.uploadCoarse = uploadCoarse ?? ((b, p, c, n, t) => b.CoarseGpu.Upload(p, c, n, default, t));
        this.extend = extend ?? (upload == null ? (b, coarse, p, c, n, t) => (coarse ? b.CoarseGpu : b.Gpu).Append(p, c, n, t) : null);
    }

    readonly MeshMerger merger = new();

    public IReadOnlyList<Batch> Batches => batches;
    public int BatchedRenderers { get; private set; }
    /// <summary>The renderers not in a batch (drawn on their own), in world order, as of the last update.</summary>
    public IReadOnlyList<Renderer> Loose => loose;
    /// <summary>Whether the last update changed what the batches draw (a renderer joined or left, a batch was built
    /// again or went): false means the batches look as they did the frame before.</summary>
    public bool Changed { get; private set; }
    /// <summary>Moves on whenever a batch is built or goes: what the batches draw is what it was while this stays.</summary>
    public int BuildVersion { get; private set; }

    /// <summary>Once per frame, before the cameras draw; <paramref name="drawnVersion"/> is the engine's
    /// <see cref="Engine.DrawnVersion"/>.</summary>
    public void Update(RenderWorld world, int drawnVersion)
    {
        frame++;
        bool changed = false;
        if (!walked || drawnVersion != lastDrawnVersion)
        {
            walked = true;
            lastDrawnVersion = drawnVersion;
            Walk(world);
        }
        else if (settling.Count > 0 && Settle()) changed = true;
        BatchedRenderers = 0;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (b.Members.Count == 0) { b.Gpu.Free(); b.CoarseGpu.Free(); batches.RemoveAt(i); changed = true; continue; }
            if (b.Dirty) { Build(b); changed = true; }
            BatchedRenderers += b.Members.Count;
        }
        Changed = changed;
        if (changed) BuildVersion++;
    }

    void Walk(RenderWorld world)
    {
        var list = world.Renderers;
        loose.Clear();
        settling.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is SpriteRenderer) { if (!DrawsNothing(r)) loose.Add(r); continue; }
            if (!entries.TryGetValue(r, out var e)) { e = new Entry { R = r }; entries[r] = e; e.Signature = default; }
            e.SeenFrame = frame;
            e.Settling = false;
            var sig = Signature(r, out bool batchable, out int vertices);
            e.Batchable = batchable;
            e.VertexCount = vertices;
            if (sig != e.Signature)
            {
                e.Signature = sig;
                e.StableFrames = 0;
                if (e.Batch != null) Leave(e);
            }
            else if (e.Batch == null && batchable && ++e.StableFrames >= SettleFrames) Join(e, KeyOf(r), i);
            if (e.Batch != null || DrawsNothing(r)) continue;
            loose.Add(r);
            if (batchable) { e.Settling = true; settling.Add(e); }
        }
        // Renderers that went away (destroyed, disabled, deactivated) leave their batches.
        if (world.RendererSetVersion != lastSetVersion)
        {
            lastSetVersion = world.RendererSetVersion;
            foreach (var e in entries.Values) if (e.SeenFrame != frame) scratchRemove.Add(e);
            foreach (var e in scratchRemove) { if (e.Batch != null) Leave(e); entries.Remove(e.R); }
            scratchRemove.Clear();
        }
    }

    /// <summary>A frame where nothing drawn changed: the loose renderers waiting to join count it as still.
    /// True when any of them joined.</summary>
    bool Settle()
    {
        bool joined = false;
        for (int i = settling.Count - 1; i >= 0; i--)
        {
            var e = settling[i];
            if (++e.StableFrames < SettleFrames) continue;
            Join(e, KeyOf(e.R), e.R.WorldIndexForBatch);
            e.Settling = false;
            settling.RemoveAt(i);
            joined = true;
        }
        if (joined) loose.RemoveAll(r => r is not SpriteRenderer && entries.TryGetValue(r, out var e) && e.Batch != null);
        return joined;
    }

    /// <summary>Whether the last update saw the world as it is at <paramref name="drawnVersion"/>.</summary>
    public bool UpToDate(int drawnVersion) => walked && drawnVersion == lastDrawnVersion;

    public bool InBatch(Renderer r) => entries.TryGetValue(r, out var e) && e.Batch != null;

    /// <summary>Renderers with nothing to draw yet (an empty mesh, a line of one point): neither batched nor loose,
    /// until a change of theirs brings the next walk.</summary>
    internal static bool DrawsNothing(Renderer r) => r switch
    {
        MeshRenderer m => m.DrawnMesh is not { IsDrawable: true },
        LineRenderer l => l.PositionCount < 2 || l.DrawnPositionCount < 2,
        SpriteRenderer s => s.Sprite is null || s.Sprite.IsDestroyed || s.Sprite.Texture.IsDestroyed,
        BadgeSetRenderer b => b.Count == 0,
        _ => false,
    };

    Key KeyOf(Renderer r)
    {
        var m = r.SharedMaterial;
        bool transparent = r is not MeshRenderer || (m != null && m.IsTransparent);
        bool lit = r is MeshRenderer ? m?.IsLit ?? true : m != null && m.IsLit;
        bool twoSided = r is not MeshRenderer || (m?.DoubleSided ?? false);
        var c = r.Bounds.Center;
        return new Key(transparent, lit, twoSided, transparent ? r.SortingOrder : 0, r.SceneObject.Layer,
            (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Y / cellSize));
    }

    /// <summary>Everything that decides how a renderer looks; any change takes it out of its batch.</summary>
    internal readonly record struct Sig(int Layer, int Order, int Material, PColor Color, bool Lit, bool TwoSided, int Queue,
        int Texture, int Geometry, int GeometryVersion, int TransformVersion, bool WorldSpace, bool Valid);

    internal static Sig Signature(Renderer r, out bool batchable, out int vertices)
    {
        var m = r.SharedMaterial;
        batchable = m?.MainTexture == null;
        vertices = 0;
        int geometry = 0, geometryVersion = 0, transformVersion = 0;
        bool world = false;
        switch (r)
        {
            case MeshRenderer mr:
                var mesh = mr.DrawnMesh;
                geometry = mesh?.InstanceId ?? 0; geometryVersion = mesh?.Version ?? 0; transformVersion = r.Transform.Version;
                vertices = mesh?.VertexCount ?? 0;
                batchable &= mesh != null && mesh.IsDrawable && vertices <= MaxMemberVertices;
                break;
            case LineRenderer l:
                geometry = l.InstanceId; geometryVersion = l.Version; world = l.UseWorldSpace;
                if (!world) transformVersion = r.Transform.Version;
                vertices = 2 * l.DrawnPositionCount;
                batchable &= l.PositionCount >= 2 && l.DrawnPositionCount >= 2 && vertices <= MaxMemberVertices;
                break;
            default:
                batchable = false;
                break;
        }
        return new Sig(r.SceneObject.Layer, r.SortingOrder, m?.InstanceId ?? 0, m?.Color ?? PColor.White, m?.IsLit ?? false,
            m?.DoubleSided ?? false, m?.RenderQueue ?? 0, m?.MainTexture?.InstanceId ?? 0, geometry, geometryVersion, transformVersion, world, true);
    }

    void Join(Entry e, Key key, int worldIndex)
    {
        Batch? target = null;
        foreach (var b in batches)
            if (b.Key == key && b.Vertices + e.VertexCount <= MaxBatchVertices) { target = b; break; }
        if (target == null) { target = new Batch { Key = key, FirstIndex = worldIndex }; batches.Add(target); }
        target.Members.Add(e);
        e.Built = false;
        target.Vertices += e.VertexCount;
        target.Dirty = true;
        e.Batch = target;
    }

    void Leave(Entry e)
    {
        var b = e.Batch!;
        if (e.Built) b.Gone = Union(b.Gone, (e.BuiltMin, e.BuiltMax));
        e.Built = false;
        b.Members.Remove(e);
        b.Vertices -= e.VertexCount;
        b.Dirty = true;
        e.Batch = null;
    }

    void Build(Batch b)
    {
        b.Dirty = false;
        b.Builds++;
        // Members that only came since the last build (none went): added after what the batch holds.
        if (b.Builds > 1 && b.Gone == null && b.HasGeometry && extend != null && Grow(b)) return;
        b.HasGeometry = false;
        b.CoarseTolerance = 0;
        // The coarse copy of the last build no longer matches: merged again when next wanted.
        b.CoarseBuild = -1;
        b.HasCoarse = false;
        b.CoarseGpu.Free();
        merger.Clear();
        var change = b.Gone;
        b.Gone = null;
        foreach (var e in b.Members)
        {
            if (AppendMember(e, ref b.CoarseTolerance) is not { } box) continue;
            if (!e.Built) change = Union(change, box);
            (e.BuiltMin, e.BuiltMax, e.Built) = (box.Min, box.Max, true);
        }
        b.ChangeKnown = b.Builds > 1;
        b.Change = b.ChangeKnown ? change : null;
        b.Triangles = merger.IndexCount / 3;
        (b.GpuVertices, b.GpuIndices) = (merger.VertexCount, merger.IndexCount);
        b.FirstIndex = int.MaxValue;
        foreach (var e in b.Members) b.FirstIndex = Math.Min(b.FirstIndex, e.R.WorldIndexForBatch);
        var pos = merger.Positions;
        if (pos.Length > 0 && merger.IndexCount >= 3)
        {
            Vec3 min = pos[0], max = pos[0];
            for (int i = 1; i < pos.Length; i++) { min = Vec3.Min(min, pos[i]); max = Vec3.Max(max, pos[i]); }
            (b.Min, b.Max, b.HasGeometry) = (min, max, true);
        }
        upload(b, pos, merger.Colors, merger.Normals, merger.Triangles);
    }

    /// <summary>
    /// Appends the members that joined since the last build (they are the last ones) to the batch's GPU copy, and to
    /// its coarse copy when that is current: a strip settling into a batch of thousands costs its own vertices, not a
    /// merge of the whole batch. False, with nothing changed, when the copy has no room: then it is built whole.
    /// </summary>
    bool Grow(Batch b)
    {
        int firstNew = b.Members.Count;
        while (firstNew > 0 && !b.Members[firstNew - 1].Built) firstNew--;
        for (int i = 0; i < firstNew; i++) if (!b.Members[i].Built) return false;
        merger.Clear();
        merger.Skip(b.GpuVertices);
        (Vec3 Min, Vec3 Max)? change = null;
        float tolerance = b.CoarseTolerance;
        Span<(Vec3 Min, Vec3 Max)> boxes = b.Members.Count - firstNew <= 64 ? stackalloc (Vec3, Vec3)[b.Members.Count - firstNew] : new (Vec3, Vec3)[b.Members.Count - firstNew];
        for (int i = firstNew; i < b.Members.Count; i++)
        {
            var box = AppendMember(b.Members[i], ref tolerance);
            boxes[i - firstNew] = box ?? (Vec3.Zero, Vec3.Zero);
            if (box is { } added) change = Union(change, added);
        }
        if (!extend!(b, false, merger.Positions[b.GpuVertices..], merger.Colors[b.GpuVertices..], merger.Normals[b.GpuVertices..], merger.Triangles))
            return false;
        for (int i = firstNew; i < b.Members.Count; i++)
        {
            var e = b.Members[i];
            (e.BuiltMin, e.BuiltMax, e.Built) = (boxes[i - firstNew].Min, boxes[i - firstNew].Max, true);
            b.FirstIndex = Math.Min(b.FirstIndex, e.R.WorldIndexForBatch);
        }
        if (change is { } c) (b.Min, b.Max) = (Vec3.Min(b.Min, c.Min), Vec3.Max(b.Max, c.Max));
        b.GpuVertices = merger.VertexCount;
        b.GpuIndices += merger.IndexCount;
        b.Triangles = b.GpuIndices / 3;
        b.ChangeKnown = true;
        b.Change = change;
        bool coarseCurrent = b.CoarseBuild == b.Builds - 1 && b.HasCoarse && b.CoarseTolerance > 0;
        b.CoarseTolerance = tolerance;
        if (coarseCurrent)
        {
            merger.Clear();
            merger.Skip(b.CoarseVertices);
            for (int i = firstNew; i < b.Members.Count; i++) AppendCoarse(b.Members[i]);
            coarseCurrent = extend(b, true, merger.Positions[b.CoarseVertices..], merger.Colors[b.CoarseVertices..], merger.Normals[b.CoarseVertices..], merger.Triangles);
            if (coarseCurrent) { b.CoarseVertices = merger.VertexCount; b.CoarseBuild = b.Builds; }
        }
        if (!coarseCurrent) { b.CoarseBuild = -1; b.HasCoarse = false; b.CoarseGpu.Free(); }
        return true;
    }

    /// <summary>Merges a member's geometry; raises <paramref name="tolerance"/> to its coarse cut's; the box of what it
    /// added (null: nothing).</summary>
    (Vec3 Min, Vec3 Max)? AppendMember(Entry e, ref float tolerance)
    {
        int first = merger.VertexCount;
        switch (e.R)
        {
            case MeshRenderer mr:
                merger.AppendMesh(mr, mr.DrawnMesh!);
                tolerance = MathF.Max(tolerance, WorldTolerance(mr, mr.DrawnMesh!.CoarseTolerance));
                break;
            case LineRenderer l:
                merger.AppendLine(l, l.DrawnPositions);
                tolerance = MathF.Max(tolerance, WorldTolerance(l, l.CoarseTolerance));
                break;
        }
        var added = merger.Positions[first..];
        if (added.Length == 0) return null;
        Vec3 lo = added[0], hi = added[0];
        foreach (var p in added) { lo = Vec3.Min(lo, p); hi = Vec3.Max(hi, p); }
        return (lo, hi);
    }

    /// <summary>Merges a member's coarse cut (the member itself where it has none).</summary>
    void AppendCoarse(Entry e)
    {
        switch (e.R)
        {
            case MeshRenderer mr: merger.AppendMesh(mr, mr.DrawnMesh!.Coarse ?? mr.DrawnMesh!); break;
            case LineRenderer l: merger.AppendLine(l, l.CoarsePositions); break;
        }
    }

    static (Vec3 Min, Vec3 Max) Union((Vec3 Min, Vec3 Max)? a, (Vec3 Min, Vec3 Max) b) =>
        a is { } x ? (Vec3.Min(x.Min, b.Min), Vec3.Max(x.Max, b.Max)) : b;

    /// <summary>
    /// A member's tolerance in world units: its own space's, times the largest stretch of its transform (a line in
    /// world space has none).
    /// </summary>
    static float WorldTolerance(Renderer r, float tolerance)
    {
        if (tolerance <= 0 || r is LineRenderer { UseWorldSpace: true }) return tolerance;
        var m = r.Transform.LocalToWorld;
        float sx = new Vec3(m.M11, m.M12, m.M13).Length(), sy = new Vec3(m.M21, m.M22, m.M23).Length(), sz = new Vec3(m.M31, m.M32, m.M33).Length();
        return tolerance * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>
    /// The batch's coarse copy, merged on first asking after a build; null when it has none, or when its members'
    /// coarse cuts save nothing (then the batch itself is as cheap).
    /// </summary>
    public GpuMesh? Coarse(Batch b)
    {
        if (b.CoarseTolerance <= 0) return null;
        if (b.CoarseBuild != b.Builds)
        {
            b.CoarseBuild = b.Builds;
            merger.Clear();
            foreach (var e in b.Members) AppendCoarse(e);
            b.HasCoarse = merger.IndexCount / 3 < b.Triangles;
            b.CoarseVertices = merger.VertexCount;
            if (b.HasCoarse) uploadCoarse(b, merger.Positions, merger.Colors, merger.Normals, merger.Triangles);
        }
        return b.HasCoarse ? b.CoarseGpu : null;
    }

    /// <summary>With no batch left, the merge buffers grown for the last picture are given back.</summary>
    public void TrimIfEmpty()
    {
        if (batches.Count == 0) merger.Trim();
    }

    public void Free()
    {
        foreach (var b in batches) { b.Gpu.Free(); b.CoarseGpu.Free(); }
        batches.Clear();
        entries.Clear();
        loose.Clear();
        settling.Clear();
        walked = false;
    }
}
