/*
 * Checks how recorded videos are told from other files by name, how their size limit is read from
 * settings.json, and how old ones are trimmed or deleted along with their picture. The name test
 * works on strings alone. The others create a headless engine, whose folders hold the files. The
 * trimming and deleting tests fill its videos folder through Video, call RecordedVideos, and
 * compare the folder's content, as listed by Left, with the names that should remain.
 */
using Glintwork.App;

namespace Glintwork.Tests.App;

public class RecordedVideosTests
{
    /// <summary>
    /// TagOf gives null both for a file that is no recording and for a recording made without a
    /// picture, so only IsRecordingName tells those two apart.
    /// </summary>
    [Theory]
    [InlineData("glintwork-flower_daisy-20261224-175300-0a1b2c3d.mp4", true, "flower_daisy")]
    [InlineData("glintwork-my-own-picture-20261224-175300-0a1b2c3d.mp4", true, "my-own-picture")]   // dashes in the name
    [InlineData("glintwork-20261224-175300-0a1b2c3d.mp4", true, null)]                             // --record, no picture
    [InlineData(".recording-4242-glintwork-flower_daisy-20261224-175300-0a1b2c3d.mp4", false, null)] // still being written
    [InlineData("glintwork-flower_daisy-20261224-175300-0a1b2c3d.mp4.video.mp4", false, null)]    // encoder's side file
    [InlineData("holiday.mp4", false, null)]
    [InlineData("glintwork-flower_daisy.mp4", false, null)]
    public void RecordingNamesAreToldFromOtherFilesAndGiveBackTheirPicture(string file, bool recording, string? tag)
    {
        Assert.Equal(recording, Mp4Recorder.IsRecordingName(file));
        Assert.Equal(tag, Mp4Recorder.TagOf(file));
    }

    /// <summary>
    /// A missing file or missing key gives 200 MB silently, and 0 is a valid limit. A negative
    /// number, a non-number or unreadable JSON also gives 200 MB, but logs a line with "Ignoring".
    /// </summary>
    [Theory]
    [InlineData(null, 200L, false)]
    [InlineData("{\"smoothStrips\":false}", 200L, false)]
    [InlineData("{\"videoFolderLimitMB\":50}", 50L, false)]
    [InlineData("{\"videoFolderLimitMB\":0}", 0L, false)]
    [InlineData("{\"videoFolderLimitMB\":-3}", 200L, true)]
    [InlineData("{\"videoFolderLimitMB\":\"lots\"}", 200L, true)]
    [InlineData("not json", 200L, true)]
    public void TheLimitIsReadFromTheSettingsFile(string? text, long mb, bool warned)
    {
        using var e = Engine.CreateHeadless();
        string file = Path.Combine(e.Folders.DataPath, "settings.json");
        if (text != null) File.WriteAllText(file, text);
        Assert.Equal(mb * 1024 * 1024, RecordedVideos.LimitBytes(e));
        Assert.Equal(warned, e.Log.Lines.Any(l => l.Contains("Ignoring")));
    }

    /// <summary>
    /// The age is set through the last write time. For A to D the date in the name rises in the
    /// same order, so keep the two in step when adding files.
    /// </summary>
    static string Video(Engine e, string name, int kb, int minutesAgo)
    {
        string dir = Mp4Recorder.VideosFolder(e);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, new byte[kb * 1024]);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    /// <summary>
    /// Sorted ordinally because the file system promises no order; the expected lists are sorted
    /// the same way.
    /// </summary>
    static string[] Left(Engine e) => Directory.GetFiles(Mp4Recorder.VideosFolder(e)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    const string A = "glintwork-a-20261201-100000-00000001.mp4", B = "glintwork-b-20261202-100000-00000002.mp4",
        C = "glintwork-c-20261203-100000-00000003.mp4", D = "glintwork-20261204-100000-00000004.mp4",
        Temp = ".recording-1-glintwork-e-20261130-100000-00000005.mp4", Own = "holiday.mp4";

    // Four recordings of 400 KB, oldest A (40 min) to newest D (10 min), an old temporary file and the player's
    // own file (both older and large); the limit in KB and a file in use decide what stays.
    [Theory]
    [InlineData(2048, null, new[] { A, B, C, D })]   // under the limit: nothing goes
    [InlineData(1200, null, new[] { B, C, D })]      // three fit once the oldest goes
    [InlineData(1000, null, new[] { C, D })]
    [InlineData(1000, A, new[] { A, D })]            // the file in use stays, and still counts
    [InlineData(0, null, new[] { D })]               // the newest recording always stays
    public void TrimmingRemovesTheOldestRecordingsUntilTheRestFit(int limitKb, string? inUse, string[] kept)
    {
        using var e = Engine.CreateHeadless();
        // The limit is written as a fraction of a megabyte: 1200 KB becomes 1.1719, which is just
        // over 1200 KB, so three files of 400 KB still fit.
        File.WriteAllText(Path.Combine(e.Folders.DataPath, "settings.json"), $"{{\"videoFolderLimitMB\":{limitKb / 1024.0:0.####}}}");
        Video(e, A, 400, 40); Video(e, B, 400, 30); Video(e, C, 400, 20); Video(e, D, 400, 10);
        Video(e, Temp, 3000, 50); Video(e, Own, 3000, 60);
        string? used = inUse == null ? null : Path.Combine(Mp4Recorder.VideosFolder(e), inUse);

        // With a limit of 1000 KB and A in use, the total starts at 1600 KB; A is passed over, B
        // and C go, and 800 KB remain.
        int removed = RecordedVideos.Trim(e, used);

        // Temp and Own are 3000 KB each, more than any limit here, yet all four recordings stay at
        // 2048 KB: neither file is counted or removed.
        var expected = kept.Append(Temp).Append(Own).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, Left(e));
        Assert.Equal(4 - kept.Length, removed);
        foreach (var gone in new[] { A, B, C, D }.Except(kept))
            Assert.Contains(e.Log.Lines, l => l.Contains("removed the oldest, " + gone));
    }

    [Fact]
    public void DeletingAPicturesVideosLeavesThoseOfOtherPicturesAndOtherFiles()
    {
        using var e = Engine.CreateHeadless();
        // The name in longer also begins with "glintwork-flower-", so matching on that prefix
        // would delete the video of another picture, "flower-2".
        const string mine1 = "glintwork-flower-20261201-100000-00000001.mp4", mine2 = "glintwork-flower-20261205-100000-00000002.mp4",
            longer = "glintwork-flower-2-20261201-100000-00000003.mp4", writing = ".recording-1-glintwork-flower-20261206-100000-00000004.mp4";
        foreach (var n in new[] { mine1, mine2, longer, writing, Own }) Video(e, n, 1, 5);

        Assert.Equal(2, RecordedVideos.DeleteFor(e, "flower"));

        Assert.Equal(new[] { writing, longer, Own }.Order(StringComparer.Ordinal), Left(e));
        Assert.Contains(e.Log.Lines, l => l.Contains(mine1) && l.Contains("deleted work flower"));
    }
}
