using System.Text.Json.Nodes;

namespace Glintwork.Tests.Faults;

/// <summary>
/// A data folder holding what a player has made: two pictures' progress and completion, a works record,
/// a setting, a capture and a finished recording. A fault is set up in it, and afterwards everything here
/// must still be stored.
/// </summary>
sealed class StoredWork : IDisposable
{
    public const string Works = """{"0":{"picName":"rose","templateType":0,"index":3,"thumbnailpath":"","activeTime":""},"1":{"picName":"tulip","templateType":0,"index":4,"thumbnailpath":"","activeTime":""}}""";

    static readonly (string Key, object Value)[] Values =
    [
        ("rose", "0,1,2"), ("ItemroseCompletion", 0.5f), ("ItemHasColoringrose", 1),
        ("tulip", "0,1"), ("ItemtulipCompletion", 1f), ("ItemHasColoringtulip", 1), ("TemplateCompletetulip", 1),
        ("HasColoringTemplates", Works), ("MusicState", 1),
    ];

    public string Root { get; } = Directory.CreateTempSubdirectory("glintwork-fault-").FullName;
    public string DataDir => Path.Combine(Root, "data");
    public string CacheDir => Path.Combine(Root, "cache");
    public string PrefsPath => Path.Combine(DataDir, "prefs.json");
    public string CapturePath => Path.Combine(DataDir, "rose.png");
    public string VideoPath => Path.Combine(DataDir, "videos", "tulip.mp4");
    readonly byte[] capture = Png.Encode(new byte[2 * 2 * 4], 2, 2);
    readonly byte[] video = [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p'];

    public StoredWork()
    {
        using (var e = Engine.CreateHeadless(dataDir: Root))
        {
            foreach (var (key, value) in Values)
                switch (value)
                {
                    case int i: e.Prefs.SetInt(key, i); break;
                    case float f: e.Prefs.SetFloat(key, f); break;
                    case string s: e.Prefs.SetString(key, s); break;
                }
            Assert.True(e.Prefs.Save());
        }
        File.WriteAllBytes(CapturePath, capture);
        Directory.CreateDirectory(Path.GetDirectoryName(VideoPath)!);
        File.WriteAllBytes(VideoPath, video);
    }

    /// <summary>The stored preferences as JSON, to plant a fault in.</summary>
    public JsonObject PrefsJson => JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();

    /// <summary>Replaces the text of the file, for faults the JSON writer would never make.</summary>
    public void EditPrefsText(Func<string, string> edit) => File.WriteAllText(PrefsPath, edit(File.ReadAllText(PrefsPath)));

    public Engine Open(IClock? clock = null) => Engine.CreateHeadless(dataDir: Root, clock: clock);

    /// <summary>Everything the player made is stored: read back by a fresh start of the game.</summary>
    public void AssertNothingLost()
    {
        using var e = Open();
        foreach (var (key, value) in Values)
            switch (value)
            {
                case int i: Assert.True(i == e.Prefs.GetInt(key, -1), $"{key} lost"); break;
                case float f: Assert.True(f == e.Prefs.GetFloat(key, -1), $"{key} lost"); break;
                case string s when key == "HasColoringTemplates":
                    // Works may have been added; the ones stored before stay, first and in order.
                    var stored = JsonNode.Parse(e.Prefs.GetString(key, "{}"))!.AsObject();
                    foreach (var (member, work) in JsonNode.Parse(s)!.AsObject())
                        Assert.True(JsonNode.DeepEquals(work, stored[member]), $"work {member} lost");
                    break;
                case string s: Assert.True(s == e.Prefs.GetString(key, "(missing)"), $"{key} lost"); break;
            }
        Assert.Equal(capture, File.ReadAllBytes(CapturePath));
        Assert.Equal(video, File.ReadAllBytes(VideoPath));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
