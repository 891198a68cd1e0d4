using System.Globalization;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace App;

/// <summary>
/// One line in the debug overlay, beside the host's "Zorbit Debug" label, that shows what the client is
/// doing: its initialization status, the player id once it has one, and whether the host is ready.
/// </summary>
public sealed class ClientStatusLine : Component
{
    static readonly GuiStyle Style = new() { FontSize = 18, TextColor = new Color(1f, 1f, 1f, 0.95f) };
    static readonly Color Backdrop = new(0f, 0f, 0f, 0.5f);

    public string Text { get; private set; } = "";

    protected override void OnGui()
    {
        Text = Describe();
        // A dark strip behind the line keeps it readable over a bright road or sky.
        DebugOverlay.Box(new Rect(332f, Screen.Height - 122f, 8.7f * Text.Length + 16f, 28f), Backdrop);
        DebugOverlay.Label(new Rect(340f, Screen.Height - 118f, 700f, 30f), Text, Style);
    }

    static string Describe()
    {
        string player = ZorGm.IsInitialized ? " · player " + ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) : "";
        string host = ZorGmControllerBase.IsInitialized ? " · ready" : "";
        return "client: " + ZorGm.Status + player + host;
    }
}
