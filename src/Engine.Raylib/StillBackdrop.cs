using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// While game time stands still nothing in the 3D scene moves, so the scene is drawn once, kept as a texture and
/// shown behind the interface until time runs again or the window changes size. A paused game then costs a blit.
/// </summary>
internal sealed class StillBackdrop : IDisposable
{
    private RL.Texture2D _texture;
    private bool _valid;
    private int _width;
    private int _height;

    /// <summary>True while a kept picture of the scene fits the window.</summary>
    public bool IsValid => _valid && _width == RL.Raylib.GetRenderWidth() && _height == RL.Raylib.GetRenderHeight();

    /// <summary>Keeps what is drawn so far (the scene, before the interface) as the backdrop.</summary>
    public void Keep()
    {
        Forget();
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        _texture = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        _width = RL.Raylib.GetRenderWidth();
        _height = RL.Raylib.GetRenderHeight();
        _valid = _texture.Id != 0;
    }

    /// <summary>Draws the kept picture over the whole window.</summary>
    public void Draw()
    {
        var source = new RL.Rectangle(0, 0, _texture.Width, _texture.Height);
        var target = new RL.Rectangle(0, 0, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        RL.Raylib.DrawTexturePro(_texture, source, target, System.Numerics.Vector2.Zero, 0f, RL.Color.White);
    }

    /// <summary>Drops the kept picture (time runs again).</summary>
    public void Forget()
    {
        if (_valid || _texture.Id != 0)
        {
            RL.Raylib.UnloadTexture(_texture);
            _texture = default;
        }

        _valid = false;
    }

    public void Dispose() => Forget();
}
