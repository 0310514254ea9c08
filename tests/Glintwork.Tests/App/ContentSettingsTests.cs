using Glintwork.App;

namespace Glintwork.Tests.App;

public class ContentSettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8000", "http://127.0.0.1:8000/", "http://127.0.0.1:8000/resource/images/")]
    [InlineData("https://cdn.example.org/glint", "https://cdn.example.org/glint/", "https://cdn.example.org/glint/resource/images/")]
    [InlineData(" HTTPS://Example.org/ ", "https://example.org/", "https://example.org/resource/images/")]
    public void HttpAndHttpsAddressesAreAccepted(string text, string server, string prefix)
    {
        Assert.True(ContentSettings.TryParseServer(text, out var uri, out _));
        Assert.Equal(server, uri!.AbsoluteUri);
        Assert.Equal(prefix, new ContentSettings(uri).UrlPrefix);
    }

    [Theory]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/srv/content")]
    [InlineData("file:///etc/")]
    [InlineData("ftp://example.org/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://user:secret@example.org/")]
    [InlineData("http://example.org/?redirect=x")]
    public void OtherAddressesAreRefused(string text)
    {
        Assert.False(ContentSettings.TryParseServer(text, out var uri, out var error));
        Assert.Null(uri);
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData(null, null, "")]
    [InlineData("{\"contentServer\":\"http://files.example.org/\"}", null, "http://files.example.org/resource/images/")]
    [InlineData("{\"contentServer\":\"http://files.example.org/\"}", "http://cli.example.org", "http://cli.example.org/resource/images/")]
    [InlineData("{\"contentServer\":\"ftp://files.example.org/\"}", null, "")]
    [InlineData("{\"contentServer\":\"http://files.example.org/\"}", "ftp://bad", "http://files.example.org/resource/images/")]
    [InlineData("{\"contentServer\":\"\"}", null, "")]
    [InlineData("{\"contentServer\":5}", null, "")]
    [InlineData("not json", null, "")]
    public void TheSettingsFileIsReadAndTheCommandLineWins(string? file, string? cli, string prefix)
    {
        using var e = Engine.CreateHeadless();
        if (file != null) File.WriteAllText(Path.Combine(e.Folders.DataPath, "settings.json"), file);
        Assert.Equal(prefix, ContentSettings.Install(e, cli).UrlPrefix);
        Assert.Same(e.Services.Get<ContentSettings>(), ContentSettings.For(e));
    }

    [Fact]
    public void TheExecutableRefusesABadContentServerAddress()
    {
        var err = Console.Error;
        var sw = new StringWriter();
        Console.SetError(sw);
        try { Assert.Equal(2, Glintwork.Desktop.Program.Main(["--content-server", "file:///etc/"])); }
        finally { Console.SetError(err); }
        Assert.Contains("http or https only", sw.ToString());
    }
}
