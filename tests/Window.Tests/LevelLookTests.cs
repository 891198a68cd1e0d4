using Engine.Raylib;

namespace Window.Tests;

/// <summary>Every level reads as a place of its own: no two share both their sky and their ground.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelLookTests(DisplayFixture display)
{
    [SkippableFact]
    public void No_two_levels_look_alike()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        int count = GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels")).Count;
        var looks = new List<(string name, Rgb sky, Rgb ground)>();
        for (int level = 0; level < count; level++)
        {
            using var host = GameWindow.Open(level);
            // Behind the car once it drives: the sky over the horizon, the ground either side of the road.
            var car = GameWindow.Find<CarMove>();
            for (int frame = 0; car._moveEnum != MoveEnum.Moving && frame < 600; frame++) host.Step();
            for (int frame = 0; frame < 30; frame++) host.Step();
            var shot = GameWindow.Shot(host);
            looks.Add((Name(level), Median(shot, 0, 1280, 128, 150), Median(shot, [(0, 260), (1020, 1280)], 420, 540)));
        }

        var alike = new List<string>();
        for (int a = 0; a < looks.Count; a++)
        for (int b = a + 1; b < looks.Count; b++)
        {
            float sky = looks[a].sky.Distance(looks[b].sky), ground = looks[a].ground.Distance(looks[b].ground);
            if (sky + ground < 45f) alike.Add($"{looks[a].name} and {looks[b].name} (sky {sky:F0} apart, ground {ground:F0})");
        }
        Assert.True(alike.Count == 0, "these levels look alike: " + string.Join("; ", alike) + "\n" +
            string.Join("\n", looks.Select(l => $"{l.name}: sky {l.sky}, ground {l.ground}")));
    }

    static string Name(int level) => GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"))[level].Name;

    readonly record struct Rgb(int R, int G, int B)
    {
        public float Distance(Rgb o) => MathF.Sqrt((R - o.R) * (R - o.R) + (G - o.G) * (G - o.G) + (B - o.B) * (B - o.B));
        public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
    }

    static Rgb Median(Png shot, int x0, int x1, int y0, int y1) => Median(shot, [(x0, x1)], y0, y1);

    // The median of each channel: a tree or a building in the band moves it little.
    static Rgb Median(Png shot, (int x0, int x1)[] spans, int y0, int y1)
    {
        var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
        foreach (var (x0, x1) in spans)
        for (int y = y0; y < y1; y += 2)
        for (int x = x0; x < x1; x += 2)
        {
            var c = shot[x, y];
            r.Add(c.R); g.Add(c.G); b.Add(c.B);
        }
        static int Mid(List<int> v) { v.Sort(); return v[v.Count / 2]; }
        return new Rgb(Mid(r), Mid(g), Mid(b));
    }
}
