/*
 * Checks how texts are looked up in a tab-separated table, how cultures map to language names, how
 * labels take their texts, and the shipped table itself. Table writes a small table to a temporary
 * content folder and starts a headless engine on it. A manager then reads the file as it is
 * created, in the language of the current culture, so a test that depends on the culture opens its
 * CultureScope before calling Manager(). The shipped table's shape and wording are checked on the
 * raw file.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Glintwork.Localisation;
using Glintwork.Tests.App;

namespace Glintwork.Tests.Localisation;

public class LocalisationTests
{
    /// <summary>An engine whose content folder holds one localisation table.</summary>
    sealed class Table : IDisposable
    {
        public readonly string Root = Path.Combine(Path.GetTempPath(), "glintwork-loc-" + Guid.NewGuid().ToString("N"));
        public readonly Engine E;
        public Table(string? text)
        {
            Directory.CreateDirectory(Root);
            if (text != null) File.WriteAllText(Path.Combine(Root, "MultiLanguage"), text);
            E = Engine.CreateHeadless(contentRoot: Root);
        }
        public GPLocalizeMgr Manager() => new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
        /// <summary>
        /// The engine goes first, then its folder; a failed delete is swallowed, so a leftover
        /// folder does not fail a test that passed.
        /// </summary>
        public void Dispose() { E.Dispose(); try { Directory.Delete(Root, true); } catch { } }
    }

    /// <summary>
    /// The header is matched by its beginning: "English" takes "English_US" and "Chinese" takes
    /// "ChineseSimplified". With no match the first language column serves, so "Unknown" gives
    /// "Bonjour" where French stands first, not the English text.
    /// </summary>
    [Theory]
    [InlineData("Key\tEnglish\tChineseSimplified\nHELLO\tHello\t你好\n", "ChineseSimplified", "你好")]
    [InlineData("Key\tEnglish\tFrench\nHELLO\tHello\tBonjour\n", "Japanese", "Hello")]
    [InlineData("Key\tEnglish_US\tFrench\nHELLO\tHi\tSalut\n", "English", "Hi")]
    [InlineData("Key\tEnglish\tChineseSimplified\nHELLO\tHello\t你好\n", "Chinese", "你好")]
    [InlineData("Key\tEnglish\tFrench\nHELLO\tHello\tBonjour\n", "french", "Hello")] // case-sensitive
    [InlineData("Key\tFrench\tEnglish\nHELLO\tBonjour\tHello\n", "Unknown", "Bonjour")] // the first column is the fall-back
    public void TheColumnIsTheFirstWhoseHeaderBeginsWithTheLanguage(string table, string language, string expected)
    {
        using var t = new Table(table);
        var m = t.Manager();
        // The manager already read the table at creation, in the machine's own language; this
        // second load must replace that result, not trip over HELLO as a repeated key.
        Assert.True(m.LoadLocalizedText(language));
        Assert.Equal(expected, m.GetLocalizedValue("HELLO"));
    }

    [Fact]
    public void LineBreakPairsEmptyLinesAndMissingKeys()
    {
        // The doubled backslash puts a backslash and an n into the file, which the lookup must
        // give back as a real line break. Between the entries stand an empty line and one holding
        // only a carriage return; neither may stop the reading.
        using var t = new Table("Key\tEnglish\nTWO\tfirst\\nsecond\n\n\r\nAFTER\tstill read\n");
        var m = t.Manager();
        m.LoadLocalizedText("English");
        Assert.Equal("first\nsecond", m.GetLocalizedValue("TWO"));
        Assert.Equal("still read", m.GetLocalizedValue("AFTER"));
        Assert.Equal("", m.GetLocalizedValue("NOPE"));
        Assert.Equal(2, m.localizedText.Count);
        Assert.Throws<ArgumentNullException>(() => m.GetLocalizedValue(null!));
    }

    /// <summary>
    /// French is cell 2, but the row for B has only cells 0 and 1, so reading ends there. In the
    /// other table the second A ends it, and the first value, "à", stays. Either way C is not read,
    /// though its own row is well formed.
    /// </summary>
    [Theory]
    [InlineData("Key\tEnglish\tFrench\nA\ta\tà\nB\tb\nC\tc\tç\n")] // B lacks the French cell
    [InlineData("Key\tEnglish\tFrench\nA\ta\tà\nA\tagain\tencore\nC\tc\tç\n")] // A repeats
    public void AMalformedLineStopsTheReadingThereAndLeavesTheManagerNotReady(string table)
    {
        using var t = new Table(table);
        using var _ = new CultureScope("fr-FR");
        var m = t.Manager();
        Assert.False(m.GetIsReady());
        Assert.Equal("à", m.GetLocalizedValue("A"));
        Assert.Equal("", m.GetLocalizedValue("C"));
        Assert.True(t.E.Log.Contains("reading stopped"));
    }

    [Fact]
    public void WithoutATableEveryLookupIsEmptyAndTheManagerIsReady()
    {
        // A missing table leaves the manager ready, unlike a malformed one.
        using var t = new Table(null);
        var m = t.Manager();
        Assert.True(m.GetIsReady());
        Assert.Equal("", m.GetLocalizedValue("ID_LOADING_FAIL"));
    }

    [Fact]
    public void TheManagerReadsTheDeviceLanguageAtCreationAndASecondOneDestroysItself()
    {
        using var t = new Table("Key\tEnglish\tGerman\nHELLO\tHello\tHallo\n");
        using var _ = new CultureScope("de-AT");
        var m = t.Manager();
        Assert.True(m.GetIsReady());
        Assert.Equal("German", m.Language);
        Assert.Equal("Hallo", GPLocalizeMgr.Get("HELLO"));
        // The first manager stays the shared instance; the later one gives way by destroying its
        // scene object.
        var second = t.Manager();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(m, GPLocalizeMgr.instance);
    }

    [Fact]
    public void ALabelTakesItsTextWhenItStarts()
    {
        using var t = new Table("Key\tEnglish\nID_OK\tOK!\nID_TWO\tone\\ntwo\n");
        using var _ = new CultureScope("en-GB");
        t.Manager();
        var canvas = Ui.Canvas("ui");
        var label = Ui.Label(canvas.Transform, "label", "unset", 40);
        // The key is set after the component is added, so the text can only be taken at the start
        // that Step brings, not at creation.
        label.SceneObject.AddComponent<MultiLanguage>().key = "ID_TWO";
        var bare = new SceneObject("no label").AddComponent<MultiLanguage>();
        bare.key = "ID_OK";
        t.E.Player.Step(0.016f);
        Assert.Equal("one\ntwo", label.Content);
        Assert.True(t.E.Log.Contains("has no text label for key ID_OK"));
    }

    /// <summary>
    /// Only the Chinese cases split by script or region: zh-SG is simplified, zh-HK and zh-Hant-MO
    /// are traditional.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-CH", "German")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("it-IT", "Italian")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-Hant-MO", "ChineseTraditional")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("sr-Latn-RS", "SerboCroatian")]
    [InlineData("he-IL", "Hebrew")]
    [InlineData("", "Unknown")]
    public void CulturesMapToThePlatformsEnglishLanguageNames(string culture, string name)
        => Assert.Equal(name, SystemLanguageNames.Of(CultureInfo.GetCultureInfo(culture)));

    // ---- the shipped table ----

    static string ShippedTable() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "MultiLanguage"));

    [Fact]
    public void TheShippedTableIsWellFormedWithEnglishFirst()
    {
        var text = ShippedTable();
        // Lines are split at the line feed alone, so a carriage return would stay on the end of a
        // row's last cell.
        Assert.DoesNotContain('\r', text);
        var lines = text.Split('\n');
        var header = lines[0].Split('\t');
        // The first language column is the fall-back, so a player whose language has no column
        // reads English.
        Assert.Equal("English", header[1]);
        foreach (var lang in new[] { "French", "German", "Spanish", "Italian", "Portuguese", "ChineseSimplified", "Japanese" })
            Assert.Contains(lang, header);
        var keys = new HashSet<string>();
        foreach (var line in lines.Skip(1).Where(l => l.Length >= 2))
        {
            var cells = line.Split('\t');
            // A short row or a repeated key would stop the manager's reading and lose the texts
            // after it.
            Assert.True(cells.Length == header.Length, $"{cells[0]} has {cells.Length} cells, not {header.Length}");
            Assert.True(keys.Add(cells[0]), $"{cells[0]} repeats");
            Assert.All(cells, c => Assert.False(string.IsNullOrWhiteSpace(c), $"{cells[0]} has an empty cell"));
        }
    }

    // Each text stands alone on its label, button or prompt: in the languages written with capitals it starts
    // with one ("Noch 32", not "noch 32" beside the painting's progress bar).
    [Fact]
    public void EveryTextInALanguageWithCapitalsStartsWithOne()
    {
        var lines = ShippedTable().Split('\n').Where(l => l.Length >= 2).Select(l => l.Split('\t')).ToList();
        var header = lines[0];
        var failures = new List<string>();
        foreach (var lang in new[] { "English", "French", "German", "Spanish", "Italian", "Portuguese" })
        {
            int column = Array.IndexOf(header, lang);
            // IsLower is false for digits, punctuation and scripts without case, so a text opening
            // with "¿" or a number passes.
            foreach (var cells in lines.Skip(1))
                if (cells[column] is { Length: > 0 } text && char.IsLower(text[0])) failures.Add($"{cells[0]} ({lang}): {text}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void TheShareScreensButtonsReadAlikeInEnglish()
    {
        // Side by side under the finished picture: one style of capitals for the three.
        var english = ShippedTable().Split('\n').Select(l => l.Split('\t')).Where(c => c.Length > 1).ToDictionary(c => c[0], c => c[1]);
        Assert.Equal(["Share video", "Save video", "Save picture"],
            new[] { "ID_SHARE_VIDEO", "ID_SAVE_VIDEO", "ID_SAVE_PICTURE" }.Select(k => english[k]));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("es-ES")]
    [InlineData("it-IT")]
    [InlineData("pt-PT")]
    [InlineData("zh-CN")]
    [InlineData("ja-JP")]
    [InlineData("ko-KR")]
    public void EveryKeyTheGameNamesHasATextInEveryLanguage(string culture)
    {
        using var _ = new CultureScope(culture);
        using var e = Engine.CreateHeadless();
        var m = new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
        Assert.True(m.GetIsReady());
        // This list is kept by hand: a key the game starts to use is checked here only once it is
        // added.
        string[] named = ["ID_AD_LOADING", "ID_LOADING_FAIL", "ID_DELETE", "ID_RESTART", "ID_DELETE_WORK", "ID_RESTART_WORK",
            "ID_CANNOT_RESTORE_DELETE", "ID_CANNOT_RESTORE_RESTART", "ID_CONFIRM_DELETE", "ID_CONFIRM_RESTART",
            "ID_SETTINGS", "ID_TAB_LIBRARY", "ID_TAB_WORKS", "ID_NO_WORKS", "ID_MUSIC", "ID_SOUND", "ID_TIPS", "ID_OK", "ID_LOADING", "ID_UNLOCK", "ID_GIFT_UNLOCK"];
        foreach (var key in named) Assert.False(string.IsNullOrWhiteSpace(m.GetLocalizedValue(key)), key);
        // A fall-back to English would pass the check above; differing from the English sentence
        // shows that another column was used. ko-KR is exempt, so Korean may read the English
        // text.
        if (culture != "en-US" && culture != "ko-KR")
            Assert.NotEqual("Loading failed. Please check your connection and try again.", m.GetLocalizedValue("ID_LOADING_FAIL"));
        Assert.Matches(new Regex("\n"), m.GetLocalizedValue("ID_NO_WORKS"));
    }
}
