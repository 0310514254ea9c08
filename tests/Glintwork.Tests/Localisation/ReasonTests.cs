/*
 * Checks that a refusal or an omission reaches the player as one sentence in the chosen language.
 * Languages reads the table into one dictionary per language, Lookup turns a column into the
 * function that Reason.Text takes, and the tests compare the text that comes out. They work from
 * the table inwards: first its templates, then the exceptions that real bad input causes, then
 * what the index remembers, and last the prompt of a running game. Tests that touch the disk make
 * a temporary folder and delete it in a finally block.
 */
using System.Text.RegularExpressions;
using Glintwork.App;
using Glintwork.Authoring;
using Glintwork.Localisation;
using Glintwork.Strips;
using Glintwork.Tests.App;

namespace Glintwork.Tests.Localisation;

public class ReasonTests
{
    const string Svg = "http://www.w3.org/2000/svg";

    /// <summary>The shipped table, one lookup per language column.</summary>
    static Dictionary<string, Dictionary<string, string>> Languages()
    {
        // Lines shorter than two characters are dropped, so a blank last line, or one holding only
        // a carriage return, does not become a row.
        var rows = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "MultiLanguage"))
            .Split('\n').Where(l => l.Length >= 2).Select(l => l.Split('\t')).ToList();
        var header = rows[0];
        var result = new Dictionary<string, Dictionary<string, string>>();
        // Column 0 holds the keys, so languages start at 1. A key that stands twice makes
        // ToDictionary throw, and a row with fewer cells than the header fails on r[c], so a
        // malformed table fails whatever reads it.
        for (int c = 1; c < header.Length; c++)
            result[header[c]] = rows.Skip(1).ToDictionary(r => r[0], r => r[c]);
        return result;
    }

    /// <summary>
    /// A key the column lacks gives an empty string instead of an exception; the test with
    /// ID_NOT_IN_THE_TABLE relies on this to reach the text made of the values alone.
    /// </summary>
    static Func<string, string> Lookup(Dictionary<string, string> column) => k => column.GetValueOrDefault(k, "");

    /// <summary>
    /// Only digits between braces count as a place, which agrees with Fill leaving "{x}" and "{}"
    /// as written.
    /// </summary>
    static readonly Regex Place = new(@"\{\d+\}");
    // Words an English reason is made of and no other language of the table writes.
    static readonly Regex EnglishWords = new(@"\b(the|is|not|could|cannot|has|have|drawing|strips?|shapes?|limit|too|than|found|read|large)\b",
        RegexOptions.IgnoreCase);

    public static TheoryData<string> ReasonKeys
    {
        get
        {
            var keys = new TheoryData<string>();
            // The cases come from the table itself, so a new ID_REASON_ row is tested in each
            // language without a change here.
            foreach (var key in Languages()["English"].Keys.Where(k => k.StartsWith("ID_REASON_", StringComparison.Ordinal))) keys.Add(key);
            return keys;
        }
    }

    [Theory]
    [MemberData(nameof(ReasonKeys))]
    public void EveryReasonReadsInEveryLanguageWithEachValueOnceAndNoPlaceLeft(string key)
    {
        var languages = Languages();
        var english = languages["English"][key];
        // A set, so a place used twice counts once. As many values are made as there are distinct
        // places, numbered from 0, which means the English template may not skip a number: "{0}
        // {2}" would get two values, and the {2} left standing would be reported below.
        var places = Place.Matches(english).Select(m => m.Value).ToHashSet();
        // Values no translation would contain by chance, so that each can be counted.
        var values = Enumerable.Range(0, places.Count).Select(i => $"VALUE{i}X").ToArray();
        // Faults are gathered and asserted once at the end, so one run names each language that is
        // wrong for this key and not just the first.
        var failures = new List<string>();
        foreach (var (language, column) in languages)
        {
            string template = column[key];
            // Comparing sets lets a translation put the places in another order; one that is
            // dropped or added is reported here, one that is repeated by the count below.
            if (!Place.Matches(template).Select(m => m.Value).ToHashSet().SetEquals(places))
                failures.Add($"{language}: places differ from English: {template}");
            string text = new Reason(key, values).Text(Lookup(column));
            if (Place.IsMatch(text)) failures.Add($"{language}: a place is left: {text}");
            // The X that ends each value keeps the counts apart, as VALUE1 would also be found
            // inside VALUE10. A template such as "{0} and {0}" writes its value twice, so the
            // count is 2 and the language is reported.
            foreach (var v in values)
                if (Regex.Matches(text, v).Count != 1) failures.Add($"{language}: {v} is not there once: {text}");
            // A template of values and punctuation alone ("{0}: {1}") may well read the same everywhere.
            bool hasWords = Place.Replace(english, "").Any(char.IsLetter);
            // Two signs of a missing translation: the same sentence as English once filled with
            // the same values, or an English word left within a sentence that otherwise differs.
            // English itself is left out because it would match on both.
            if (language != "English" && hasWords && (text == new Reason(key, values).Text(Lookup(languages["English"])) || EnglishWords.IsMatch(text)))
                failures.Add($"{language}: reads in English: {text}");
        }
        Assert.Empty(failures);
    }

    /// <summary>Each way a file or picture is refused, made to happen, and the reason the player reads for it.</summary>
    public static TheoryData<string, Func<string, Exception>, string> Faults => new()
    {
        { "text that is not well-formed", _ => Catch(() => SvgNormaliser.Normalise("<svg><path d='M0 0'")), "ID_REASON_SVG_BROKEN" },
        { "entities that expand too far", _ => Catch(() => SvgSceneReader.Load(
            $"<!DOCTYPE svg [<!ENTITY a \"{new string('x', 1000)}\"><!ENTITY b \"{string.Concat(Enumerable.Repeat("&a;", 100))}\">]><svg xmlns=\"{Svg}\">&b;</svg>")),
            "ID_REASON_SVG_BROKEN" },
        { "another kind of document", _ => Catch(() => SvgNormaliser.Normalise("<html><body/></html>")), "ID_REASON_SVG_NO_ROOT" },
        { "no text at all", _ => Catch(() => SvgSceneReader.Load(null!)), "ID_REASON_SVG_EMPTY" },
        { "text beyond the reader's size", _ => Catch(() => SvgSceneReader.Load(new string(' ', SvgSceneReader.MaxInputChars + 1))), "ID_REASON_SVG_TOO_LONG" },
        { "nesting too deep", _ => Catch(() => SvgSceneReader.Load(
            $"<svg xmlns=\"{Svg}\">{string.Concat(Enumerable.Repeat("<g>", SvgSceneReader.MaxDepth + 2))}{string.Concat(Enumerable.Repeat("</g>", SvgSceneReader.MaxDepth + 2))}</svg>")),
            "ID_REASON_SVG_TOO_DEEP" },
        { "a heavy style sheet", _ => Catch(() => SvgSceneReader.Load(
            $"<svg xmlns=\"{Svg}\"><style>{string.Concat(Enumerable.Range(0, 3000).Select(i => $".c{i}{{stroke:red}}"))}</style>" +
            $"{string.Concat(Enumerable.Range(0, 1000).Select(i => $"<path class=\"c{i}\" d=\"M0 0 L9 9\"/>"))}</svg>")),
            "ID_REASON_STYLE_TOO_HEAVY" },
        { "a drawing with nothing stroked or filled", _ => Catch(() => SvgNormaliser.Normalise($"<svg xmlns=\"{Svg}\" width=\"10\" height=\"10\"/>")), "ID_REASON_NO_SHAPES" },
        { "shapes too small beside the drawing's size", _ => Catch(() => SvgNormaliser.Normalise(
            $"<svg xmlns=\"{Svg}\"><circle cx=\"0\" cy=\"0\" r=\"0.01\" fill=\"red\"/><circle cx=\"100000\" cy=\"100000\" r=\"0.01\" fill=\"red\"/></svg>")),
            "ID_REASON_SHAPES_TOO_SMALL" },
        { "a photo that is no picture", _ => Catch(() => PhotoImage.Decode("not a png"u8.ToArray(), "holiday.png")), "ID_REASON_NOT_A_PICTURE" },
        { "a file of another kind", dir => Catch(() => new MyPictures(dir).Add(Write(dir, "notes.txt", "hello"))), "ID_REASON_NOT_SUPPORTED" },
        { "a file that is not there", dir => Catch(() => new MyPictures(dir).Add(Path.Combine(dir, "gone.svg"))), "ID_REASON_NO_FILE" },
        { "a dropped drawing that is broken", dir => Catch(() => new MyPictures(dir).Add(Write(dir, "notes.svg", "<svg"))), "ID_REASON_SVG_BROKEN" },
        { "a dropped photo that is no picture", dir => Catch(() => new MyPictures(dir).Add(Write(dir, "cat.png", "not a png"))), "ID_REASON_NOT_A_PICTURE" },
    };

    /// <summary>
    /// Accepts any exception type, so that the calling test can report a wrong type together with
    /// the name of the fault. A cause that throws nothing fails here.
    /// </summary>
    static Exception Catch(Action act) => Assert.ThrowsAny<Exception>(act);

    /// <summary>
    /// Puts the file in a subfolder named "outside", so a drop comes from somewhere other than the
    /// folder where MyPictures keeps its copies. It still lies below dir and is deleted with it.
    /// </summary>
    static string Write(string dir, string name, string text)
    {
        string outside = Path.Combine(dir, "outside");
        Directory.CreateDirectory(outside);
        string path = Path.Combine(outside, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A reason may wrap another: the outer one can name the file while the one at the end of the
    /// chain tells the cause. A reason that wraps nothing is returned as it is.
    /// </summary>
    static Reason Innermost(Reason r) => r.inner is { } inner ? Innermost(inner) : r;

    [Theory]
    [MemberData(nameof(Faults))]
    public void EachRefusalCarriesItsOwnReasonAndKeepsItsDetailInTheMessage(string fault, Func<string, Exception> cause, string key)
    {
        string dir = Directory.CreateTempSubdirectory("glintwork-reason").FullName;
        try
        {
            // Runs inside the try, so the folder is deleted even when the cause does not throw.
            // Causes that work on text alone ignore dir.
            var e = cause(dir);
            // Any other type, such as a bare I/O or XML exception that got through, fails here and
            // is printed in full beside the fault's name.
            Assert.True(e is AuthoringException or SvgImportException, $"{fault}: {e}");
            var reason = Reason.Of(e);
            // The innermost key is compared because the dropped files' reasons may be wrapped in
            // one that names the file, and the outer key would then say nothing of the cause.
            Assert.Equal(key, Innermost(reason).key);
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
            // A reason about a file names it as the player knows it, never with a folder, and once.
            string french = reason.Text(Lookup(Languages()["French"]));
            Assert.DoesNotContain(dir, french);
            Assert.DoesNotMatch(EnglishWords, french);
            // These are the file names the Faults cases use, so a new case with another name must
            // add it here to be checked. Only a name that the exception's message mentions has to
            // be in the French text, and there exactly once.
            foreach (var name in new[] { "notes.txt", "gone.svg", "notes.svg", "cat.png", "holiday.png" })
                if (e.Message.Contains(name, StringComparison.Ordinal)) Assert.Single(Regex.Matches(french, Regex.Escape(name)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ARefusedFileKeepsItsReasonInTheIndexAndIsToldByTheNameThePlayerGaveIt()
    {
        string dir = Directory.CreateTempSubdirectory("glintwork-reason").FullName;
        try
        {
            // Copied in as "my-notes.svg"; the player dropped "My Notes.svg".
            string dropped = Write(dir, "My Notes.svg", "<svg");
            // The refusal still leaves the copy and its index entry on disk, and the rest of the
            // test builds on both.
            Assert.Throws<AuthoringException>(() => new MyPictures(dir).Add(dropped));
            // A new instance has nothing in memory from the first drop, so the reason and the
            // player's own file name must come from what was saved.
            var again = new MyPictures(dir);
            var e = Assert.Throws<AuthoringException>(() => again.Add(dropped));
            var reason = Reason.Of(e);
            Assert.Equal("ID_REASON_SVG_BROKEN", Innermost(reason).key);
            var german = reason.Text(Lookup(Languages()["German"]));
            Assert.StartsWith("My Notes.svg: ", german);
            Assert.DoesNotContain("my-notes", german);

            // Found in the folder at start: the same reason, under the copy's name.
            File.Delete(Path.Combine(dir, MyPictures.FolderName, MyPictures.MadeFolderName, "index.json"));
            // With the index deleted, the name the player gave is gone and only the copy is left,
            // so Refresh has to read the drawing again and can name it only as "my-notes.svg".
            var fresh = new MyPictures(dir);
            fresh.Refresh();
            Assert.Equal("my-notes.svg: Die Zeichnung ist beschädigt: Sie ist keine gültige SVG-Datei.",
                Assert.Single(fresh.NewReasons).Text(Lookup(Languages()["German"])));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("<text>hi</text>", "ID_REASON_LEFT_OUT_TEXT_ONE", "1")]
    [InlineData("<text>a</text><g><text>b</text></g>", "ID_REASON_LEFT_OUT_TEXT_MANY", "2")]
    [InlineData("<image href=\"a.png\" width=\"9\" height=\"9\"/>", "ID_REASON_LEFT_OUT_IMAGE_ONE", "1")]
    [InlineData("<path d=\"M0 0 L40 40\" stroke=\"none\" fill=\"none\"/><path d=\"M0 40 L40 0\" stroke=\"none\" fill=\"none\"/><path d=\"M9 9 L40 9\" stroke=\"none\" fill=\"none\"/>",
        "ID_REASON_LEFT_OUT_INVISIBLE_MANY", "3")]
    public void WhatADrawingLeavesOutIsToldInEveryLanguageAndInEnglishAsTheNoteSaysIt(string extra, string key, string count)
    {
        // The stroked path gives the drawing something to keep; without it, input with nothing
        // stroked or filled is refused with ID_REASON_NO_SHAPES and there would be no result to
        // look at.
        var result = SvgNormaliser.Normalise($"<svg xmlns=\"{Svg}\" width=\"100\" height=\"100\"><path d=\"M10 10 L90 90\" stroke=\"#336699\" fill=\"none\"/>{extra}</svg>");
        // Items of one kind share one reason with a count, at whatever depth they stand: two
        // texts, one of them inside a group, give a single MANY reason with "2", while one text
        // gives the ONE form with "1".
        var reason = Assert.Single(result.LeftOut!);
        Assert.Equal(key, reason.key);
        Assert.Equal([count], reason.args);
        var languages = Languages();
        // Ties the table's English wording to the importer's own notes, so changing one without
        // the other fails.
        Assert.Contains(reason.Text(Lookup(languages["English"])), result.Notes);
        foreach (var (language, column) in languages.Where(l => l.Key != "English"))
            Assert.DoesNotMatch(EnglishWords, reason.Text(Lookup(column)));
    }

    /// <summary>
    /// Values have to go in during a single pass. Filling place by place would turn the first case
    /// into "{1}.svg : {1}" and then into "x.svg : x", rewriting part of a file name.
    /// </summary>
    [Theory]
    [InlineData("{0} : {1}", new[] { "{1}.svg", "x" }, "{1}.svg : x")]          // a value is data, never a place
    [InlineData("{0} and {0}", new[] { "a" }, "a and a")]
    [InlineData("{2} {x} {} {", new[] { "a" }, "{2} {x} {} {")]                // no value, or no place: as written
    [InlineData("{0}{1}", new[] { "{0}", "{1}" }, "{0}{1}")]
    public void FillPutsEachValueInOnce(string template, string[] values, string expected)
        => Assert.Equal(expected, Reason.Fill(template, values));

    [Fact]
    public void AReasonReadBackWithoutValuesOrAKeyTheTableHasStillSaysSomething()
    {
        var lookup = Lookup(Languages()["French"]);
        // Neither key nor values, as a damaged saved reason might be read back: the general
        // sentence is used and the null args must not throw.
        Assert.Equal("Le fichier n'a pas pu être lu.", new Reason { args = null! }.Text(lookup));
        // The lookup gives an empty string for this key, so the values joined by a space are all
        // that can be told.
        Assert.Equal("a.svg b", new Reason("ID_NOT_IN_THE_TABLE", "a.svg", "b").Text(lookup));
        // An exception that carries no reason gets the same general sentence, and its own message
        // "x" is not shown to the player.
        Assert.Equal("Le fichier n'a pas pu être lu.", Reason.Of(new InvalidOperationException("x")).Text(lookup));
    }

    [Fact]
    public void ABrokenDrawingDroppedWithTheGameInFrenchIsRefusedInFrench()
    {
        // Set before the game is made, so that it starts under French. Disposal runs in reverse
        // order, so the game is closed before the scope ends.
        using var _ = new CultureScope("fr-FR");
        using var g = new MyPicturesTests.Game();
        string outside = Directory.CreateTempSubdirectory("glintwork-reason").FullName;
        try
        {
            string bad = Path.Combine(outside, "notes.svg");
            File.WriteAllText(bad, "<svg><path d='M0 0'");
            g.Input.DropFiles(bad);
            var prompt = Glintwork.UI.Prompt.PromptUI.Instance!;
            // The drop is dealt with as the game runs, so frames are stepped until the prompt
            // shows, for at most three seconds.
            Assert.True(g.RunUntil(() => prompt.IsShowing, 3f));
            // Three layers in one sentence: the prompt's own words, the file name without its
            // folder, and the cause, each joined with the French spaced colon.
            Assert.Equal("Ce fichier ne peut pas être peint : notes.svg : Le dessin est endommagé : ce n'est pas un fichier SVG bien formé.",
                prompt.ptompt_Text!.Content);
            // The developer still finds the parser's own words in the log.
            Assert.True(g.E.Log.Contains("not well-formed XML"));
        }
        finally { Directory.Delete(outside, true); }
    }
}
