using Glintwork.Desktop.Services;

namespace Glintwork.Tests.Desktop.Services;

public class ProcessRunnerTests
{
    // An opener that starts but soon fails (xdg-open with nothing to open the target) is a failure, so that
    // the player is told and no success is logged.
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("no-such-opener-here", false)]
    public void AnOpenerCountsAsOpenedOnlyWhenItDidNotFail(string program, bool opened)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("glintwork-runner-");
        try
        {
            using var log = new EngineLog(Path.Combine(dir.FullName, "log.txt"), verbose: false, keepLines: true);
            var runner = new SystemProcessRunner(log);
            Assert.Equal(opened, runner.Open(new OpenCommand(program, [dir.FullName], dir.FullName)));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ReadGivesWhatAProgramPrintedAndNothingForOneThatFails()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("glintwork-runner-");
        try
        {
            using var log = new EngineLog(Path.Combine(dir.FullName, "log.txt"), verbose: false, keepLines: true);
            var runner = new SystemProcessRunner(log);
            Assert.Equal("VIDEOS\n", runner.Read("echo", ["VIDEOS"]));
            Assert.Null(runner.Read("false", []));
        }
        finally { dir.Delete(true); }
    }
}
