namespace Window.Tests;

/// <summary>The bars at the top of the screen stand out against every level's sky, a night's as a noon's.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudContrastTests(DisplayFixture display)
{
    [SkippableTheory]
    [InlineData(0)]   // a pale blue noon
    [InlineData(8)]   // a night
    [InlineData(14)]  // a violet night
    [InlineData(19)]  // the darkest night
    public void The_bars_empty_part_stands_out_against_the_sky(int level)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(level);
        // The intro flight starts high, with nothing but sky over the top of the screen.
        for (int i = 0; i < 5; i++) host.Step();
        var shot = GameWindow.Shot(host);

        // Right of each bar's label, and the bar's far end, where nothing has filled it yet.
        foreach (int x in new[] { 330, 1200 })
        {
            float sky = Brightness(shot[x, 47]), track = Brightness(shot[x, 68]);
            Assert.True(MathF.Abs(sky - track) > 25f, $"at x {x} the bar's empty part ({track:F0}) is lost against the sky ({sky:F0})");
        }
    }

    static float Brightness((byte R, byte G, byte B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
