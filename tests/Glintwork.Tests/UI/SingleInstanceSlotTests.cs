/*
 * Runs one test body over six static slots. Fill adds the component that occupies the named slot
 * and returns it with a delegate that reads the slot, so the test can compare the slot before and
 * after the object is destroyed.
 */
using Glintwork.UI.Gallery;
using Glintwork.Services;
using Glintwork.Strips;

namespace Glintwork.Tests.UI;

/// <summary>The game's other single-instance slots: once their occupant is destroyed they answer null,
/// so that <c>slot?.Call()</c> never reaches a destroyed object.</summary>
public class SingleInstanceSlotTests
{
    public static TheoryData<string> Slots => ["list view", "ads", "remote config", "fake ads", "ads policy", "strip host"];

    /// <summary>
    /// The slot is returned as a delegate because it has to be read twice; a value taken here would
    /// still hold the component after its destruction. A name added to Slots needs a case here, or
    /// the test throws.
    /// </summary>
    static (Component Made, Func<object?> Read) Fill(string slot, SceneObject o) => slot switch
    {
        "list view" => (o.AddComponent<ListViewManager>(), () => ListViewManager.instance),
        "ads" => (o.AddComponent<AdsManager>(), () => AdsManager.instance),
        "remote config" => (o.AddComponent<RemoteConfig>(), () => RemoteConfig.instance),
        "fake ads" => (o.AddComponent<FakeAds>(), () => FakeAds.instance),
        "ads policy" => (o.AddComponent<GPAdsManager>(), () => GPAdsManager.instance),
        "strip host" => (o.AddComponent<StripStage>(), () => StripHost.Current),
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ASlotAnswersNullOnceItsOccupantIsDestroyed(string slot)
    {
        using var e = Engine.CreateHeadless();
        var (made, read) = Fill(slot, new SceneObject(slot));
        // Shows that the slot was filled at all; otherwise the null at the end would prove
        // nothing.
        Assert.Same(made, read());
        EngineObject.DestroyImmediate(made.SceneObject);
        Assert.Null(read());
    }
}
