/*
 * Drives the save, share, legal and feedback buttons of a headless game and checks the prompt's
 * text, its action button, the files on disk and the programs started. A test builds a Desk with
 * the names of the programs that count as installed, puts a recording or a capture in place,
 * clicks, and reads the outcome back through the Desk. What the runner finds installed or failing
 * has to be set before the click, because the click is what asks for it. The user folder lookup is
 * tested on its own at the end, with a runner and a platform but no engine.
 */
using Glintwork.Desktop.Services;
using Glintwork.Localisation;
using Glintwork.Tests.Desktop.Services;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;

namespace Glintwork.Tests.Share;

/// <summary>
/// Saving and sharing on the desktop, through the desktop's own native side with programs that are or are
/// not installed: the player is told which file, where, and what went wrong.
/// </summary>
public class ShareFeedbackTests
{
    /// <summary>
    /// Owns one ShareWorld with the desktop services installed on its engine. Disposing the Desk
    /// disposes the world, so a test needs only one using.
    /// </summary>
    sealed class Desk : IDisposable
    {
        public ShareWorld W { get; } = new();
        public RecordingRunner Runner { get; } = new();
        /// <summary>
        /// Saves are expected under the engine's cache folder, so both paths follow from the engine
        /// and differ from the data folder where the source files lie.
        /// </summary>
        public string Videos => Path.Combine(W.Engine.Folders.CachePath, "media", "Videos");
        public string Pictures => Path.Combine(W.Engine.Folders.CachePath, "media", "Pictures");
        public Desk(params string[] installed)
        {
            // Cleared first, so that exactly the programs named by the test are installed,
            // whatever list the runner begins with. With no arguments nothing is installed.
            Runner.Installed.Clear();
            foreach (var p in installed) Runner.Installed.Add(p);
            // Has to follow ShareWorld's constructor, which registers its own recording bridge and
            // URL opener; after this the clicks reach the runner instead.
            DesktopServicesKit.Install(W.Engine, Runner);
            W.OpenRecord("flower_daisy");
        }
        public string Text => W.Prompt.ptompt_Text!.Content;
        public bool Offers => W.Prompt.actionButton!.SceneObject.ActiveSelf;
        /// <summary>
        /// Writes a three-byte file and sets the recorder's outputPath to it, which is the state
        /// after a completed recording, reached without an encoder.
        /// </summary>
        public string Video()
        {
            var path = Path.Combine(W.DataPath, "videos", "glintwork-1.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "mp4");
            W.Recorder.outputPath = path;
            return path;
        }
        /// <summary>
        /// No field points at the capture: its name is the open record's picName plus .png in the
        /// data folder, so it must match the name given to OpenRecord.
        /// </summary>
        public string Capture()
        {
            var path = Path.Combine(W.DataPath, "flower_daisy.png");
            File.WriteAllText(path, "png");
            return path;
        }
        /// <summary>
        /// Begins at zero in a new Desk, so tests compare it with a plain number and not with an
        /// earlier reading.
        /// </summary>
        public int Saves => Glintwork.Services.TrackThinkEvent.Instance!.LoadSaveFrequency();
        public void Dispose() => W.Dispose();
    }

    static string Lz(string key) => GPLocalizeMgr.Get(key);

    [Theory]
    [InlineData("video", "glintwork-1.mp4")]
    [InlineData("picture", "flower_daisy.png")]
    public void ASaveNamesTheFileAndItsFolderAndOffersToOpenIt(string what, string name)
    {
        using var d = new Desk("xdg-open");
        // Both sources exist in both cases, so a button that saved the other kind would fail on
        // the name and folder below.
        d.Video();
        d.Capture();
        if (what == "video") d.W.Share.OnClickSave(); else d.W.Share.OnClickSavePicture();
        var folder = what == "video" ? d.Videos : d.Pictures;
        Assert.True(File.Exists(Path.Combine(folder, name)));
        Assert.True(d.W.Prompt.IsShowing);
        Assert.Contains(name, d.Text);
        Assert.Contains(folder, d.Text);
        Assert.True(d.Offers);
        Assert.Equal(Lz("ID_OPEN_FOLDER"), d.W.Prompt.actionText!.Content);
        Assert.Equal(1, d.Saves);

        d.W.Prompt.OnClickAction();
        // The action button has to open the folder and not the saved file: the folder is the only
        // argument passed.
        var opened = d.Runner.Started.Last();
        Assert.Equal("xdg-open", opened.Program);
        Assert.Equal([folder], opened.Args);
    }

    [Fact]
    public void ASaveThatFailsSaysWhyAndIsNotCountedAsASave()
    {
        using var d = new Desk("xdg-open");
        d.Video();
        // Only the parent folder is made. A plain file then takes the path of the Videos folder,
        // so that folder cannot be created and the save fails.
        Directory.CreateDirectory(Path.GetDirectoryName(d.Videos)!);
        File.WriteAllText(d.Videos, "a file where the folder should be");
        d.W.Share.OnClickSave();
        // Formatting with an empty argument leaves the message's fixed beginning; TrimEnd drops
        // the space before the reason. This holds while the reason comes last in the text.
        Assert.StartsWith(PromptUI.Format("ID_NOT_SAVED", "").TrimEnd(), d.Text);
        Assert.Contains(d.Videos, d.Text);
        Assert.False(d.Offers);
        Assert.Equal(0, d.Saves);
    }

