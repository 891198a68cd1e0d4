using Engine;

namespace Game.Tests;

/// <summary>
/// What the player sees of the countdown in a built level, frame by frame: the number or one of the last
/// three seconds' digits, never two at once, and nothing left over once the level is decided.
/// </summary>
public class CountdownScreenTests
{
    static string Level(string lights, string crossing, string finish) => $$"""
        {
          "name": "Countdown Road", "seed": 3,
          "road": { "points": [[0, 0, 0], [0, 0, 50], [0, 0, 100]] },
          "player": { "start": 0.05, "speed": 2.5 },
          "lights": [ {{lights}} ],
          "crossing": { "at": {{crossing}}, "redLightTime": 300, "sideCars": 1 },
          "finish": {{finish}},
          "startWanted": "Pil",
          "scenery": { "trees": 0, "buildings": 0 }
        }
        """;

    public static TheoryData<string, string, string, string> Endings() => new()
    {
        // The light's time runs out long before the car gets there.
        { "a loss", Level("""{ "at": 0.8, "timer": 8 }""", "0.85", "0.9"), "lost", "321" },
        // The finish comes while the last seconds are counted.
        { "a win", Level("""{ "at": 0.2, "timer": 12 }""", "0.25", "0.29"), "won", "32" },
        // The first light is passed in its last second, and the next light counts on.
        { "a near-miss", Level("""{ "at": 0.31, "timer": 12 }, { "at": 0.8, "timer": 200 }""", "0.85", "0.9"), "passed", "321" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void One_thing_at_a_time_is_shown_and_nothing_stays_behind(string ending, string json, string outcome, string digits)
    {
        using var host = LevelFixture.Host(json);
        using var log = Log.Capture();
        var countdown = CountDownManager.instance;
        var flow = GameManager.instance;
        var texts = new[] { countdown.CountDownText }.Concat(countdown.TextAnims.Select(a => a.GetComponent<UiText>()!)).ToArray();
        var seenDigits = new List<string>();
        double decidedAt = double.NaN;
        string shownBefore = "", shownAtDecision = "";
        for (int frame = 1; frame <= 40 * 60; frame++)
        {
            host.Step();
            double now = frame / 60.0;
            var shown = texts.Where(Shown).Select(t => t.Text).ToArray();
            Assert.True(shown.Length <= 1, $"{ending}: at {now:F2} s the screen shows {string.Join(" and ", shown)}");
            // The number never goes below 4: a 1, 2 or 3 is one of the last three seconds' digits.
            string? digit = shown.FirstOrDefault(s => s is "1" or "2" or "3");
            if (digit is not null && (seenDigits.Count == 0 || seenDigits[^1] != digit)) seenDigits.Add(digit);
            if (double.IsNaN(decidedAt) && Decided(outcome, flow))
            {
                decidedAt = now;
                shownAtDecision = shownBefore;
            }
            shownBefore = string.Join("", shown);
            if (now > decidedAt + 3) break;
            if (now > decidedAt + 1)
                Assert.True(outcome == "passed" ? shown.All(s => s.Length > 1) : shown.Length == 0,
                    $"{ending}: {now - decidedAt:F2} s after it the screen still shows {string.Join(" and ", shown)}");
        }
        Assert.False(double.IsNaN(decidedAt), $"{ending}: the level never came to it");
        Assert.Equal(digits, string.Join("", seenDigits));
        Assert.True(countdown.IsActiveAndEnabled, $"{ending}: the countdown stopped running");
        if (outcome != "lost") Assert.True(shownAtDecision.Length == 1, $"{ending}: no digit was showing just before (showing '{shownAtDecision}')");
        Assert.Empty(log.TextsAt(LogSeverity.Error));
    }

    static bool Shown(UiText text) => text.GameObject.ActiveInHierarchy && text.Text.Length > 0 && text.Color.A > 0.01f;

    static bool Decided(string outcome, GameManager flow) => outcome switch
    {
        "lost" => flow.PlayerLoseAlready,
        "won" => flow.PlayerWonAlready,
        _ => LightManagerParent.instance.CurrentInt == 1,
    };
}
