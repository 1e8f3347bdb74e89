namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Width of the drawable area in pixels.</summary>
    public int Width { get; init; } = 540;

    /// <summary>Height of the drawable area in pixels.</summary>
    public int Height { get; init; } = 960;

    /// <summary>The title bar's text; the host names its product (the product name when it does not).</summary>
    public string Title { get; init; } = Application.productName;

    /// <summary>Waits for the display's refresh (60 fps on common screens).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>The frame rate cap.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Opens the audio device (tests and benchmarks leave it off).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>4x multisampling: smoother edges, but the software renderer pays for it in every pixel.</summary>
    public bool Antialiasing { get; init; }

    /// <summary>Draws the many copies of card-able meshes (dough, coins, pizza boxes) as pictures on their outlines; off draws them as meshes.</summary>
    public bool Cards { get; init; } = true;

    /// <summary>Lets the player resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>The window's icon: RGBA pixels, 8 bits a channel, rows from the top, <see cref="IconSize"/> square; null for none.</summary>
    public byte[]? Icon { get; init; }

    /// <summary>Width and height of <see cref="Icon"/> in pixels.</summary>
    public int IconSize { get; init; }
}
