using System.Diagnostics;
using System.Globalization;
using System.Text;
using App.Tests;

namespace Window.Tests;

/// <summary>
/// The program in the window with a pinned quality setting: at 10 the level is drawn at the window's
/// resolution, at 1 at 9/18 of it and stretched, which takes the finest detail out of the scene.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QualitySettingWindowTests(DisplayFixture display)
{
    // The host logs it in the frame that puts a setting into effect, and draws that frame at the new resolution.
    const string Applied = "Resolution is set. W: ";
    // The intro flight is over and the camera follows the car: both shots show the same kind of view.
    const string Following = "CamCloseEnough";

    /// <summary>
    /// Plays the first level at the setting, with the embedded tracker, until the client has put the setting
    /// into effect and the camera follows the car, then ends the run with SIGTERM, which writes the last frame
    /// drawn; the screenshot and the log. The setting takes effect once the tracker has answered the client's
    /// start, so the run is ended on those lines, not after wall seconds a loaded machine may not reach them in.
    /// </summary>
    static async Task<(Png shot, string log)> Play(int quality)
    {
        string data = Directory.CreateTempSubdirectory("quality-window-").FullName;
        try
        {
            string shot = Path.Combine(data, "shot.png");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The seconds only end a run that never gets there; nothing here measures time.
            foreach (string arg in new[] { GameProcess.ProgramPath(), "--verbose", "--quality", quality.ToString(CultureInfo.InvariantCulture),
                         "--seconds", "60", "--screenshot", shot, "--data-dir", data })
                start.ArgumentList.Add(arg);
            start.Environment.Remove(GameProcess.AppSecretVariable);
            using var process = new Process { StartInfo = start };
            var errors = new StringBuilder();
            var ready = new TaskCompletionSource();
            bool settingApplied = false, following = false;
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                    settingApplied |= e.Data.Contains(Applied);
                    following |= e.Data.Contains(Following);
                    if (settingApplied && following) ready.TrySetResult();
                }
            };
            process.Start();
            var output = process.StandardOutput.ReadToEndAsync();
            process.BeginErrorReadLine();
            try
            {
                await Task.WhenAny(ready.Task, process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(120));
                Assert.True(ready.Task.IsCompleted, $"the run ended before it put quality setting {quality} into effect behind the car: {errors}");
                using (var kill = Process.Start("kill", ["-s", "TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            await output;
            Assert.True(process.ExitCode == 0, $"the program ended with {process.ExitCode}: {errors}");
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
    public async Task Setting_ten_draws_the_level_at_the_windows_resolution_and_setting_one_at_nine_eighteenths()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var full = await Play(10);
        var half = await Play(1);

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
