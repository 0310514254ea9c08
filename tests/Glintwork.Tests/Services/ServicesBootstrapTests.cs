/*
 * Checks that installing the services fails as a whole when the native bridge or the URL opener is
 * absent: the error names the missing ones only, and no ServicesObjects or AudioManager is left
 * behind.
 */
using Glintwork.Audio;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

public class ServicesBootstrapTests
{
    [Theory]
    [InlineData(false, false, new[] { "INativeBridge", "IUrlOpener" })]
    [InlineData(true, false, new[] { "IUrlOpener" })]
    [InlineData(false, true, new[] { "INativeBridge" })]
    public void TheGameRefusesToStartWithoutThePlatformServicesAndNamesTheMissingOnes(bool bridge, bool opener, string[] missing)
    {
        using var e = Engine.CreateHeadless();
        if (bridge) ServicesKit.Bridge(e);
        if (opener) e.Services.Set<IUrlOpener>(new RecordingUrlOpener());
        var error = Assert.Throws<InvalidOperationException>(() => ServicesBootstrap.Install(e));
        foreach (var name in missing) Assert.Contains(name, error.Message);
        // Except leaves the services that were supplied; the first row supplies none, so nothing
        // is checked here.
        foreach (var name in new[] { "INativeBridge", "IUrlOpener" }.Except(missing)) Assert.DoesNotContain(name, error.Message);
        Assert.Null(e.Services.Get<ServicesObjects>()); // nothing half-made
        Assert.Empty(SceneObject.FindAll<AudioManager>());
    }
}
