/*
 * Gives interface tests a running headless engine, short builders for canvases, boxes and buttons,
 * and pointer gestures that step frames. Buttons made here add their name to Clicks, which tests
 * read as the record of what fired. Dispose the fixture after each test, since it owns the host.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

/// <summary>Builds interface objects in a fresh headless engine; rectangles are given top-left anchored so they read as pixels at scale 1.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = Scenes.Empty();
        Screen.SetResolution(width, height, false);
    }

    public HeadlessHost Host { get; }

    public List<string> Clicks { get; } = new();

    /// <summary>
    /// A match of 1 scales by screen height alone, so at the default height of 720 one unit is one
    /// pixel.
    /// </summary>
    public UiCanvas Canvas(string name, int sortOrder = 0, float match = 1f)
    {
        var canvas = new GameObject(name).AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = match;
        return canvas;
    }

    public UiRect Element(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Zero anchors and pivot pin the box's top-left corner to its parent's, with y growing
    /// downwards.
    /// </summary>
    public UiRect Box(string name, Component parent, float x, float y, float width, float height) =>
        Element(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));

    public UiButton Button(string name, Component parent, float x, float y, float width, float height)
    {
        var button = Box(name, parent, x, y, width, height).GameObject.AddComponent<UiButton>();
        // The recorder is added to OnClick like any other action, so assigning OnClick later
        // removes it.
        button.OnClick += () => Clicks.Add(name);
        return button;
    }

    /// <summary>
    /// The pointer stays down after this frame until Release is called.
    /// </summary>
    public void Press(float x, float y)
    {
        Host.Input.Hold(new Vector2(x, y));
        Host.Step();
    }

    public void Release(float? x = null, float? y = null)
    {
        // The pointer moves only if both coordinates are given, and without a frame of its own, so
        // the move and the release arrive together.
        if (x is { } px && y is { } py) Host.Input.PointerPosition = new Vector2(px, py);
        Host.Input.Release();
        Host.Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose() => Host.Dispose();
}
