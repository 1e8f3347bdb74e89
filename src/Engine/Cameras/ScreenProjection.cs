namespace Engine;

/// <summary>
/// A camera's view and lens and the screen's size, taken at one moment, for turning many world points into pixels
/// without working out the camera's matrices again for each (<see cref="Camera.WorldToScreenPoint"/> uses it too, so
/// both give the same pixels).
/// </summary>
public readonly struct ScreenProjection
{
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly int _width;
    private readonly int _height;

    /// <summary>Takes a view matrix, a projection matrix (row vectors, OpenGL clip space) and the screen's size in pixels.</summary>
    public ScreenProjection(Matrix4x4 view, Matrix4x4 projection, int width, int height)
        => (_view, _projection, _width, _height) = (view, projection, width, height);

    /// <summary>A world point in pixels (origin bottom-left); z is its depth along the camera's forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, _view);
        var clip = Vector4.Transform(new Vector4(view, 1f), _projection);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            // On the camera's own plane a point has no screen position; keep it finite.
            clip.W = 1e-12f;
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * _width, (ndcY + 1f) * 0.5f * _height, view.Z);
    }
}
