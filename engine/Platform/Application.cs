namespace Engine;

/// <summary>Device and application facts and settings of the engine running on this thread.</summary>
public static class Application
{
    static ApplicationState Current => EngineRuntime.Current.App;

    public static RuntimePlatform Platform => Current.Platform;
    public static string Identifier => Current.Identifier;
    public static string Version => Current.Version;
    public static string ProductName => Current.ProductName;
    public static SystemLanguage SystemLanguage => Current.SystemLanguage;
    public static string DataPath => Current.DataPath;

    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => Current.VSyncCount;
        set => Current.VSyncCount = value;
    }

    /// <summary>Hands the address to the platform's opener; false when none could take it.</summary>
    public static bool OpenUrl(string url) => Current.UrlOpener.Open(url);

    /// <summary>Asks the application to end after the current frame.</summary>
    public static void Quit() => Current.Quit();
}

/// <summary>The screen (the window's drawing area on the desktop).</summary>
public static class Screen
{
    static ApplicationState Current => EngineRuntime.Current.App;

    public static int Width => Current.ScreenWidth;
    public static int Height => Current.ScreenHeight;
    public static bool FullScreen => Current.FullScreen;

    public static void SetResolution(int width, int height, bool fullScreen) => Current.SetResolution(width, height, fullScreen);
}
