using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// The program in the window with a pinned quality setting: at 10 the level is drawn at the window's
/// resolution, at 1 at 9/18 of it and stretched, which takes the finest detail out of the scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QualitySettingWindowTests(DisplayFixture display)
{
    static string Program()
    {
        // Built beside this project: app/bin/<configuration>/<framework>/greenwave.dll.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string root = output.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "app", "bin", output.Parent.Name, output.Name, "greenwave.dll");
    }

    /// <summary>Plays the first level for three seconds at the setting, offline of any network but the embedded tracker; the screenshot and the log.</summary>
    static (Png shot, string log) Play(int quality)
    {
        string data = Directory.CreateTempSubdirectory("quality-window-").FullName;
        try
        {
            string shot = Path.Combine(data, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string arg in new[] { Program(), "--quality", quality.ToString(), "--seconds", "3", "--screenshot", shot, "--data-dir", data })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the program ended with {process.ExitCode}: {errors.Result}");
            return (Png.Read(shot), File.ReadAllText(Path.Combine(data, "greenwave.log")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// How much each pixel differs from the mean of its left and right neighbours, over the rows between
    /// the level's top and bottom interface: sharp at full resolution, smoothed by the stretch.
    /// </summary>
    static double Detail(Png png)
    {
        double sum = 0;
        long count = 0;
        for (int y = png.Height / 6; y < png.Height * 4 / 5; y++)
        for (int x = 1; x < png.Width - 1; x++)
        {
            var (l, c, r) = (png[x - 1, y], png[x, y], png[x + 1, y]);
            sum += Math.Abs(2 * c.R - l.R - r.R) + Math.Abs(2 * c.G - l.G - r.G) + Math.Abs(2 * c.B - l.B - r.B);
            count++;
        }
        return sum / count;
    }

    [SkippableFact]
    public void Setting_ten_draws_the_level_at_the_windows_resolution_and_setting_one_at_nine_eighteenths()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var full = Play(10);
        var half = Play(1);

        Assert.Contains("Local Config will be applied. QualitySetting: 10", full.log);
        Assert.Contains("Resolution is set. W: 1280, H: 720", full.log);
        Assert.DoesNotContain("Resolution is changed!", full.log);
        Assert.Contains("Local Config will be applied. QualitySetting: 1", half.log);
        Assert.Contains("Resolution is set. W: 640, H: 360", half.log);
        Assert.Contains("Resolution is changed!", half.log);
        // The window and its screenshot keep their size; only the scene is drawn with fewer pixels.
        Assert.Equal((1280, 720), (full.shot.Width, full.shot.Height));
        Assert.Equal((1280, 720), (half.shot.Width, half.shot.Height));
        double fullDetail = Detail(full.shot), halfDetail = Detail(half.shot);
        Assert.True(halfDetail < fullDetail * 0.6, $"detail per pixel: {fullDetail:0.00} at setting 10, {halfDetail:0.00} at setting 1");
    }
}
