/*
 * Checks how a window's place is stored and judged, from the parts to the whole: parsing the text,
 * testing a rectangle against the monitors, saving and loading through a file, and last a run of
 * the program itself. The first two need no file and compare one bool a case. The file test takes
 * one store through a series of states in which each load depends on what was last written, so its
 * steps can't be reordered.
 */
using Glintwork.Desktop.Window;

namespace Glintwork.Tests.Desktop;

public class WindowPlacementTests
{
    /// <summary>
    /// Side by side the two monitors cover x from 0 to 3200, the second 56 rows shorter than the
    /// first. The places below are chosen against these edges, so a changed number here can change
    /// which of them fit.
    /// </summary>
    static readonly WindowRect Wide = new(0, 0, 1920, 1080);
    static readonly WindowRect RightOfIt = new(1920, 0, 1280, 1024);

    [Theory]
    [InlineData("{\"x\": 10, \"y\": -20, \"width\": 540, \"height\": 960}", true)]
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 540}", false)]                      // a field missing
    [InlineData("{\"x\": \"10\", \"y\": 20, \"width\": 540, \"height\": 960}", false)] // a field of the wrong kind
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 100, \"height\": 960}", false)]     // below the window's minimum
    [InlineData("{\"x\": 10, \"y\": 20, \"width\": 540, \"height\": 99999}", false)]
    [InlineData("[1, 2, 3, 4]", false)]
    [InlineData("{\"x\": 10, \"y\": 2", false)]                                        // cut off mid-write
    [InlineData("", false)]
    public void OnlyACompletePlaceOfASensibleSizeIsRead(string text, bool readable)
        => Assert.Equal(readable, WindowPlacement.TryParse(text, out _));

    /// <summary>
    /// At x -400 a window 540 wide still shows 140 columns, at -530 only 10. At 3300 it starts 100
    /// past the right edge, which is 1920 + 1280 = 3200.
    /// </summary>
    public static TheoryData<WindowRect, bool> Places => new()
    {
        { new WindowRect(100, 100, 540, 960), true },
        { new WindowRect(2000, 10, 540, 960), true },      // on the second monitor
        { new WindowRect(1800, 10, 540, 960), true },      // across both
        { new WindowRect(-400, 10, 540, 960), true },      // partly off the left edge, title bar still there to grab
        { new WindowRect(-530, 10, 540, 960), false },     // only a sliver left
        { new WindowRect(100, -200, 540, 960), false },    // its title bar above every monitor
        { new WindowRect(3300, 10, 540, 960), false },     // where a monitor was unplugged
        { new WindowRect(0, 0, 540, 2000), false },        // taller than any monitor
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void APlaceIsKeptOnlyWhileTheWindowCanBeGrabbedOnAMonitor(WindowRect place, bool fits)
        => Assert.Equal(fits, WindowPlacement.Fits(place, [Wide, RightOfIt]));

    [Fact]
    public void ThePlaceComesBackAfterASaveAndAnUnreadableOrOffScreenOneIsIgnoredWithALogLine()
    {
        using var dir = GlintworkProcess.NewTempDir();
        using var log = new EngineLog(dir["log.txt"], verbose: false, keepLines: true);
        var store = new WindowPlacement(dir["data"], log);
        // With nothing saved yet, Load gives null and logs nothing, unlike the two failures
        // further down, which each leave a line.
        Assert.Null(store.Load([Wide]));
        Assert.Empty(log.Lines);

        var place = new WindowRect(120, 80, 600, 900);
        store.Save(place);
        Assert.Equal(place, store.Load([Wide]));
        // Save may leave nothing beside the place file, such as a half-written helper file.
        Assert.DoesNotContain(Directory.GetFiles(dir["data"]), f => !f.EndsWith(WindowPlacement.FileName, StringComparison.Ordinal));

        // The saved place spans x 120 to 720 and this monitor starts at 1920, so the same file
        // that loaded before is now refused.
        Assert.Null(store.Load([RightOfIt]));
        Assert.Contains(log.Lines, l => l.Contains("off the monitors", StringComparison.Ordinal));

        File.WriteAllText(store.FilePath, "{\"x\": 1");
        Assert.Null(store.Load([Wide]));
        Assert.Contains(log.Lines, l => l.Contains("is not a window place", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void TheGameWindowOpensAtItsRememberedSizeAndStoresItsPlaceWhenItCloses()
    {
        using var dir = GlintworkProcess.NewTempDir();
        Directory.CreateDirectory(dir["data"]);
        File.WriteAllText(Path.Combine(dir["data"], WindowPlacement.FileName), "{\"x\": 20, \"y\": 30, \"width\": 300, \"height\": 500}");
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", dir["data"], "--cache-dir", dir["cache"],
            "--no-audio", "--frames", "3", "--screenshot", dir["shot.png"]);
        Assert.True(exit == 0, err);
        var png = File.ReadAllBytes(dir["shot.png"]);
        // A PNG has 8 signature bytes, then the header chunk's 4-byte length and 4-byte type, so
        // the width is at 16 and the height at 20, both big-endian.
        Assert.Equal((300, 500), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
                                  System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.True(WindowPlacement.TryParse(File.ReadAllText(Path.Combine(dir["data"], WindowPlacement.FileName)), out var stored));
        Assert.Equal((300, 500), (stored.Width, stored.Height));
    }
}
