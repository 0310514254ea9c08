/*
 * Checks what is kept on disk: the preferences file, the application folders and the read-only
 * content files. The preference tests share a pattern of opening an engine on a temporary folder,
 * changing values, disposing it and opening a second engine on the same folder to see what
 * survived. PlayerPrefs is static and works on the engine that is open, so the first must be
 * disposed before the next is created. Disposing also saves unsaved changes, which the crash test
 * has to prevent on purpose.
 */
using System.Text.Json.Nodes;

namespace Glintwork.Tests.Platform.Runtime;

public class StorageTests
{
    /// <summary>
    /// A fresh folder on each call, so no test sees another's preferences; the caller deletes it.
    /// </summary>
    static string NewDir() => Directory.CreateTempSubdirectory("glintwork-store-").FullName;

    [Fact]
    public void ValuesSurviveARestartInTheDocumentedShape()
    {
        var dir = NewDir();
        using (var e = Engine.CreateHeadless(dataDir: dir))
        {
            PlayerPrefs.SetInt("count", 3);
            PlayerPrefs.SetFloat("volume", 0.25f);
            PlayerPrefs.SetString("name", "ünïcode \"quoted\"");
            // The same key is set first as a number and then as text. A key has one type at a
            // time, so the second call must also remove the entry from the "int" section.
            PlayerPrefs.SetInt("swap", 1);
            PlayerPrefs.SetString("swap", "now text");
            PlayerPrefs.Save();
            // Read from disk while the engine is still open, which shows that Save wrote the file
            // and not the later Dispose.
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(e.Folders.DataPath, "prefs.json")))!;
            Assert.Equal(3, (int)json["int"]!["count"]!);
            Assert.Equal(0.25f, (float)json["float"]!["volume"]!);
            Assert.Equal("now text", (string)json["string"]!["swap"]!);
            Assert.Null(json["int"]!["swap"]);
        }
        using (var e = Engine.CreateHeadless(dataDir: dir))
        {
            Assert.Equal(3, PlayerPrefs.GetInt("count"));
            Assert.Equal(0.25f, PlayerPrefs.GetFloat("volume"));
            Assert.Equal("ünïcode \"quoted\"", PlayerPrefs.GetString("name"));
            // The key exists as text, so reading it as a number gives the default of 0 and does
            // not throw.
            Assert.Equal(0, PlayerPrefs.GetInt("swap"));
            Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
            Assert.True(PlayerPrefs.HasKey("swap"));
            PlayerPrefs.DeleteKey("swap");
            Assert.False(PlayerPrefs.HasKey("swap"));
            PlayerPrefs.DeleteAll();
            Assert.False(PlayerPrefs.HasKey("count"));
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TheFileIsWrittenAsTheJsonSerializerWritesTheSameValues()
    {
        // The file's text stays what earlier versions wrote: indented, keys in ordinal order, text other than
        // ASCII kept as it is, floats in their shortest round-trip form.
        using var e = Engine.CreateHeadless();
        // Ordinal order puts capitals before small letters, so the keys must come out as B, a.b, b
        // whatever the culture.
        var ints = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["b"] = -7, ["B"] = int.MaxValue, ["a.b"] = 0 };
        var floats = new SortedDictionary<string, float>(StringComparer.Ordinal) { ["tenth"] = 0.1f, ["tiny"] = 1e-7f, ["big"] = 3.4e38f, ["neg"] = -2.5f };
        var strings = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["name"] = "ünïcode \"quoted\" 中文 😀", ["path"] = @"C:\dir\file", ["lines"] = "one\ntwo\t<&>'", ["empty"] = "",
        };
        foreach (var (k, v) in ints) e.Prefs.SetInt(k, v);
        foreach (var (k, v) in floats) e.Prefs.SetFloat(k, v);
        foreach (var (k, v) in strings) e.Prefs.SetString(k, v);
        // Builds one section in the dictionary's sorted order; JsonObject keeps the order of
        // insertion, so the expected text is sorted as well.
        JsonObject Section<T>(SortedDictionary<string, T> d) { var o = new JsonObject(); foreach (var (k, v) in d) o[k] = JsonValue.Create(v); return o; }
        var expected = new JsonObject { ["int"] = Section(ints), ["float"] = Section(floats), ["string"] = Section(strings) }
            .ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Equal(expected, e.Prefs.Serialize());
        // With no values left the three sections are still written, each as an empty object.
        e.Prefs.DeleteAll();
        // ReplaceLineEndings turns \n into the platform's own line ending, which the serialized
        // text uses.
        Assert.Equal("{\n  \"int\": {},\n  \"float\": {},\n  \"string\": {}\n}".ReplaceLineEndings(), e.Prefs.Serialize());
    }

    [Fact]
    public void UnsavedChangesAreSavedWhenTheGameQuits()
    {
        var dir = NewDir();
        // Save is not called; leaving the using block disposes the engine, and that has to write
        // the value.
        using (var e = Engine.CreateHeadless(dataDir: dir)) PlayerPrefs.SetInt("late", 9);
        using (var e = Engine.CreateHeadless(dataDir: dir)) Assert.Equal(9, PlayerPrefs.GetInt("late"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameKeepsThePreviousFile()
    {
        var dir = NewDir();
        using (var e = Engine.CreateHeadless(dataDir: dir))
        {
            // Value 1 reaches the disk here; value 2 is the one whose save is interrupted.
            PlayerPrefs.SetInt("v", 1);
            PlayerPrefs.Save();
            PlayerPrefs.SetInt("v", 2);
            // The hook is static and so shared with any other engine in the process. It throws
            // just for paths in this test's folder, and the finally block clears it even when the
            // assertion fails.
            FileIO.BeforeRenameHook = tmp => { if (tmp.Contains(dir)) throw new IOException("power cut"); };
            // A failed save returns false and is logged; the exception must not reach the caller.
            try { Assert.False(e.Prefs.Save()); }
            finally { FileIO.BeforeRenameHook = null; }
            Assert.True(e.Log.Contains("Saving preferences"));
            // Simulate the process dying with a half-written temporary file left behind.
            File.WriteAllText(Path.Combine(e.Folders.DataPath, "prefs.json.tmp-1-dead"), "{\"int\":{\"v\":");
            // Empties the values in memory, which counts as another unsaved change.
            e.Prefs.DeleteAll();
            // Without this, Dispose would save the emptied values over the file and the test could
            // not tell whether value 1 had survived. Reflection is used to set the property from
            // outside.
            typeof(PrefStore).GetProperty("Dirty")!.SetValue(e.Prefs, false); // the crash loses memory, not disk
        }
        using (var e = Engine.CreateHeadless(dataDir: dir))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("v"));
            // The half-written file must be removed by the next start, not merely ignored.
            Assert.Empty(Directory.GetFiles(e.Folders.DataPath, "prefs.json.tmp-*"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The cases are a file cut off midway, valid JSON whose root is not an object, a value of the
    /// wrong type in a section, and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":{\"a\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsSetAsideAndTheGameStartsFresh(string content)
    {
        var dir = NewDir();
        // The file has to be in place before the engine starts, so the test creates the data
        // folder itself.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), content);
        using (var e = Engine.CreateHeadless(dataDir: dir))
        {
            Assert.False(PlayerPrefs.HasKey("a"));
            var aside = Directory.GetFiles(e.Folders.DataPath, "prefs.json.corrupt-*");
            Assert.Single(aside);
            // The bad file is kept unchanged under another name, so its content can still be
            // recovered by hand.
            Assert.Equal(content, File.ReadAllText(aside[0]));
            Assert.True(e.Log.Contains("corrupt"));
            // Saved on Dispose and read back below, which shows that the broken file no longer
            // stands in the way of new ones.
            PlayerPrefs.SetInt("a", 5);
        }
        using (var e = Engine.CreateHeadless(dataDir: dir)) Assert.Equal(5, PlayerPrefs.GetInt("a"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void FoldersFollowXdgUnlessOverridden()
    {
        // An explicit folder is used exactly as given, with no application name added to it.
        var f = AppFolders.Default("/tmp/gw-data", "/tmp/gw-cache");
        Assert.Equal("/tmp/gw-data", f.DataPath);
        var d = AppFolders.Default();
        Assert.EndsWith("Glintwork", d.DataPath);
        Assert.EndsWith("Glintwork", d.CachePath);
        Assert.NotEqual(d.DataPath, d.CachePath);
    }

    [Fact]
    public void BuiltInResourcesLoadByPathWithoutExtensionAndStayInsideTheRoot()
    {
        var root = NewDir();
        Directory.CreateDirectory(Path.Combine(root, "SVG"));
        File.WriteAllText(Path.Combine(root, "data.txt"), "catalogue");
        File.WriteAllText(Path.Combine(root, "SVG", "rose.svg"), "<svg/>");
        File.WriteAllBytes(Path.Combine(root, "rose.png"), [0x89, 0x50]);
        // The root is itself a folder directly in the temp path, so this file is what
        // "../outside-secret" would reach if the lookup could leave the root.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-secret.txt"), "secret");
        using var e = Engine.CreateHeadless(contentRoot: root);
        Assert.Equal("catalogue", Resources.LoadText("data"));
        Assert.Equal("<svg/>", Resources.LoadText("SVG/rose"));
        // The name matches rose.png in the root; the rose.svg in the SVG folder needs its folder
        // in the path.
        Assert.Equal(new byte[] { 0x89, 0x50 }, Resources.LoadBytes("rose"));
        Assert.Null(Resources.LoadText("SVG/missing"));
        Assert.Null(Resources.LoadText("../outside-secret"));
        // An absolute path must give null too, as joining it to the root with Path.Combine would
        // discard the root.
        Assert.Null(Resources.LoadText("/etc/hostname"));
        // Names are listed without folder or extension.
        Assert.Equal(["rose"], e.Resources.List("SVG"));
        Directory.Delete(root, true);
    }
}
