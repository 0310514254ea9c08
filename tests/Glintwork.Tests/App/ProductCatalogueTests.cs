/*
 * Checks the catalogue texts that ship with the game, using the loader's own parser and not a
 * second reading of the format. Read parses the built-in list and the three sections of the update
 * text, and the first three tests check names, pools and dates on the result. The last test feeds
 * the same texts to a CatalogueWorld and launches on three days in a row.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.Tests.App;

/// <summary>The shipped catalogue texts: well formed, and every picture they name is built in.</summary>
public class ProductCatalogueTests
{
    /// <summary>
    /// The texts are read from the content folder next to the test binaries, so they must be copied
    /// there by the build.
    /// </summary>
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    sealed record Sections(List<ItemData> Data, List<ItemData> Group, List<ItemData> Special, List<ItemData> Pool, List<string> Log);

    static Sections Read()
    {
        // The engine must exist before the loader object is made and is disposed on return, so the
        // log lines are copied into a list that outlives it.
        using var e = Engine.CreateHeadless();
        var loader = new SceneObject("loader").AddComponent<SplashDownload>();
        var data = SplashDownload.LoadResourceItems();
        var doc = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "update")))!;
        return new(data, loader.ParseData(doc, "Test"), loader.ParseData(doc, "Special"), loader.ParseData(doc, "Recommend"),
            e.Log.Lines.ToList());
    }

    [Fact]
    public void EveryItemParsesAndEveryPictureNamedIsBuiltIn()
    {
        var s = Read();
        // The loader skips a record it cannot read and only logs it, so a typing error in the
        // texts would otherwise show up just as a missing picture.
        Assert.DoesNotContain(s.Log, l => l.Contains("skipped") || l.StartsWith("Error", StringComparison.Ordinal));
        Assert.True(s.Data.Count >= 6, $"the built-in catalogue holds {s.Data.Count} pictures");
        Assert.NotEmpty(s.Group);
        foreach (var item in s.Data.Concat(s.Group).Concat(s.Special).Concat(s.Pool))
            Assert.True(File.Exists(Path.Combine(Content, "SVG", item.picName + ".svg")), $"{item.picName} is not built in");
        // The built-in records must be numbered 1, 2, 3 and so on in the order of the text,
        // without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, s.Data.Count), s.Data.Select(i => i.index));
    }

    [Fact]
    public void TheReleasePoolsAddPicturesTheCatalogueDoesNotHaveYet()
    {
        var s = Read();
        var all = s.Data.Concat(s.Group).Concat(s.Special).Concat(s.Pool).Select(i => i.picName).ToList();
        // One comparison covers all four sections: a name used twice, within a section or across
        // two, makes the distinct count smaller.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.True(s.Pool.Count >= 20, $"the pool holds {s.Pool.Count} pictures");
        Assert.Contains(s.Pool, i => i.templateType == (int)TemplateType.Free);
        Assert.Contains(s.Pool, i => i.templateType == (int)TemplateType.Reward);
    }

    [Fact]
    public void SpecialsAreDatedDaysSpreadOver2027()
    {
        var s = Read();
        Assert.True(s.Special.Count >= 4, $"{s.Special.Count} specials");
        // ParseExact demands two digits each for month and day, month first, so "2/14/2027" would
        // throw and fail the test.
        var days = s.Special.Select(i => DateTime.ParseExact(i.activeTime!, "MM'/'dd'/'yyyy", CultureInfo.InvariantCulture)).ToList();
        Assert.All(days, d => Assert.Equal(2027, d.Year));
        Assert.True(days.Select(d => d.Month).Distinct().Count() >= 4);
    }

    [Fact]
    public void TheShippedTextsReleaseAValentinesSpecialAndThenAPoolPair()
    {
        using var _ = new CultureScope("en-US");
        var s = Read();
        string valentine = s.Special.First(i => i.activeTime == "02/14/2027").picName!;
        // The world starts on 13 February, so the first launch merges the group and the special
        // falls on the second.
        using var w = new CatalogueWorld(new DateTime(2027, 2, 13, 9, 0, 0),
            data: File.ReadAllText(Path.Combine(Content, "data")), update: File.ReadAllText(Path.Combine(Content, "update")));
        var first = w.Run();
        Assert.Equal(s.Group.Concat(s.Data).Select(i => i.picName), first.Names);
        w.Clock.SetLocal(new DateTime(2027, 2, 14, 9, 0, 0));
        // The special comes alone and counts as a release, which takes the count from 0 to 1 for
        // the pair on the next day.
        Assert.Equal([valentine], w.Run().NewNames);
        w.Clock.SetLocal(new DateTime(2027, 2, 15, 9, 0, 0));
        var pair = w.Run();
        Assert.Equal(2, pair.NewNames.Length);
        Assert.Equal([(int)TemplateType.Reward, (int)TemplateType.Free], pair.Catalogue.Take(2).Select(i => i.templateType)); // UpdateCount 1: reward first
    }
}
