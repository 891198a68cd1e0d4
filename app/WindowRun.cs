/*
 * Opens the desktop window, prepares the client, loads the chosen level and hands the frame loop
 * to the host. The screenshot's folder and the window are tried first, and a failure of either
 * returns 1 before the client is prepared. The loop gets two callbacks: one tells whether the
 * client has settled, the other whether a signal asked for the end.
 */
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>Plays in the desktop window; with autoplay the autopilot's pointer replaces the mouse.</summary>
public static class WindowRun
{
    const double DefaultScreenshotSeconds = 3;

    public static int Play(CommandLine options, SceneList scenes, ClientSetup client, AppSettings.SoundSettings sound, EndSignals signals, Color sky)
    {
        // Known before playing, so that a screenshot that cannot be written costs no run and no stack trace.
        if (options.ScreenshotPath is { } shot)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(shot))!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The screenshot cannot be written to '{shot}': {e.Message}");
                return 1;
            }
        }
        RaylibHost host;
        try
        {
            host = new RaylibHost(client.Apply(AppOptions.Named(new EngineOptions { Scenes = scenes, StorePath = options.StorePath, DataFolder = options.DataDir, SoundVolume = sound.Volume, FirstFrameColor = sky })));
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"No window could be opened: {e.Message} Run with --headless where there is no display.");
            return 1;
        }
        using (host)
        {
            StoreDurability.Report(host.Runtime);
            client.Prepare();
            host.LoadScene(options.Level);
            if (options.Autoplay)
            {
                // One object serves both sides: the autopilot moves the same pointer that the game
                // reads.
                var pointer = new ScriptedInput();
                host.Runtime.Input.Source = pointer;
                Autopilots.Start(pointer);
            }
            // Seconds given on the command line win, a screenshot alone gives 3, and neither gives
            // null, so no time is set.
            double? seconds = options.Seconds ?? (options.ScreenshotPath is null ? null : DefaultScreenshotSeconds);
            return host.Run(seconds, options.ScreenshotPath, finished: () => ClientSetup.Settled(host.Runtime), stop: signals.EndRequested);
        }
    }
}
