using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>What components drew on the debug overlay this frame: boxes and labels in screen pixels.</summary>
internal sealed class OverlayPass(FontSet font)
{
    public void Draw(EngineRuntime runtime)
    {
        // The frame loop ran the overlay calls before it asked for the drawing.
        var commands = runtime.Overlay.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            var color = Colors.ToRaylib(command.Color);
            if (command.Kind == OverlayCommandKind.Box)
                RL.DrawRectangleRec(new Rectangle(command.Rect.X, command.Rect.Y, command.Rect.Width, command.Rect.Height), color);
            else
                font.DrawAligned(command.Text, command.Rect, command.FontSize, command.Alignment, color);
        }
        Rlgl.DrawRenderBatchActive();
    }
}
