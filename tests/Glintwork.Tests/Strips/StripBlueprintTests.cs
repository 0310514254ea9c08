/*
 * Checks that line materials and start markers are kept per engine, with two engines alive at
 * once. A line belongs to the engine that is ambient when it is made, so lineA1 and lineA2 have to
 * be built before engine b exists. A marker takes its engine from its parent instead, which the
 * late markerForA shows.
 */
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

public class StripBlueprintTests
{
    /// <summary>
    /// Pairs the line's own material with that of its first child, found by position: the child
    /// with the MeshRenderer must stay at index 0.
    /// </summary>
    static Material[] MaterialsOf(LineRenderer line)
        => [line.SharedMaterial!, line.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!];

    [Fact]
    public void StripsAndMarkersShareTheirEnginesMaterialsAndNeverAnotherEnginesOnes()
    {
        using var a = Engine.CreateHeadless();
        var parentA = new SceneObject("pivot a");
        var lineA1 = StripBlueprints.CreateLine();
        var lineA2 = StripBlueprints.CreateLine();
        using var b = Engine.CreateHeadless();
        var lineB = StripBlueprints.CreateLine();
        var markerForA = StripBlueprints.CreateMarker(Vec3.Zero, parentA.Transform); // made while b is ambient
        var markerB = StripBlueprints.CreateMarker(Vec3.Zero, new SceneObject("pivot b").Transform);

        Assert.Equal(MaterialsOf(lineA1), MaterialsOf(lineA2)); // one batch per engine
        Assert.All(MaterialsOf(lineA1), m => Assert.Same(a, m.Engine));
        Assert.All(MaterialsOf(lineB), m => Assert.Same(b, m.Engine));
        Assert.Same(a, markerForA.Engine);
        // Markers have no material of their own: each joins the batch of its own engine's markers.
        Assert.True(StartMarkers.Of(a).Holds(markerForA));
        Assert.False(StartMarkers.Of(b).Holds(markerForA));
        Assert.True(StartMarkers.Of(b).Holds(markerB));
        Assert.Same(a, StartMarkers.Of(a).View.Engine);
        Assert.Same(b, StartMarkers.Of(b).View.Engine);
    }
}
