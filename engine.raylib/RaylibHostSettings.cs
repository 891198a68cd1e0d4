namespace Engine.Raylib;

/// <summary>How a window host is started; the defaults are those of the desktop game.</summary>
public sealed class RaylibHostSettings
{
    public SceneList Scenes { get; init; } = new();

    /// <summary>The key-value store's file; null for the default in the data folder, empty to keep it in memory.</summary>
    public string? StorePath { get; init; }

    public string? DataFolder { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>
    /// When set, time comes from a virtual clock that moves this many seconds per frame, and frames are not
    /// paced: tests and benchmarks get the same game time however fast the machine draws.
    /// </summary>
    public double? FixedFrameDelta { get; init; }

    /// <summary>The TrueType font file; null for the one shipped with the backend.</summary>
    public string? FontPath { get; init; }

    public bool RunMarkedStartupOperations { get; init; } = true;

    public SystemLanguage? Language { get; init; }
}
