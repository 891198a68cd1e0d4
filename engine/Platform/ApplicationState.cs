using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application and the settings it asks the platform for.</summary>
public sealed class ApplicationState
{
    readonly string? _dataFolder;
    string? _dataPath;
    int _width, _height;
    bool _inWindow;
    double _scaleX = 1, _scaleY = 1;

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

    /// <summary>The screen's size: the window's where there is one. The interface is laid out in it.</summary>
    public int ScreenWidth => _width;

    public int ScreenHeight => _height;

    /// <summary>
    /// The size the scene is drawn at. Where there is no window it is the screen's size. In a window it
    /// is the resolution last asked for, kept as a share of the window's size, so a resized window
    /// keeps the scene's scale; the interface stays at the window's own resolution.
    /// </summary>
    public int RenderWidth => _inWindow ? Scaled(_width, _scaleX) : _width;

    public int RenderHeight => _inWindow ? Scaled(_height, _scaleY) : _height;

    public bool FullScreen { get; private set; }

    /// <summary>Asks for a resolution: the screen's size where there is no window, the scene's size in a window.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"Ignoring a resolution of {width}x{height}.");
            return;
        }
        FullScreen = fullScreen;
        if (!_inWindow)
        {
            _width = width;
            _height = height;
            return;
        }
        _scaleX = width / (double)_width;
        _scaleY = height / (double)_height;
    }

    /// <summary>The window backend reports the size the window really has; from then on the window is the screen.</summary>
    public void ReportWindowSize(int width, int height)
    {
        _inWindow = true;
        _width = width;
        _height = height;
    }

    static int Scaled(int size, double scale) => Math.Max(1, (int)Math.Round(size * scale));

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
