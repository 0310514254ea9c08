using System.Text;
using System.Text.Json.Nodes;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.Tests.App;

public class CatalogueFormatTests
{
    const string OneRecord = """{"BuildIn":"{\"Items\":[{\"picName\":\"p1\",\"templateType\":1,\"index\":3,\"thumbnailpath\":\"\",\"activeTime\":\"\",\"isNew\":true}]}"}""";

    static string TempFile() => Path.Combine(Path.GetTempPath(), "glintwork-db-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void TheOneRecordExampleRoundTripsByteForByte()
    {
        using var e = Engine.CreateHeadless();
        var path = Path.Combine(e.Folders.DataPath, ".db");
        File.WriteAllText(path, OneRecord);
        var db = new ItemDatabase();
        db.Load(path);
        var r = Assert.Single(db.buildinItems);
        Assert.Equal(("p1", 1, 3, "", "", true), (r.picName, r.templateType, r.index, r.thumbnailpath, r.activeTime, r.isNew));
        var copy = path + ".copy";
        db.Save(copy);
        Assert.Equal(Encoding.UTF8.GetBytes(OneRecord), File.ReadAllBytes(copy));
    }

    [Fact]
    public void OnlyThePlayersCatalogueIsWrittenAndAnEmptyOneLoadsBackEmpty()
    {
        using var e = Engine.CreateHeadless();
        var path = Path.Combine(e.Folders.DataPath, ".db");
        var db = new ItemDatabase();
        db.specialItems.Add(new ItemData { picName = "s" });
        db.testItems.Add(new ItemData { picName = "t" });
        db.recommendItems.Add(new ItemData { picName = "r" });
        db.newItems.Add(new ItemData { picName = "n" });
        db.Save(path);
        Assert.Equal("""{"BuildIn":"{\"Items\":[]}"}""", File.ReadAllText(path));
        var back = new ItemDatabase { buildinItems = [new ItemData { picName = "old" }] };
        back.recommendItems.Add(new ItemData { picName = "keep" });
        back.Load(path);
        Assert.Empty(back.buildinItems);
        Assert.Equal("keep", Assert.Single(back.recommendItems).picName);
    }

    [Fact]
    public void QuotesAndBackslashesAreEscapedTwiceAndReadBackUnchanged()
    {
        using var e = Engine.CreateHeadless();
        var path = Path.Combine(e.Folders.DataPath, ".db");
        var db = new ItemDatabase();
        db.buildinItems.Add(new ItemData { picName = "a\"b\\c", thumbnailpath = "line\nbreak", activeTime = "é☃", index = -4, isNew = false });
        db.buildinItems.Add(new ItemData { picName = null, index = int.MaxValue, isNew = true }); // absent text
        db.Save(path);
        var text = File.ReadAllText(path);
        Assert.Contains(@"\""picName\"":\""a\\\""b\\\\c\""", text); // a\"b\\c inside, escaped again outside
        Assert.Contains(@"\""thumbnailpath\"":\""line\\nbreak\""", text);
        Assert.Contains("""\"picName\":\"\",""", text);
        var back = new ItemDatabase();
        back.Load(path);
        Assert.Equal("a\"b\\c", back.buildinItems[0].picName);
        Assert.Equal("line\nbreak", back.buildinItems[0].thumbnailpath);
        Assert.Equal("é☃", back.buildinItems[0].activeTime);
        Assert.Equal(-4, back.buildinItems[0].index);
        Assert.Equal("", back.buildinItems[1].picName);
        Assert.Equal(int.MaxValue, back.buildinItems[1].index);
        Assert.True(back.buildinItems[1].isNew);
        // The file stays valid JSON for any other reader.
        Assert.Equal(text, JsonNode.Parse(text)!["BuildIn"]!.GetValue<string>() is string inner ? "{\"BuildIn\":" + JsonHelper.QuoteString(inner) + "}" : "");
    }

    [Fact]
    public void MissingMembersKeepTheirInitialValuesAndUnknownOnesAreIgnored()
    {
        var list = ItemDatabase.ParseFileText("""{"BuildIn":"{\"Items\":[{\"picName\":\"x\",\"colour\":\"red\"},{}]}","Other":1}""");
        Assert.Equal(2, list.Count);
        Assert.Equal(("x", 0, 0, null, null, false), (list[0].picName, list[0].templateType, list[0].index, list[0].thumbnailpath, list[0].activeTime, list[0].isNew));
        Assert.Null(list[1].picName);
    }

    [Fact]
    public void TheListHelperWrapsItemsAndReadsThemBack()
    {
        var items = new List<ItemData> { new() { picName = "p", templateType = 2, index = 9, thumbnailpath = "t", activeTime = "01/02/2027" } };
        var json = JsonHelper.ToJson(items);
        Assert.Equal("""{"Items":[{"picName":"p","templateType":2,"index":9,"thumbnailpath":"t","activeTime":"01/02/2027","isNew":false}]}""", json);
        var back = Assert.Single(JsonHelper.FromJson<ItemData>(json));
        Assert.Equal((TemplateType)2, (TemplateType)back.templateType);
        Assert.Throws<FormatException>(() => JsonHelper.FromJson<ItemData>("""{"Items":{}}"""));
        Assert.Throws<FormatException>(() => JsonHelper.FromJson<ItemData>("""{"Items":[{"index":true}]}"""));
    }

    static List<ItemData> Parse(string arrayJson)
    {
        using var e = Engine.CreateHeadless();
        return SplashDownload.ParseItemsData((JsonArray)JsonNode.Parse(arrayJson)!);
    }

    [Fact]
    public void NumericStringsAreTheSameAsNumbers()
    {
        var a = Parse("""[{"picName":"p","templateType":"1","index":"3","thumbnailpath":"","activeTime":""}]""")[0];
        var b = Parse("""[{"picName":"p","templateType":1,"index":3,"thumbnailpath":"","activeTime":""}]""")[0];
        Assert.Equal(JsonHelper.ToJson([a]), JsonHelper.ToJson([b]));
        Assert.Equal(1, a.templateType);
        Assert.False(a.isNew);
    }

    [Fact]
    public void ItemsThatLackAMemberOrHoldABadNumberOrNameAreSkippedAndTheRestKept()
    {
        using var e = Engine.CreateHeadless();
        var list = SplashDownload.ParseItemsData((JsonArray)JsonNode.Parse("""
        [
          {"picName":"ok1","templateType":0,"index":1,"thumbnailpath":"","activeTime":""},
          {"picName":"noIndex","templateType":0,"thumbnailpath":"","activeTime":""},
          {"picName":"float","templateType":0.5,"index":1,"thumbnailpath":"","activeTime":""},
          {"picName":"word","templateType":"one","index":1,"thumbnailpath":"","activeTime":""},
          {"picName":"huge","templateType":0,"index":99999999999,"thumbnailpath":"","activeTime":""},
          {"picName":"../escape","templateType":0,"index":1,"thumbnailpath":"","activeTime":""},
          {"picName":"","templateType":0,"index":1,"thumbnailpath":"","activeTime":""},
          {"picName":null,"templateType":0,"index":1,"thumbnailpath":"","activeTime":""},
          "not an object",
          {"picName":"ok2","templateType":"-1","index":2,"thumbnailpath":7,"activeTime":"x","isNew":true}
        ]
        """)!);
        Assert.Equal(["ok1", "ok2"], list.Select(i => i.picName));
        Assert.Equal("7", list[1].thumbnailpath);
        Assert.False(list[1].isNew);
        Assert.Equal(8, e.Log.Lines.Count(l => l.Contains("Catalogue item")));
    }

    [Fact]
    public void NamesDifferingOnlyInLetterCaseAreDifferentPictures()
    {
        using var _ = new CultureScope("en-US");
        string update = CatalogueWorld.MakeUpdate([], [], [CatalogueWorld.Item("Rose", 0), CatalogueWorld.Item("rose", 1)]);
        string data = """{"Item":[{"picName":"ROSE","templateType":0,"index":1,"thumbnailpath":"","activeTime":""}]}""";
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0), data: data, update: update);
        w.RunOn(1);
        Assert.Equal(["Rose", "rose", "ROSE"], w.RunOn(2).Names);
    }

    [Theory]
    [InlineData("flower_daisy", true)]
    [InlineData("Fleur été 2", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData(".", false)]
    [InlineData("name.", false)]
    [InlineData("c:x", false)]
    [InlineData("a?b", false)]
    [InlineData("tab\there", false)]
    public void PictureNamesThatCannotBeFileNamesAreRefused(string name, bool safe) => Assert.Equal(safe, PicNames.IsSafe(name));
}
