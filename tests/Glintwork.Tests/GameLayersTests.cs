using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Glintwork.Tests.Support;

namespace Glintwork.Tests;

/// <summary>A layer of the game: its name and the namespaces (with everything under them) it holds.</summary>
public sealed record Layer(string Name, params string[] Namespaces);

/// <summary>
/// The game's inner layers and the checks that keep them: a type may name types of its own layer and of the
/// layers below it, never of a layer above; and no two namespaces use each other, directly or round a loop,
/// even inside one layer. The game assembly's metadata and method bodies are read for the uses, its source
/// files for what the compiler leaves no trace of. docs/architecture.md explains the layers; this table is
/// where they are decided.
/// </summary>
public class GameLayersTests
{
    /// <summary>The game's layers, bottom first.</summary>
    public static readonly Layer[] GameLayers =
    [
        // The palette and the icons name only the platform; effects and the painting screen draw with them.
        new("core", "Glintwork.Core", "Glintwork.UI.Theme"),
        new("foundation", "Glintwork.Strips", "Glintwork.Authoring", "Glintwork.Audio", "Glintwork.Localisation", "Glintwork.Effects", "Glintwork.Services"),
        new("picture", "Glintwork.CameraControl", "Glintwork.Painting"),
        new("app and screens", "Glintwork.App", "Glintwork.Share", "Glintwork.UI"),
        new("scenes", "Glintwork.Scenes", "Glintwork.Demo"),
    ];

    static readonly Lazy<List<TypeReference>> gameReferences =
        new(() => TypeReferenceScanner.Scan(typeof(Glintwork.Painting.Gaming).Assembly.Location));

    static readonly Lazy<List<TypeReference>> fixtureReferences = new(() =>
        TypeReferenceScanner.Scan(typeof(GameLayersTests).Assembly.Location)
            .Where(r => r.From.StartsWith(FixtureLow, StringComparison.Ordinal) || r.From.StartsWith(FixtureHigh, StringComparison.Ordinal))
            .ToList());

    const string FixtureLow = "Glintwork.Tests.LayerFixtures.Low", FixtureHigh = "Glintwork.Tests.LayerFixtures.High";
    static readonly Layer[] FixtureLayers = [new("low", FixtureLow), new("high", FixtureHigh)];

    [Fact]
    public void No_type_names_a_type_of_a_higher_layer()
    {
        var offences = BackArrows(gameReferences.Value, GameLayers);
        Assert.True(offences.Count == 0,
            $"{offences.Count} back-arrow(s) from a lower layer to a higher one:\n  " + string.Join("\n  ", offences));
    }

    /// <summary>
    /// The compiler copies constants and enum values into the code that uses them, so the assembly keeps no
    /// trace of such a use; the source still names the namespace, in a using directive or a qualified name.
    /// </summary>
    [Fact]
    public void No_source_file_names_a_namespace_of_a_higher_layer()
    {
        var offences = SourceBackArrows(Path.Combine(RepoRoot(), "src", "Glintwork"), GameLayers);
        Assert.True(offences.Count == 0,
            $"{offences.Count} source line(s) naming a higher layer:\n  " + string.Join("\n  ", offences));
    }

    [Fact]
    public void No_two_namespaces_use_each_other()
    {
        var loops = Loops(gameReferences.Value);
        Assert.True(loops.Count == 0, "Namespaces that use each other:\n  " + string.Join("\n  ", loops));
    }

    [Fact]
    public void Every_namespace_of_the_game_has_a_layer()
    {
        var homeless = typeof(Glintwork.Painting.Gaming).Assembly.GetTypes()
            .Select(t => t.Namespace ?? "")
            .Where(IsOurs)
            .Where(ns => LayerOf(ns, GameLayers) == null)
            .Distinct().Order().ToList();
        Assert.True(homeless.Count == 0, "Namespaces in no layer (add them to the table): " + string.Join(", ", homeless));
    }

