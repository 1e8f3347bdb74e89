using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>The message screen: what stopped the game, said in the window for someone who started it from an icon.</summary>
public sealed partial class RaylibWindow
{
    private static readonly RL.Color s_messageBack = new(246, 230, 207, 255);
    private static readonly RL.Color s_messagePanel = new(255, 250, 242, 255);
    private static readonly RL.Color s_messageInk = new(43, 58, 85, 255);
    private static readonly RL.Color s_quit = new(214, 69, 51, 255);
    private static readonly RL.Color s_quitHover = new(235, 92, 72, 255);

    /// <summary>
    /// Shows a title, a message and a Quit button until the button (or Enter, or Escape) is pressed or the window is
    /// closed; with <paramref name="frames"/>, for at most that many frames, the last one written to
    /// <paramref name="screenshot"/> when given. Returns the number of frames shown.
    /// </summary>
    public int ShowMessage(string title, string message, int? frames = null, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        var shown = 0;
        while ((frames is null || shown < frames) && !CloseRequested)
        {
            shown++;
            var quit = DrawMessage(title, message);
            if (frames is { } n && shown == n && screenshot is not null)
            {
                WriteCapture(screenshot);
            }

            RL.Raylib.EndDrawing();
            if (quit || RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape))
            {
                break;
            }
        }

        return shown;
    }

    // Draws one frame of the screen (between BeginDrawing and the caller's EndDrawing); true when Quit was clicked.
    private bool DrawMessage(string title, string message)
    {
        RL.Raylib.BeginDrawing();
        var w = RL.Raylib.GetScreenWidth();
        var h = RL.Raylib.GetScreenHeight();
        var scale = Math.Clamp(MathF.Min(w / 540f, h / 960f), 0.6f, 2.2f);
        RL.Raylib.ClearBackground(s_messageBack);

        var panelW = MathF.Min(w - (40f * scale), 480f * scale);
        var titleSize = 34f * scale;
        var textSize = 22f * scale;
        var pad = 28f * scale;
        var textW = panelW - (2f * pad);
        var lines = _text.CountWrapped(message, textSize, textW);
        var titleLines = _text.CountWrapped(title, titleSize, textW);
        var buttonH = 64f * scale;
        var panelH = pad + (titleLines * titleSize) + (16f * scale) + (lines * textSize) + (28f * scale) + buttonH + pad;
        var x = (w - panelW) / 2f;
        var y = MathF.Max(10f, (h - panelH) / 2f);
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(x, y, panelW, panelH), 0.08f, 8, s_messagePanel);

        var cx = w / 2f;
        var top = y + pad;
        Wrapped(title, cx, top, titleSize, textW, s_messageInk);
        top += (titleLines * titleSize) + (16f * scale);
        Wrapped(message, cx, top, textSize, textW, s_messageInk);
        top += (lines * textSize) + (28f * scale);

        var button = new RL.Rectangle(cx - (100f * scale), top, 200f * scale, buttonH);
        var mouse = RL.Raylib.GetMousePosition();
        var over = RL.Raylib.CheckCollisionPointRec(mouse, button);
        RL.Raylib.DrawRectangleRounded(button, 0.4f, 8, over ? s_quitHover : s_quit);
        var label = 30f * scale;
        _text.Draw("Quit", new Vector2(cx, top + ((buttonH - label) / 2f)), label, RL.Color.White, Rendering.TextAlignment.Center);
        return over && RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left);
    }

    private void Wrapped(string text, float cx, float top, float size, float width, RL.Color color)
    {
        RL.Rlgl.PushMatrix();
        RL.Rlgl.Translatef(cx, top, 0f);
        _text.DrawWrapped(text, size, width, color, Rendering.TextAlignment.Center);
        RL.Rlgl.PopMatrix();
    }
}
