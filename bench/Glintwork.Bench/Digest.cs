/*
 * Prints SHA-256 digests of two kinds of work: importing pictures and painting strips onto lines.
 * Run first imports each picture on the calling thread and again in parallel, then gathers a mixed
 * list of strips and paints them to a range of distances in four line setups. Painting creates
 * scene objects, so Program starts the headless engine before calling it. Seeds, loop order and
 * the order in which data enters a hash all shape the printed values, so changing any of them
 * changes the digests even when import and painting behave the same.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Glintwork.Strips;

/// <summary>
/// `--digest`: hashes of every import result and of many painting steps, bit for bit. Speed work must leave
/// these unchanged: run it before and after a change and compare the lines.
/// </summary>
static class Digest
{
    public static void Run(IEnumerable<(string Name, string Text)> pictures)
    {
        var all = pictures.ToList();
        using (var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
        {
            foreach (var (name, text) in all)
            {
                // Both passes go into the ALL hash, but only the first is printed per picture. A
                // difference that appears only in the parallel pass therefore changes the ALL line
                // and leaves the picture lines alone.
                foreach (bool parallel in new[] { false, true })
                {
                    var map = SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null, parallel);
                    using var one = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                    foreach (var (color, group) in map)
                    {
                        Add(one, color.R, color.G, color.B, color.A, group.Count);
                        // The point count goes in before the points; without it, strips of 2 and 3
                        // points would hash like strips of 3 and 2 holding the same points in a
                        // row. The span reads the list's own storage, so the path must not grow
                        // meanwhile.
                        foreach (var s in group) { Add(one, s.path.Count); one.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(s.path))); }
                    }
                    var d = one.GetHashAndReset();
                    h.AppendData(d);
                    if (!parallel) Console.WriteLine($"import {name,-34} {Convert.ToHexString(d)[..16]}");
                }
            }
            Console.WriteLine($"import ALL {Convert.ToHexString(h.GetHashAndReset())}");
        }

        // Painting steps on the game's own line blueprint (local-space points, ribbon child), under a moved and
        // turned pivot, and on a world-space line whose filter sits on the line itself.
        var strips = new List<YaBezier>();
        foreach (int n in new[] { 1, 2, 3, 4, 10, 11, 50, 200, 1000 }) strips.Add(Pictures.Strip(n));
        // The fixed seed makes the 40 strips repeatable. One more or one fewer call to rng shifts
        // the values of all strips made after it.
        var rng = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            var b = new YaBezier(new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
            int n = rng.Next(1, 80);
            var p = new Vec3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 2, 0);
            for (int k = 0; k < n; k++)
            {
                // Some repeated points and some jumps, as imported strips have.
                if (rng.Next(6) != 0) p += new Vec3((float)rng.NextDouble() * 0.2f - 0.1f, (float)rng.NextDouble() * 0.2f - 0.1f, 0);
                b.path.Add(p);
            }
            strips.Add(b);
        }
        foreach (var (name, text) in all.Where(p => p.Name is "stress_sequins" or "flower_sunflower" or "quilling_swirl_panel" or "tree_apple"))
            strips.AddRange(SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null).AllStrips().Take(60));

        // Shares of the strip's length, including one before the start and one past the end, so
        // that out-of-range distances are covered too.
        var fractions = new[] { -0.1f, 0f, 0.001f, 0.13f, 0.5f, 0.77f, 0.999f, 1f, 1.5f };
        foreach (var variant in new[] { "blueprint", "blueprint segments=3 invert", "world line", "world line moved" })
        {
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var pivot = new SceneObject("pivot");
            pivot.Transform.Position = new Vec3(0.3f, -0.2f, 0.1f);
            pivot.Transform.LocalEulerAngles = new Vec3(0, 10, 5);
            var holder = new SceneObject("holder");
            // One store and one line serve all strips and fractions of a variant, so anything a
            // step leaves behind for the next one is part of the digest.
            var store = holder.AddComponent<GrayLineStore>();
            LineRenderer line;
            if (variant.StartsWith("blueprint"))
            {
                line = StripBlueprints.CreateLine();
                line.Transform.SetParent(pivot.Transform, true);
                if (variant.Contains("segments"))
                {
                    var ex = line.GetComponentInChildren<MeshExtrusionMono>()!;
                    ex.segments = 3; ex.invertFaces = true;
                }
            }
            else
            {
                var go = new SceneObject("world line");
                line = go.AddComponent<LineRenderer>();
                line.Width = 0.04f;
                go.AddComponent<MeshFilter>();
                go.AddComponent<MeshExtrusionMono>();
                if (variant.EndsWith("moved")) { go.Transform.Position = new Vec3(1, 2, 3); go.Transform.LocalEulerAngles = new Vec3(20, 30, 40); line.StartColor = new Color(1, 0, 0, 1); line.EndColor = new Color(0, 0, 1, 0.5f); line.StartWidth = 0.1f; line.EndWidth = 0.02f; }
            }
            var filter = line.GetComponentInChildren<MeshFilter>()!;
            foreach (var b in strips)
                foreach (var f in fractions)
                {
                    bool done = store.SetPaperBezierByDis(b, line, b.TotalDis * f);
                    // Read again after each step, because a painting step replaces the mesh.
                    var m = filter.SharedMesh!;
                    Add(h, done ? 1 : 0, m.VertexCount, m.Triangles.Length, m.UV.Length, line.PositionCount);
                    h.AppendData(System.Text.Encoding.UTF8.GetBytes(m.Name));
                    h.AppendData(MemoryMarshal.AsBytes(m.Vertices.AsSpan()));
                    h.AppendData(MemoryMarshal.AsBytes(m.Colors.AsSpan()));
                    h.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
                    h.AppendData(MemoryMarshal.AsBytes(m.Triangles.AsSpan()));
                    h.AppendData(MemoryMarshal.AsBytes(line.Positions));
                    var bounds = m.Bounds;
                    h.AppendData(MemoryMarshal.AsBytes(new[] { bounds.Center, bounds.Size }.AsSpan()));
                }
            Console.WriteLine($"paint {variant,-28} {Convert.ToHexString(h.GetHashAndReset())}");
        }
    }

    /// <summary>
    /// Hashes the integers as they lie in memory, four bytes each.
    /// </summary>
    static void Add(IncrementalHash h, params int[] values) => h.AppendData(MemoryMarshal.AsBytes(values.AsSpan()));
}
