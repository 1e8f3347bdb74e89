namespace Engine.Raylib;

/// <summary>The window could not open (no display, no OpenGL 3.3, broken shaders).</summary>
public sealed class WindowOpenException : Exception
{
    /// <summary>Creates the exception with a one-line reason.</summary>
    public WindowOpenException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
