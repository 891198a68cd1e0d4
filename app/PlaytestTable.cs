using System.Globalization;
using System.Text;

namespace App;

/// <summary>
/// The batch playtest's table: per level the runs, the win rate, the median and 90th-percentile seconds a
/// won run took, and how many lost runs each cause ended (and how many were still undecided at the end of
/// their time), under a line that says what was played and the seed that plays it again.
/// </summary>
public sealed class PlaytestTable(int runs, int seed, string tracker, double wallSeconds)
{
    readonly List<(string Level, IReadOnlyList<HeadlessRun.Played> Runs)> _rows = new();

    public void Add(string level, IReadOnlyList<HeadlessRun.Played> played) => _rows.Add((level, played));

    public string Text()
    {
        var inv = CultureInfo.InvariantCulture;
        int nameWidth = Math.Max("level".Length, _rows.Max(r => r.Level.Length));
        var text = new StringBuilder();
        text.Append(inv, $"playtest: {runs} runs of each of {_rows.Count} level{(_rows.Count == 1 ? "" : "s")}, seed {seed}, {tracker}, wall {wallSeconds:0.0} s\n");
        text.Append(inv, $"{"level".PadRight(nameWidth)}  {"runs",5}  {"won",5}  {"win rate",8}  {"median s",8}  {"p90 s",8}  {"red light",9}  {"crash",5}  {"stopper",7}  {"other",5}  {"undecided",9}\n");
        foreach (var (level, played) in _rows)
        {
            var won = played.Where(p => p.Outcome == "won").Select(p => p.SimulatedSeconds).Order().ToList();
            var lost = played.Where(p => p.Outcome == "lost").ToList();
            int Lost(LossCause? cause) => lost.Count(p => p.Cause == cause);
            text.Append(inv, $"{level.PadRight(nameWidth)}  {played.Count,5}  {won.Count,5}  {100.0 * won.Count / played.Count,7:0.0}%  {Seconds(won, 0.5),8}  {Seconds(won, 0.9),8}  {Lost(LossCause.RedLight),9}  {Lost(LossCause.Crash),5}  {Lost(LossCause.Stopper),7}  {Lost(null),5}  {played.Count(p => p.Outcome == "playing"),9}\n");
        }
        return text.ToString();
    }

    // The nearest-rank percentile: a time some run really took. A dash when no run was won.
    static string Seconds(List<double> sorted, double share) =>
        sorted.Count == 0 ? "-" : sorted[Math.Max(0, (int)Math.Ceiling(share * sorted.Count) - 1)].ToString("0.00", CultureInfo.InvariantCulture);
}
