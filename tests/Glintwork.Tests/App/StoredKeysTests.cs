/*
 * Guards StoredKeys, the list of preference keys, from two sides: one test plays a picture through
 * with the demo driver and looks for stored keys that are not listed, another searches the game
 * assembly for key constants by reflection. A third checks that PicNames refuses picture names
 * equal to a listed key. The culture and the demo content are set up for each test and released in
 * Dispose.
 */
using System.Reflection;
using Glintwork.App;
using Glintwork.Demo;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Tests.Demo;
using Glintwork.Tests.Desktop.Services;
using Glintwork.Core;
using Glintwork.UI.Gallery;

namespace Glintwork.Tests.App;

/// <summary>The one list of stored keys holds every key the game writes, and no built-in picture clashes with it.</summary>
public sealed class StoredKeysTests : IDisposable
{
    readonly CultureScope culture = new("en-US");
    readonly DemoContent content = new();

    [Fact]
    public void EveryKeyStoredWhilePlayingAPictureThroughIsListed()
    {
        using var e = Engine.CreateHeadless(contentRoot: content.Root);
        e.Services.Set(new ScreenInfo(540, 960));
        DesktopServicesKit.Install(e);
        var driver = DemoDriver.Attach(e, new DemoOptions { PicName = DemoContent.TinyName, QuitWhenDone = true });
        GameScenes.Start(e);
        // Allows 5400 frames, or 90 seconds at 60 frames per second, for the demo to finish.
        Assert.True(e.Player.StepUntil(() => driver.Outcome != DemoOutcome.Running, 60 * 90), driver.FailureReason);
        // Quitting comes before the keys are read, so that keys stored on the way out are checked
        // too.
        e.Quit();

        var names = SplashDownload.LoadResourceItems().Select(i => i.picName!).ToList();
        // A key is accepted if it is fixed or belongs to any picture in the catalogue, not just
        // the one played.
        var unlisted = e.Prefs.Keys.Where(k => !StoredKeys.Fixed.Contains(k) && !names.Any(n => StoredKeys.For(n).Contains(k))).ToList();
        Assert.True(unlisted.Count == 0, "stored but not listed: " + string.Join(", ", unlisted));
        // Makes sure the run did store something for the picture; otherwise an empty store would
        // pass.
        Assert.Contains(StoredKeys.For(DemoContent.TinyName), k => e.Prefs.HasKey(k));
    }

    [Fact]
    public void EveryNamedKeyConstantAndPerPictureKeyIsListed()
    {
        var game = typeof(StoredKeys).Assembly;
        // Works by naming: each string constant whose name ends in "Key" must be in
        // StoredKeys.Fixed, unless its value starts with "ID_". A new constant named that way
        // fails here until it is listed.
        var constants = game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.EndsWith("Key", StringComparison.Ordinal))
            .Select(f => (f.DeclaringType!.Name + "." + f.Name, (string)f.GetRawConstantValue()!))
            // Localisation keys are looked up, never stored.
            .Where(c => !c.Item2.StartsWith("ID_", StringComparison.Ordinal))
            .ToList();
        Assert.NotEmpty(constants);
        foreach (var (field, value) in constants) Assert.True(StoredKeys.Fixed.Contains(value), $"{field} = \"{value}\" is not listed");

        foreach (var key in new[] { Item.UnlockKey("p"), Item.ColouredKey("p"), Item.CompletedKey("p"), Item.CompletionKey("p") })
            Assert.Contains(key, StoredKeys.For("p"));
    }

    [Fact]
    public void BuiltInPicturesPassAndClashingNamesAreRefused()
    {
        using (var e = Engine.CreateHeadless())
        {
            var builtIn = e.Resources.List("SVG");
            Assert.NotEmpty(builtIn);
            foreach (var name in builtIn.Concat(SplashDownload.LoadResourceItems().Select(i => i.picName!)))
                Assert.Null(PicNames.Problem(name));
        }
        foreach (var key in StoredKeys.Fixed) Assert.Contains("preference key", PicNames.Problem(key));
        // A picture with this name would share its name with a key belonging to the picture
        // "rose".
        Assert.Contains("preference key", PicNames.Problem("ItemHasColoringrose"));
        Assert.Contains("preference key", PicNames.Problem("IDroseIsReward"));
        // Names that only start or end like a key are fine.
        Assert.Null(PicNames.Problem("Items_garden"));
        Assert.Null(PicNames.Problem("ID_card"));
    }

    public void Dispose()
    {
        // Released in the reverse order of creation.
        content.Dispose();
        culture.Dispose();
    }
}
