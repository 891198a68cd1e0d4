using App;
using Engine;

namespace App.Tests;

/// <summary>
/// The console shows warnings and errors only, in a window as headless, unless --verbose asks for every
/// line; each line is tagged by its level, the client's debug lines as debug, not as warnings.
/// </summary>
public sealed class ConsoleLogTests
{
    [Theory]
    [InlineData(new string[0], "[warning] w|[error] e")]
    [InlineData(new[] { "--headless" }, "[warning] w|[error] e")]
    [InlineData(new[] { "--verbose" }, "[info] i|[debug] [ZorGm] : d|[debug] last message repeated 1 time|[warning] w|[error] e")]
    [InlineData(new[] { "--headless", "--verbose" }, "[info] i|[debug] [ZorGm] : d|[debug] last message repeated 1 time|[warning] w|[error] e")]
    public void The_console_shows_the_lines_of_the_levels_asked_for_tagged_by_their_level(string[] args, string shown)
    {
        var options = CommandLine.Parse(args, out string? error)!;
        Assert.Null(error);
        var written = new StringWriter();
        var console = Logs.ConsoleFor(options, written);

        console.Write(LogSeverity.Information, "i");
        console.Write(LogSeverity.Warning, "[DEBUG] [ZorGm] : d");
        console.Write(LogSeverity.Warning, "[DEBUG] [ZorGm] : d");
        console.Write(LogSeverity.Warning, "w");
        console.Write(LogSeverity.Error, "e");
        console.Flush();

        Assert.Equal(shown, string.Join("|", written.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
    }
}
