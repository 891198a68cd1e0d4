using Engine;

namespace ZorbitUtils;

/// <summary>
/// Base of scene components of which exactly one may live. The instance is found on first demand or
/// when the first copy is created, runs its <see cref="OnAwake"/> once, and later copies remove their
/// whole scene object, so a singleton that survives scene loads clears out the next scene's copy.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    const string DebugLabelText = "Zorbit Debug";

    // Each engine run finds its own instance: one of another run is none of this one's, or the first
    // copy in a new run would destroy itself in favour of it.
    static readonly RunLocal<T?> _instance = new();

    static readonly GuiStyle OutlineStyle = new() { FontSize = 24 };
    static readonly GuiStyle LabelStyle = new() { FontSize = 24, TextColor = Color.White };

    protected bool DrawDebugLabel;

    public static T? Instance
    {
        get
        {
            var instance = _instance.Value;
            if (instance != null) return instance;
            instance = _instance.Value = FindFirstObjectByType<T>();
            if (instance != null) instance.OnAwake();
            else LogMissing();
            return instance;
        }
        set => _instance.Value = value;
    }

    /// <summary>The creation hook, run once on the instance that <see cref="Instance"/> settles on.</summary>
    protected virtual void OnAwake() { }

    protected sealed override void Awake()
    {
        var instance = Instance;
        if (instance == null)
        {
            instance = _instance.Value = FindFirstObjectByType<T>();
            if (instance != null)
            {
                instance.OnAwake();
            }
            else
            {
                LogMissing();
                LogMissing();
            }
        }
        if (instance != null && instance != this) Destroy(GameObject);
    }

    protected sealed override void OnGui()
    {
        if (!DrawDebugLabel) return;
        var rect = new Rect(35f, Screen.Height - 130f, 300f, 80f);
        DrawOutline(rect, DebugLabelText, 2, OutlineStyle);
        DebugOverlay.Label(rect, DebugLabelText, LabelStyle);
    }

    static void DrawOutline(Rect r, string t, int strength, GuiStyle style)
    {
        DebugOverlay.Color = new Color(0f, 0f, 0f, 1f);
        for (int i = -strength; i <= strength; i++)
        {
            DebugOverlay.Label(new Rect(r.X - strength, r.Y + i, r.Width, r.Height), t, style);
            DebugOverlay.Label(new Rect(r.X + strength, r.Y + i, r.Width, r.Height), t, style);
        }
        for (int i = -strength + 1; i <= strength - 1; i++)
        {
            DebugOverlay.Label(new Rect(r.X + i, r.Y - strength, r.Width, r.Height), t, style);
            DebugOverlay.Label(new Rect(r.X + i, r.Y + strength, r.Width, r.Height), t, style);
        }
        DebugOverlay.Color = new Color(1f, 1f, 1f, 1f);
    }

    static void LogMissing() =>
        Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
