using System.Numerics;
using Engine;

/// <summary>
/// The debug cursor: a custom pointer image that C toggles, and the digit keys, which load the first
/// scenes: 1 to 9 and then 0, in the keyboard row's order, one key for each scene there is (so at most
/// ten), and the keys beyond the last scene do nothing. One instance serves the whole application.
/// </summary>
public class CursorSet : Component
{
    static readonly KeyCode[] DigitRow =
    [
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0,
    ];

    public Texture2D CUrsor;
    public bool CursorEnabled = true;
    // Each engine run has its own, so a second run's cursor is not taken for a copy of the first run's.
    static readonly RunLocal<CursorSet> _handle = new();
    public static CursorSet handle { get => _handle.Value; set => _handle.Value = value; }
    public Vector2 CursorPlace;

    protected override void Awake()
    {
        if (handle != null)
        {
            Destroy(this);
            return;
        }
        handle = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => Cursor.SetCursor(CUrsor, CursorPlace, CursorMode.ForceSoftware);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.C))
        {
            if (CursorEnabled)
            {
                CursorEnabled = false;
                Cursor.SetCursor(null, Vector2.Zero, CursorMode.ForceSoftware);
            }
            else
            {
                Cursor.SetCursor(CUrsor, CursorPlace, CursorMode.ForceSoftware);
                CursorEnabled = true;
            }
        }
        int keys = System.Math.Min(SceneManager.SceneCount, DigitRow.Length);
        for (int i = 0; i < keys; i++)
            if (Input.GetKeyDown(DigitRow[i])) SceneManager.LoadScene(i);
    }
}