    [Fact]
    public void SavePictureWithoutACaptureSaysSo()
    {
        using var d = new Desk("xdg-open");
        d.W.Share.OnClickSavePicture();
        Assert.True(d.W.Prompt.IsShowing);
        Assert.Contains("missing", d.Text);
        // A save without a source must not leave an empty folder behind.
        Assert.False(Directory.Exists(d.Pictures));
    }

    [Fact]
    public void ShareVideoWithTheToolsThereOpensTheFolderCopiesThePathAndSaysSo()
    {
        using var d = new Desk("xdg-open", "xclip");
        var video = d.Video();
        d.W.Share.OnCLickShareVideo();
        // The order counts here: the folder is opened first, then the path is copied.
        Assert.Equal(["xdg-open", "xclip"], d.Runner.Started.Select(s => s.Program));
        Assert.Contains("glintwork-1.mp4", d.Text);
        Assert.Contains(Lz("ID_PATH_COPIED"), d.Text);
        Assert.False(d.Offers); // the folder is open already
        Assert.Contains(d.W.Engine.Log.Lines, l => l.Contains("Shared " + video + " (folder opened, path copied)"));
    }

    [Fact]
    public void ShareVideoWithoutTheToolsStillNamesTheFileLogsNoSuccessAndTheFolderButtonSaysItCannot()
    {
        using var d = new Desk();
        var video = d.Video();
        d.W.Share.OnCLickShareVideo();
        Assert.Empty(d.Runner.Started);
        Assert.Contains("glintwork-1.mp4", d.Text);
        Assert.DoesNotContain(Lz("ID_PATH_COPIED"), d.Text);
        Assert.DoesNotContain(d.W.Engine.Log.Lines, l => l.Contains("INFO Shared"));
        Assert.True(d.Offers);

        // The button is offered although no opener exists, so the click has to replace the message
        // with one that names the folder. That folder is the recording's own, not the Videos
        // folder used by saves.
        d.W.Prompt.OnClickAction();
        Assert.Equal(PromptUI.Format("ID_LINK_FAILED", Path.GetDirectoryName(video)), d.Text);
    }

    /// <summary>
    /// The pair "not installed, but works" is left out because it cannot occur.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]   // installed, but nothing opened the page
    [InlineData(true, true)]
    public void ALegalOrFeedbackLinkThatCannotOpenSaysSoNamingIt(bool installed, bool works)
    {
        using var d = new Desk(installed ? ["xdg-open"] : []);
        if (!works) d.Runner.Failing.Add("xdg-open");
        var settings = d.W.Settings;
        var links = new (Action Click, string Target)[]
        {
            (settings.OnClickPaint, LegalSettings.For(d.W.Engine).PrivacyPolicyUrl),
            (settings.OnClickTermsOfUse, LegalSettings.For(d.W.Engine).TermsOfUseUrl),
            (settings.OnClickFeedback, LegalSettings.For(d.W.Engine).FeedbackAddress),
        };
        foreach (var (click, target) in links)
        {
            // Emptied before each click, so a message from the previous link cannot pass for this
            // one, and text that is still empty shows that a working link says nothing.
            d.W.Prompt.ptompt_Text!.Content = "";
            click();
            if (works) Assert.Equal("", d.Text);
            else Assert.Equal(PromptUI.Format("ID_LINK_FAILED", target), d.Text);
        }
    }
}

public class UserMediaFoldersTests
{
    // xdg-user-dir prints the home folder for a folder the desktop does not name: that is not taken.
    [Theory]
    [InlineData(true, "/data/Filme\n", "/data/Filme")]
    [InlineData(true, "/home/ann\n", "/home/ann/Videos")]
    [InlineData(true, "Videos", "/home/ann/Videos")]
    [InlineData(true, null, "/home/ann/Videos")]
    [InlineData(false, "/data/Filme", "/home/ann/Videos")]
    public void VideosGoWhereXdgUserDirSaysElseToTheHomeVideosFolder(bool installed, string? answer, string expected)
    {
        // In the cases below, the newline after the answer is cut off, and a relative path such as
        // "Videos" or no answer at all leads to the Videos folder in the home folder.
        var runner = new RecordingRunner();
        runner.Installed.Clear();
        if (installed) runner.Installed.Add("xdg-user-dir");
        if (answer != null) runner.Outputs["xdg-user-dir"] = answer;
        // The lookup function answers null for every name, so only the runner's answer and the
        // home folder can decide the result.
        var platform = new HostPlatform(HostOs.Linux, _ => null, "/home/ann", "/opt/glintwork");
        Assert.Equal(expected, UserMediaFolders.Find(runner, platform, HostPlatform.MediaKind.Videos));
        // Single also shows that the program was started only once.
        if (installed) Assert.Equal(["VIDEOS"], runner.Started.Single().Args);
    }
}
