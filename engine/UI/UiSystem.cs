namespace Engine;

/// <summary>One user-interface element to draw: its rectangle component and the canvas it is drawn with.</summary>
public readonly record struct UiDrawItem(UiCanvas Canvas, UiRect Rect)
{
    public GameObject GameObject => Rect.GameObject;
}

/// <summary>
/// The user interface's share of the frame: right after input is polled it hit-tests the buttons, so a
/// click runs before the frame's per-frame calls. It also keeps the one definition of the order in
/// which the interface is drawn, which the window backend and the hit-test share.
/// </summary>
public sealed class UiSystem(EngineRuntime runtime) : IEngineSystem
{
    readonly List<UiCanvas> _canvases = new();
    readonly List<UiCanvas> _sorted = new();
    readonly List<UiDrawItem> _order = new();
    int _canvasesVersion = -1;
    UiButton? _pressed;

    public EngineRuntime Runtime { get; } = runtime;

    /// <summary>The button the pointer went down on and still holds, if any.</summary>
    public UiButton? PressedButton => _pressed;

    /// <summary>
    /// Fills <paramref name="into"/> with the interface's elements in draw order, first drawn first:
    /// canvases by <see cref="UiCanvas.SortOrder"/> from low to high (equal orders in creation order),
    /// and within a canvas its objects depth-first in hierarchy order, a parent before its children and
    /// children in sibling order. An element is an active object with a <see cref="UiRect"/> (the canvas's
    /// own object included). Disabled canvases, inactive objects and everything below them are left out;
    /// a canvas nested in another is drawn as a canvas of its own, not as part of its parent. Later items
    /// cover earlier ones, so the last item under the pointer is the one on top. The list is cleared
    /// first; nothing is allocated once it and the system's own lists have grown.
    /// </summary>
    public static void DrawOrder(World world, List<UiDrawItem> into) => world.Runtime.Ui.FillDrawOrder(into);

    /// <inheritdoc cref="DrawOrder"/>
    public void FillDrawOrder(List<UiDrawItem> into)
    {
        into.Clear();
        RefreshCanvases();
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsActiveAndEnabled) _sorted.Add(canvas);
        }
        // Insertion sort: stable, so equal orders keep creation order, and it needs no comparer object.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > canvas.SortOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = canvas;
        }
        for (int i = 0; i < _sorted.Count; i++) Collect(_sorted[i], _sorted[i].GameObject, into, root: true);
    }

    /// <summary>The topmost active, enabled button whose rectangle holds the screen point, or null.</summary>
    public UiButton? ButtonAt(System.Numerics.Vector2 point)
    {
        FillDrawOrder(_order);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var rect = _order[i].Rect;
            var button = rect.GetComponent<UiButton>();
            if (button is not null && button.IsActiveAndEnabled && rect.ScreenRect.Contains(point)) return button;
        }
        return null;
    }

    public void AfterInput()
    {
        var input = Runtime.Input;
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) Cancel();

        // In order, so a tap whose press and release came within one frame still clicks.
        var edges = input.PointerEdges;
        for (int i = 0; i < edges.Count; i++)
        {
            if (edges[i])
            {
                Cancel();
                _pressed = ButtonAt(input.PointerPosition);
                if (_pressed is not null) _pressed.IsPressed = true;
            }
            else if (_pressed is not null)
            {
                var button = _pressed;
                Cancel();
                // The release must land on the same button, and that button must still be the one on top there.
                if (ReferenceEquals(ButtonAt(input.PointerPosition), button)) Click(button);
            }
        }
    }

    void Cancel()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
    }

    static void Click(UiButton button)
    {
        var action = button.OnClick;
        if (action is null) return;
        // Each handler runs on its own, so one that fails does not keep the others from running.
        foreach (var handler in Delegate.EnumerateInvocationList(action))
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e, $"UiButton.OnClick on '{button.Name}'"); }
        }
    }

    void RefreshCanvases()
    {
        var world = Runtime.World;
        if (_canvasesVersion == world.Version) return;
        _canvasesVersion = world.Version;
        _canvases.Clear();
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiCanvas canvas && !canvas.IsDestroyed)
                _canvases.Add(canvas);
    }

    static void Collect(UiCanvas canvas, GameObject go, List<UiDrawItem> into, bool root)
    {
        if (!go.ActiveInHierarchy) return;
        if (!root && go.GetComponent<UiCanvas>() is not null) return;
        var rect = go.GetComponent<UiRect>();
        if (rect is not null) into.Add(new UiDrawItem(canvas, rect));
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(canvas, children[i].GameObject, into, root: false);
    }
}
