using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>The pointer's part of each read of the input, with the clicks raylib's reads missed put back.</summary>
public sealed partial class RaylibWindow
{
    // Raylib's button state at the previous read, and a whole click the display reported that raylib had not shown
    // yet: it may still come in raylib's next read, so it is put in only if that read shows nothing either.
    private static bool s_wasHeld;
    private static bool s_clickPending;

    private static void FeedPointer(InputFeed feed)
    {
        var (presses, releases) = X11QuickClicks.Take();
        var mouse = RL.Raylib.GetMousePosition();
        var held = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        var at = new Vector2(mouse.X, RL.Raylib.GetScreenHeight() - mouse.Y);
        var quiet = held == s_wasHeld && !held;
        if (s_clickPending && quiet)
        {
            feed.PressPointer(at);
            feed.ReleasePointer();
        }

        // Only a click over this window is the game's: the display reports every window's.
        var over = mouse.X >= 0f && mouse.Y >= 0f && mouse.X < RL.Raylib.GetScreenWidth() && mouse.Y < RL.Raylib.GetScreenHeight();
        s_clickPending = quiet && over && presses > 0 && releases > 0;
        s_wasHeld = held;
        feed.SetPointer(at, held);
    }

    private static void ForgetPointer()
    {
        X11QuickClicks.Take();
        s_clickPending = false;
        s_wasHeld = false;
    }
}
