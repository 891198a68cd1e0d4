using Engine;

namespace Engine.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("log-sink-").FullName;
    string Current => Path.Combine(_folder, "game.log");
    string Previous => Path.Combine(_folder, "game.previous.log");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_sink_keeps_the_last_runs_file_and_starts_empty()
    {
        using (var first = new FileLogSink(Current, Previous)) first.Write(LogSeverity.Warning, "first run");
        using (var second = new FileLogSink(Current, Previous)) second.Write(LogSeverity.Information, "second run");

        Assert.EndsWith("[warning] first run", File.ReadAllLines(Previous).Single());
        Assert.EndsWith("[info] second run", File.ReadAllLines(Current).Single());
    }

    [Fact]
    public void A_file_past_its_limit_moves_aside_and_no_line_is_lost_or_cut()
    {
        const int lines = 100;
        using (var sink = new FileLogSink(Current, Previous, maxBytes: 1000))
            for (int i = 0; i < lines; i++) sink.Write(LogSeverity.Information, $"line {i}");

        var previous = File.ReadAllLines(Previous);
        var current = File.ReadAllLines(Current);
        Assert.InRange(new FileInfo(Previous).Length, 1000, 1100);
        Assert.InRange(new FileInfo(Current).Length, 1, 999);
        // Only the two files remain, and together they end with the newest lines in order.
        var kept = previous.Concat(current).Select(l => l[(l.IndexOf("line ") + 5)..]).Select(int.Parse).ToArray();
        Assert.Equal(Enumerable.Range(lines - kept.Length, kept.Length), kept);
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }
}
