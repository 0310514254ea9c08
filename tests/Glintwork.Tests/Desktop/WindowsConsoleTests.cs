using Glintwork.Desktop;
using static Glintwork.Desktop.WindowsConsole.Handle;

namespace Glintwork.Tests.Desktop;

public class WindowsConsoleTests
{
    [Theory]
    // Double-clicked, or typed in cmd or PowerShell: nothing to write to until the terminal's console is joined.
    [InlineData(Missing, Missing, true, true, true)]
    // `glintwork --help > help.txt`: the file keeps the help, errors go to the terminal.
    [InlineData(Given, Missing, true, false, true)]
    // `glintwork inspect x.svg 2> errors.txt`: the report to the terminal, the errors to the file.
    [InlineData(Missing, Given, true, true, false)]
    // Piped into another program, or run from a terminal without a console (mintty): left exactly as given.
    [InlineData(Given, Given, false, false, false)]
    public void OnlyStreamsWithNowhereToGoAreTurnedToTheTerminal(WindowsConsole.Handle output, WindowsConsole.Handle error,
        bool attach, bool toConsoleOut, bool toConsoleErr)
        => Assert.Equal(new WindowsConsole.Plan(attach, toConsoleOut, toConsoleErr), WindowsConsole.Decide(output, error));
}
