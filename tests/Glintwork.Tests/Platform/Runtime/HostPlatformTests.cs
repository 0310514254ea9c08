/*
 * Checks how HostPlatform maps an operating system, environment, home folder and executable folder
 * to the paths and programs the application uses. All four inputs are passed in through On, so the
 * rules for Linux, Windows and macOS can be checked on whichever system runs the tests. Tests
 * about pure path rules compare strings, while those about finding programs, fonts and content
 * build a small tree in a TempFolder and look things up in it. Several add a file between two
 * lookups on the same platform object, so they also rely on the disk being looked at again each
 * time.
 */
namespace Glintwork.Tests.Platform.Runtime;

public class HostPlatformTests
{
    /// <summary>
    /// Variables come from the dictionary alone and a name it lacks reads as null, so the real
    /// environment of the test machine cannot change a result.
    /// </summary>
    static HostPlatform On(HostOs os, Dictionary<string, string>? env = null, string home = "/home/ann", string app = "/opt/glintwork")
        => new(os, name => env != null && env.TryGetValue(name, out var v) ? v : null, home, app);

    /// <summary>
    /// Each row holds the system, its variables and the home folder, then the expected data and
    /// cache folders. Windows without APPDATA falls back to AppData below the home folder, and the
    /// XDG variables count on Linux alone. The Windows results use backslashes whatever system runs
    /// the test, so the separator must follow the HostOs given.
    /// </summary>
    public static TheoryData<HostOs, Dictionary<string, string>, string, string, string> FolderCases => new()
    {
        { HostOs.Linux, new(), "/home/ann", "/home/ann/.local/share/Glintwork", "/home/ann/.cache/Glintwork" },
        { HostOs.Linux, new() { ["XDG_DATA_HOME"] = "/data", ["XDG_CACHE_HOME"] = "/fast/cache" }, "/home/ann", "/data/Glintwork", "/fast/cache/Glintwork" },
        // A relative XDG folder would move with the working folder: the default stands.
        { HostOs.Linux, new() { ["XDG_DATA_HOME"] = "data", ["XDG_CACHE_HOME"] = "" }, "/home/ann", "/home/ann/.local/share/Glintwork", "/home/ann/.cache/Glintwork" },
        { HostOs.Windows, new() { ["APPDATA"] = @"C:\Users\Ann\AppData\Roaming", ["LOCALAPPDATA"] = @"C:\Users\Ann\AppData\Local" }, @"C:\Users\Ann",
          @"C:\Users\Ann\AppData\Roaming\Glintwork", @"C:\Users\Ann\AppData\Local\Glintwork" },
        { HostOs.Windows, new() { ["XDG_DATA_HOME"] = "/data" }, @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Glintwork", @"C:\Users\Ann\AppData\Local\Glintwork" },
        { HostOs.MacOS, new() { ["XDG_DATA_HOME"] = "/data" }, "/Users/ann", "/Users/ann/Library/Application Support/Glintwork", "/Users/ann/Library/Caches/Glintwork" },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void DataAndCacheFoldersFollowThePlatformsConvention(HostOs os, Dictionary<string, string> env, string home, string data, string cache)
    {
        var p = On(os, env, home);
        Assert.Equal(data, p.DataFolder);
        Assert.Equal(cache, p.CacheFolder);
    }

    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    [InlineData(HostOs.Windows, null)] // the shell's own open
    public void LinksAndFoldersOpenWithThePlatformsOpener(HostOs os, string? program)
    {
        // The space checks that the target stays one argument and is not split or escaped on its
        // way to the opener.
        var cmd = On(os).Opener("https://example.org/a b");
        Assert.Equal(program, cmd.Program);
        Assert.Equal("https://example.org/a b", cmd.Target);
        // A null program means the target itself is opened by the shell, so there is no argument
        // list to compare.
        if (program != null) Assert.Equal(["https://example.org/a b"], cmd.Arguments);
    }

    [Fact]
    public void HelpersAreFoundNextToTheExecutableFirstThenOnAbsolutePathEntriesOnly()
    {
        // Real folders are needed because FindProgram looks for files that exist.
        using var dir = new TempFolder();
        string app = dir.Make("app"), bin = dir.Make("bin"), rel = dir.Make("rel");
        File.WriteAllText(Path.Combine(bin, "ffmpeg"), "");
        // Linux separates PATH entries with a colon. The first entry is relative and would depend
        // on the working folder, so it must be left out of the search.
        var env = new Dictionary<string, string> { ["PATH"] = "rel:" + bin };
        var p = On(HostOs.Linux, env, dir.Path, app);
        Assert.Equal(Path.Combine(bin, "ffmpeg"), p.FindProgram("ffmpeg"));
        // Now both folders hold the program and the one beside the executable must win, although
        // the earlier lookup had found the PATH copy.
        File.WriteAllText(Path.Combine(app, "ffmpeg"), "");
        Assert.Equal(Path.Combine(app, "ffmpeg"), p.FindProgram("ffmpeg"));
        // Seen from the app folder this path does lead to an existing file, so null shows that a
        // name with folder parts is refused, not merely missing.
        Assert.Null(p.FindProgram("../bin/ffmpeg"));
        Assert.Null(p.FindProgram("xdg-open-nowhere"));
        Assert.DoesNotContain("rel", p.ProgramFolders);
        Assert.Equal("ffmpeg.exe", On(HostOs.Windows).ProgramFile("ffmpeg"));
        // No PATH is given here, so this folder is one that macOS gets in addition to the PATH
        // entries.
        Assert.Contains("/opt/homebrew/bin", On(HostOs.MacOS).ProgramFolders);
    }

    [Fact]
    public void FontsComeFromFontconfigOnLinuxAndFromTheFontFoldersElsewhereWithTheShippedCopyBehind()
    {
        using var dir = new TempFolder();
        // The home folder is the temporary one, so Library/Fonts below it is this user's font
        // folder on macOS.
        string app = dir.Make("app"), fonts = dir.Make("app/fonts"), user = dir.Make("Library/Fonts");
        File.WriteAllText(Path.Combine(fonts, "DejaVuSans.ttf"), "");
        var mac = On(HostOs.MacOS, home: dir.Path, app: app);
        Assert.False(mac.UsesFontconfig);
        // The shipped copy already exists at this point, yet it must not pass for a system font;
        // callers get it from ShippedFont.
        Assert.Null(mac.FindSystemFont("DejaVuSans.ttf"));
        Assert.Equal(Path.Combine(fonts, "DejaVuSans.ttf"), mac.ShippedFont("DejaVuSans.ttf"));
        File.WriteAllText(Path.Combine(user, "DejaVuSans.ttf"), "");
        Assert.Equal(Path.Combine(user, "DejaVuSans.ttf"), mac.FindSystemFont("DejaVuSans.ttf"));
        Assert.Null(mac.ShippedFont("DejaVuSans-Bold.ttf"));
        Assert.True(On(HostOs.Linux).UsesFontconfig);
        // Linux lists no folders to scan because the lookup is left to fontconfig.
        Assert.Empty(On(HostOs.Linux).FontFolders);
        Assert.Contains(@"C:\Windows\Fonts", On(HostOs.Windows).FontFolders);
    }

    [Fact]
    public void MediaFoldersAreTheDesktopsOwnOnLinuxAndTheUsualOnesElsewhere()
    {
        using var dir = new TempFolder();
        string config = dir.Make("config");
        // The videos entry starts with $HOME, which must expand to the home folder given to On.
        // The pictures entry is neither absolute nor based on $HOME, so it is ignored and the
        // default name is used.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_VIDEOS_DIR=\"$HOME/Filme\"\nXDG_PICTURES_DIR=\"relative\"\n");
        var linux = On(HostOs.Linux, new() { ["XDG_CONFIG_HOME"] = config }, dir.Path);
        Assert.Equal(dir.Path + "/Filme", linux.MediaFolder(HostPlatform.MediaKind.Videos));
        Assert.Equal(dir.Path + "/Pictures", linux.MediaFolder(HostPlatform.MediaKind.Pictures));
        // The folder for videos is called Movies on macOS.
        Assert.Equal("/Users/ann/Movies", On(HostOs.MacOS, home: "/Users/ann").MediaFolder(HostPlatform.MediaKind.Videos));
        Assert.Equal(@"C:\Users\Ann\Videos", On(HostOs.Windows, home: @"C:\Users\Ann").MediaFolder(HostPlatform.MediaKind.Videos));
    }

    /// <summary>
    /// The flag says whether the session runs on Wayland, and the rows vary it for Linux alone.
    /// Just the first tool is checked, so later fallbacks may change without breaking this.
    /// </summary>
    [Theory]
    [InlineData(HostOs.Linux, true, "wl-copy")]
    [InlineData(HostOs.Linux, false, "xclip")]
    [InlineData(HostOs.MacOS, false, "pbcopy")]
    [InlineData(HostOs.Windows, false, "clip.exe")]
    public void TheClipboardToolTriedFirstIsThePlatformsOwn(HostOs os, bool wayland, string first)
        => Assert.Equal(first, On(os).ClipboardTools(wayland)[0].Program);

    /// <summary>
    /// The match needs a named folder ending in .app, in either letter case, directly followed by
    /// Contents and MacOS in exactly that case, with nothing after them but an optional separator.
    /// Both kinds of slash are accepted.
    /// </summary>
    [Theory]
    [InlineData("/Applications/Glintwork.app/Contents/MacOS/", "/Applications/Glintwork.app")]
    [InlineData("/Users/ann/Downloads/glintwork-0.9.0-osx-arm64/Glintwork.app/Contents/MacOS", "/Users/ann/Downloads/glintwork-0.9.0-osx-arm64/Glintwork.app")]
    [InlineData("/Volumes/Games/My Game.APP/Contents/MacOS/", "/Volumes/Games/My Game.APP")] // the volume is case-blind
    [InlineData("/Glintwork.app/Contents/MacOS", "/Glintwork.app")]
    [InlineData(@"D:\mac\Glintwork.app\Contents\MacOS\", @"D:\mac\Glintwork.app")]
    [InlineData("/opt/glintwork/", null)] // an unpacked folder, as on Linux
    [InlineData("/Applications/Glintwork.app/Contents/", null)]
    [InlineData("/Applications/Glintwork.app/Contents/MacOS/plugins", null)]
    [InlineData("/Applications/Glintwork/Contents/MacOS", null)] // no .app
    [InlineData("/Applications/.app/Contents/MacOS", null)] // no name before the extension
    [InlineData("/Applications/Glintwork.app/contents/macos", null)]
    [InlineData("Contents/MacOS", null)]
    [InlineData("", null)]
    public void AnExecutableInsideAppSlashContentsSlashMacOSIsABundles(string folder, string? bundle)
        => Assert.Equal(bundle, HostPlatform.BundleOf(folder));

    [Fact]
    public void FromAMacBundleContentFontsAndHelpersAreFoundWhereTheBundleKeepsThem()
    {
        using var dir = new TempFolder();
        // Make returns full paths without a trailing slash; one is added to the executable folder
        // below to check that bundle detection copes with it.
        string macos = dir.Make("Glintwork.app/Contents/MacOS"), resources = dir.Make("Glintwork.app/Contents/Resources");
        string content = dir.Make("Glintwork.app/Contents/Resources/content"), fonts = dir.Make("Glintwork.app/Contents/Resources/fonts");
        File.WriteAllText(Path.Combine(fonts, "DejaVuSans.ttf"), "");
        var mac = On(HostOs.MacOS, new() { ["PATH"] = "/usr/bin" }, dir.Path, macos + "/");
        Assert.Equal(Path.Combine(dir.Path, "Glintwork.app"), mac.AppBundle);
        // In a bundle the shipped files live in Contents/Resources, beside the MacOS folder that
        // holds the executable.
        Assert.Equal(resources, mac.ResourceFolder);
        Assert.Equal(Path.Combine(fonts, "DejaVuSans.ttf"), mac.ShippedFont("DejaVuSans.ttf"));
        Assert.Equal(content, ResourceStore.DefaultRoot(mac));
        // ffmpeg put beside the app, where a player can see it, is found after the bundle's own folder.
        Assert.Equal([macos + "/", dir.Path, "/usr/bin"], mac.ProgramFolders.Take(3));
        File.WriteAllText(Path.Combine(dir.Path, "ffmpeg"), "");
        // The executable's folder comes first in the search but holds no ffmpeg, so the copy next
        // to the .app folder is found.
        Assert.Equal(Path.Combine(dir.Path, "ffmpeg"), mac.FindProgram("ffmpeg"));

        // The same folders on Linux are no bundle: everything stays beside the executable.
        var linux = On(HostOs.Linux, home: dir.Path, app: macos);
        Assert.Null(linux.AppBundle);
        Assert.Equal(macos, linux.ResourceFolder);
        // The font lies under Resources/fonts, whereas on Linux it would have to be in a fonts
        // folder below the executable's own.
        Assert.Null(linux.ShippedFont("DejaVuSans.ttf"));
    }

    [Fact]
    public void ContentIsFoundBesideTheExecutableElseInTheNearestFolderAbove()
    {
        using var dir = new TempFolder();
        // The content folder sits three levels above the executable's: the search passes Release,
        // bin and src before it reaches the folder that holds it.
        string bin = dir.Make("src/bin/Release"), above = dir.Make("content");
        var dev = On(HostOs.Linux, home: dir.Path, app: bin);
        Assert.Equal(above, ResourceStore.DefaultRoot(dev)); // a development build, run from its output folder
        // Creating the nearer folder changes the answer of the same platform object, so the root
        // must not be remembered from the first call.
        string beside = dir.Make("src/bin/Release/content");
        Assert.Equal(beside, ResourceStore.DefaultRoot(dev));
        // A bundle without its Resources/content still finds a folder above, as a development build would.
        string macos = dir.Make("Build/Glintwork.app/Contents/MacOS");
        Assert.Equal(above, ResourceStore.DefaultRoot(On(HostOs.MacOS, home: dir.Path, app: macos)));
    }

    /// <summary>
    /// A folder with a unique name for one test, removed with everything in it on Dispose, so tests
    /// running side by side do not meet.
    /// </summary>
    sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The property hides the class of the same name inside this type, which is why
        /// System.IO.Path is written out here and in Make.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glintwork-host-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        /// <summary>
        /// Creates missing parents too and accepts a folder that already exists, so nested paths
        /// can be made in any order.
        /// </summary>
        public string Make(string relative) => Directory.CreateDirectory(System.IO.Path.Combine(Path, relative)).FullName;
        /// <summary>
        /// A file still in use can make the delete throw an IOException; a leftover temporary
        /// folder should not fail a test that passed.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
