using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application and the settings it asks the platform for.</summary>
public sealed class ApplicationState
{
    readonly string? _dataFolder;
    string? _dataPath;
    int _width, _height;

    internal ApplicationState(EngineOptions options)
    {
        Platform = options.Platform;
        Identifier = options.Identifier;
        Version = options.Version;
        ProductName = options.ProductName;
        SystemLanguage = options.Language ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        _dataFolder = options.DataFolder;
        UrlOpener = options.UrlOpener;
        _width = options.ScreenWidth;
        _height = options.ScreenHeight;
    }

    public RuntimePlatform Platform { get; }

    /// <summary>Package-style application id, such as com.example.game.</summary>
    public string Identifier { get; }

    public string Version { get; }

    public string ProductName { get; }

    public SystemLanguage SystemLanguage { get; }

    /// <summary>The folder that keeps the application's files between runs.</summary>
    public string DataPath => _dataPath ??= _dataFolder ?? (Identifier.Length > 0
        ? DataFolders.ForApplication(Identifier)
        : throw new InvalidOperationException("The application has no data folder: its options name neither a data folder nor an identifier."));

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>Frames per second the application asks for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 presents frames at once, 1 waits for every vertical blank, 2 for every second one.</summary>
    public int VSyncCount { get; set; } = 1;

    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    public bool FullScreen { get; private set; }

    /// <summary>Raised after the resolution changed; the window backend applies it.</summary>
    public event Action<int, int>? ResolutionChanged;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Ignoring a resolution of {width}x{height}.");
            return;
        }
        FullScreen = fullScreen;
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        ResolutionChanged?.Invoke(width, height);
    }

    /// <summary>The window backend reports the size the window really has.</summary>
    public void ReportWindowSize(int width, int height)
    {
        _width = width;
        _height = height;
    }

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
