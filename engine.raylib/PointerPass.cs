using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The pointer image drawn by the engine itself (<see cref="CursorMode.ForceSoftware"/>), on top of
/// everything, at the pointer less its hot spot; the system pointer is hidden meanwhile.
/// </summary>
internal sealed class PointerPass(GpuTextures textures)
{
    bool _systemPointerHidden;

    public void Draw(EngineRuntime runtime)
    {
        var cursor = runtime.Cursor;
        bool software = cursor.Visible && cursor.Mode == CursorMode.ForceSoftware && cursor.Texture is not null;
        ShowSystemPointer(cursor.Visible && !software);
        if (!software) return;

        var image = cursor.Texture!;
        var texture = textures.Get(image);
        var at = runtime.Input.PointerPosition - cursor.HotSpot;
        RL.DrawTextureV(texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), Raylib_cs.Color.White);
    }

    void ShowSystemPointer(bool show)
    {
        if (show == !_systemPointerHidden) return;
        _systemPointerHidden = !show;
        if (show) RL.ShowCursor();
        else RL.HideCursor();
    }
}
