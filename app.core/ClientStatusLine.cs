using System.Globalization;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace App;

/// <summary>
/// One line in the debug overlay, beside the host's "Zorbit Debug" label, that shows what the client is
/// doing: its initialization status, the player id once it has one, whether the host is ready, and the
/// live tuner's quality setting with its source beside the frame rate the game reaches.
/// </summary>
public sealed class ClientStatusLine : Component
{
    static readonly GuiStyle Style = new() { FontSize = 12, TextColor = new Color(1f, 1f, 1f, 0.95f) };
    static readonly Color Backdrop = new(0f, 0f, 0f, 0.5f);

    float _countingSince = -1f;
    int _framesCounted;

    public string Text { get; private set; } = "";

    /// <summary>Frames per second of real time over the last whole second; 0 until one has passed.</summary>
    public float FrameRate { get; private set; }

    protected override void Update()
    {
        float now = Time.RealTimeSinceStart;
        if (_countingSince < 0f)
        {
            _countingSince = now;
            return;
        }
        _framesCounted++;
        float elapsed = now - _countingSince;
        if (elapsed < 1f) return;
        FrameRate = _framesCounted / elapsed;
        _framesCounted = 0;
        _countingSince = now;
    }

    protected override void OnGui()
    {
        Text = Describe();
        // A dark strip behind the line keeps it readable over a bright road or sky. It sits in the bottom right
        // corner, below the drag hint and right of the level's name, clear of the wanted-kind badge and the
        // upgrade bar at the bottom left.
        float width = 5.9f * Text.Length + 10f;
        float left = MathF.Max(332f, Screen.Width - width - 6f);
        DebugOverlay.Box(new Rect(left, Screen.Height - 18f, width, 16f), Backdrop);
        DebugOverlay.Label(new Rect(left + 5f, Screen.Height - 16f, 700f, 14f), Text, Style);
    }

    string Describe()
    {
        string player = ZorGm.IsInitialized ? " · player " + ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) : "";
        string host = ZorGmControllerBase.IsInitialized ? " · ready" : "";
        string quality = ZorGm.LiveTune is { } tuner
            ? " · quality " + tuner.CurrentQualitySetting.ToString(CultureInfo.InvariantCulture)
              + " (" + tuner.Source + (tuner.IsTuningCompleted ? ", final" : "") + ")"
            : "";
        string fps = " · " + FrameRate.ToString("0", CultureInfo.InvariantCulture) + " fps";
        return "client: " + ZorGm.Status + player + host + quality + fps;
    }
}