    [Fact]
    public void Only_the_desktop_knows_the_window_library()
    {
        foreach (var assembly in new[] { typeof(Glintwork.Painting.Gaming).Assembly, typeof(Engine).Assembly })
            Assert.DoesNotContain(assembly.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }

    // ---- the check itself, on two planted layers whose lower one names the higher one every way it can ----

    public static TheoryData<string> PlantedUses() => new()
    {
        "ByBaseType", "ByInterface", "ByField", "ByGenericArgument", "ByProperty", "ByEvent", "ByParameter",
        "ByReturnType", "ByConstraint`1", "ByAttribute", "ByStaticCall", "ByStaticField", "ByTypeToken", "ByCast",
        "ByConstruction", "ByGenericMethod", "ByLambda", "ByIterator", "ByAsync", "ByNestedType",
    };

    [Theory]
    [MemberData(nameof(PlantedUses))]
    public void A_planted_back_arrow_is_reported_with_its_pair(string lowType)
    {
        string from = FixtureLow + "." + lowType;
        var offences = BackArrows(fixtureReferences.Value, FixtureLayers);
        Assert.Contains(offences, o => o.StartsWith(from + " (low) -> " + FixtureHigh + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void Uses_within_a_layer_or_downward_are_not_reported()
    {
        var offences = BackArrows(fixtureReferences.Value, FixtureLayers);
        Assert.DoesNotContain(offences, o => o.StartsWith(FixtureLow + ".Innocent", StringComparison.Ordinal));
        Assert.DoesNotContain(offences, o => o.StartsWith(FixtureHigh, StringComparison.Ordinal));
    }

    public static TheoryData<string[], string[]> LoopCases() => new()
    {
        // (uses as "from>to" between types, the loops expected as sorted namespace lists)
        { ["A.P>B.Q", "B.Q>C.R"], [] },
        { ["A.P>B.Q", "B.Q>A.S"], ["A, B"] },
        { ["A.P>B.Q", "B.Q>C.R", "C.R>A.P", "D.T>A.P"], ["A, B, C"] },
        { ["A.P>A.Q", "A.Q>A.P"], [] },                       // types of one namespace may use each other
        { ["A.P>B.Q", "B.Q>A.P", "C.R>D.S", "D.S>C.R"], ["A, B", "C, D"] },
        { ["A.B.P>A.Q", "A.Q>A.B.P"], ["A, A.B"] },           // a sub-namespace is a namespace of its own
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Namespaces_that_use_each_other_are_reported_as_one_loop(string[] uses, string[] expected)
    {
        var refs = uses.Select(u => u.Split('>')).Select(p => new TypeReference(p[0], p[1], "test")).ToList();
        var loops = Loops(refs);
        Assert.Equal(expected, loops.Select(l => l[..l.IndexOf(':')]).ToArray());
    }

    [Fact]
    public void A_source_file_naming_a_higher_layer_is_reported_with_its_line()
    {
        string dir = Directory.CreateTempSubdirectory("layers-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Low.cs"), """
                using System.Text;
                using Glintwork.Tests.LayerFixtures.High;
                // Glintwork.Tests.LayerFixtures.High in a comment is not a use
                namespace Glintwork.Tests.LayerFixtures.Low;
                static class UsesAConstant
                {
                    static int Value => Glintwork.Tests.LayerFixtures.High.Top.Value;
                }
                """);
            File.WriteAllText(Path.Combine(dir, "High.cs"), """
                using Glintwork.Tests.LayerFixtures.Low;
                namespace Glintwork.Tests.LayerFixtures.High;
                """);
            Assert.Equal(
            [
                "Low.cs:2 (low) names Glintwork.Tests.LayerFixtures.High (high)",
                "Low.cs:7 (low) names Glintwork.Tests.LayerFixtures.High.Top.Value (high)",
            ], SourceBackArrows(dir, FixtureLayers));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_loop_is_shown_by_its_shortest_round_trip_with_a_use_for_each_step()
    {
        var refs = new[] { "A.P>B.Q", "B.Q>C.R", "C.R>A.P", "B.Q>A.S", "B.T>A.S" }
            .Select(u => u.Split('>')).Select(p => new TypeReference(p[0], p[1], "test"));
        Assert.Equal(["A, B, C: A -> B (A.P -> B.Q); B -> A (B.Q -> A.S)"], Loops(refs));
    }

    // ---- rules ----

    static string RepoRoot([CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", ".."));

    static readonly Regex namespaceLine = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Compiled);
    static readonly Regex usingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Compiled);
    static readonly Regex qualifiedName = new(@"\bGlintwork(?:\.\w+)+", RegexOptions.Compiled);

    /// <summary>Lines of the source files under a folder that name a namespace of a higher layer than their own.</summary>
    static List<string> SourceBackArrows(string folder, Layer[] layers)
    {
        Assert.True(Directory.Exists(folder), "Source folder not found: " + folder);
        var offences = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, file);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "obj" or "bin") continue;
            var lines = File.ReadAllLines(file);
            string? ns = lines.Select(l => namespaceLine.Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            if (ns == null || LayerOf(ns, layers) is not int own) continue;
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                int comment = line.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                var named = usingLine.Match(line) is { Success: true } u
                    ? [u.Groups[1].Value]
                    : qualifiedName.Matches(line).Select(m => m.Value);
                foreach (var name in named)
                    if (LayerOf(name, layers) is int other && other > own)
                        offences.Add($"{relative}:{i + 1} ({layers[own].Name}) names {name} ({layers[other].Name})");
            }
        }
        return offences;
    }

    static bool IsOurs(string ns) =>
        ns.Length > 0 && !ns.StartsWith("System", StringComparison.Ordinal) && !ns.StartsWith("Microsoft", StringComparison.Ordinal);

    static string NamespaceOf(string typeFullName)
    {
        string outer = typeFullName.Split('+')[0];
        int dot = outer.LastIndexOf('.');
        return dot < 0 ? "" : outer[..dot];
    }

    /// <summary>The index of the layer that holds a namespace (the longest matching prefix), or null.</summary>
    static int? LayerOf(string ns, Layer[] layers)
    {
        int? best = null;
        int bestLength = -1;
        for (int i = 0; i < layers.Length; i++)
            foreach (var prefix in layers[i].Namespaces)
                if ((ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) && prefix.Length > bestLength)
                    (best, bestLength) = (i, prefix.Length);
        return best;
    }

    /// <summary>Each pair of types where the first is of a lower layer than the second, with one place it happens.</summary>
    static List<string> BackArrows(IEnumerable<TypeReference> refs, Layer[] layers)
    {
        return refs
            .Select(r => (r, from: LayerOf(NamespaceOf(r.From), layers), to: LayerOf(NamespaceOf(r.To), layers)))
            .Where(x => x.from is int f && x.to is int t && f < t)
            .GroupBy(x => (x.r.From, x.r.To))
            .OrderBy(g => g.Key.From, StringComparer.Ordinal).ThenBy(g => g.Key.To, StringComparer.Ordinal)
            .Select(g =>
            {
                var x = g.OrderBy(y => y.r.Where, StringComparer.Ordinal).First();
                return $"{x.r.From} ({layers[x.from!.Value].Name}) -> {x.r.To} ({layers[x.to!.Value].Name}): {x.r.Where}";
            })
            .ToList();
    }

    /// <summary>
    /// Groups of namespaces that reach each other through uses (strongly connected, found with Tarjan's
    /// algorithm), each as "A, B: A -> B (A.X -> B.Y); B -> A (B.Z -> A.W)", the group's shortest loop with one
    /// use for each of its steps.
    /// </summary>
    static List<string> Loops(IEnumerable<TypeReference> refs)
    {
        var uses = refs
            .Select(r => (from: NamespaceOf(r.From), to: NamespaceOf(r.To), r))
            .Where(x => x.from != x.to && IsOurs(x.from) && IsOurs(x.to))
            .ToList();
        var edges = uses.GroupBy(x => x.from).ToDictionary(g => g.Key, g => g.Select(x => x.to).Distinct().Order(StringComparer.Ordinal).ToList());
        var nodes = uses.SelectMany(x => new[] { x.from, x.to }).Distinct().Order(StringComparer.Ordinal).ToList();

        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v); onStack.Add(v);
            foreach (var w in edges.GetValueOrDefault(v) ?? [])
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);

        // One example of a use for each namespace pair, to show where a loop's step happens.
        var example = uses.GroupBy(x => (x.from, x.to))
            .ToDictionary(g => g.Key, g => g.Select(x => $"{x.r.From} -> {x.r.To}").Order(StringComparer.Ordinal).First());
        return groups
            .Select(g => g.Order(StringComparer.Ordinal).ToList())
            .OrderBy(g => g[0], StringComparer.Ordinal)
            .Select(g =>
            {
                var loop = ShortestLoop(g, edges);
                var steps = loop.Zip(loop.Skip(1).Append(loop[0])).Select(p => $"{p.First} -> {p.Second} ({example[p]})");
                return string.Join(", ", g) + ": " + string.Join("; ", steps);
            })
            .ToList();
    }

    /// <summary>The shortest round trip among a group's namespaces (breadth first from each), as its stops in order.</summary>
    static List<string> ShortestLoop(List<string> group, Dictionary<string, List<string>> edges)
    {
        List<string>? best = null;
        foreach (var start in group)
        {
            var previous = new Dictionary<string, string>();
            var queue = new Queue<string>([start]);
            while (queue.Count > 0)
            {
                var v = queue.Dequeue();
                if (edges.GetValueOrDefault(v)?.Contains(start) == true)
                {
                    var path = new List<string> { v };
                    while (path[^1] != start) path.Add(previous[path[^1]]);
                    path.Reverse();
                    if (best == null || path.Count < best.Count) best = path;
                    break;
                }
                foreach (var w in edges.GetValueOrDefault(v) ?? [])
                    if (group.Contains(w) && w != start && previous.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        return best!;
    }
}
