namespace Engine.Rendering;

/// <summary>
/// The ways the camera looks at things across the screen: a grid of cells over it, each with the direction from the
/// camera through its middle and a card's right and up for that direction. An atlas keeps one picture per cell, so a
/// card near the screen's edge shows the item from the slant it is seen at there.
/// </summary>
internal sealed class CardGrid
{
    private Matrix4x4 _turn;
    private Matrix4x4 _lens;

    public CardGrid(int columns, int rows)
    {
        Columns = columns;
        Rows = rows;
        Directions = new Vector3[Cells];
        Rights = new Vector3[Cells];
        Ups = new Vector3[Cells];
    }

    public int Columns { get; }

    public int Rows { get; }

    public int Cells => Columns * Rows;

    public Vector3[] Directions { get; }

    public Vector3[] Rights { get; }

    public Vector3[] Ups { get; }

    public Vector3 CameraRight { get; private set; }

    public Vector3 CameraUp { get; private set; }

    /// <summary>Rises each time the camera's turn or lens changes; 0 before the first view.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Takes the camera's view (world to view, row vectors) and projection; true when its turn or lens differs from
    /// the last one taken. Moving the camera without turning it changes nothing here.
    /// </summary>
    public bool SetView(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var turn = view;
        turn.Translation = Vector3.Zero;
        if (Version != 0 && turn == _turn && projection == _lens)
        {
            return false;
        }

        _turn = turn;
        _lens = projection;
        Version++;
        Matrix4x4.Invert(turn, out var camWorld);
        CameraRight = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        CameraUp = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        Matrix4x4.Invert(turn * projection, out var clipToWorld);
        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                var x = -1f + ((2f * col) + 1f) / Columns;
                var y = -1f + ((2f * row) + 1f) / Rows;
                var near = Unproject(new Vector4(x, y, -1f, 1f), clipToWorld);
                var far = Unproject(new Vector4(x, y, 1f, 1f), clipToWorld);
                var i = (row * Columns) + col;
                Directions[i] = Vector3.Normalize(far - near);
                Frame(Directions[i], out Rights[i], out Ups[i]);
            }
        }

        return true;
    }

    /// <summary>The cell a point lands in, from its clip-space position; the edge cells take what lies beyond them.</summary>
    public int CellOf(Vector4 clip)
    {
        var col = (int)(((clip.X / clip.W) + 1f) * 0.5f * Columns);
        var row = (int)(((clip.Y / clip.W) + 1f) * 0.5f * Rows);
        return (Math.Clamp(row, 0, Rows - 1) * Columns) + Math.Clamp(col, 0, Columns - 1);
    }

    /// <summary>A card's right and up for an item seen along <paramref name="direction"/>: the camera's, squared to it.</summary>
    public void Frame(Vector3 direction, out Vector3 right, out Vector3 up)
    {
        up = Vector3.Normalize(CameraUp - (direction * Vector3.Dot(direction, CameraUp)));
        var r = CameraRight - (direction * Vector3.Dot(direction, CameraRight));
        right = Vector3.Normalize(r - (up * Vector3.Dot(up, r)));
    }

    private static Vector3 Unproject(Vector4 clip, in Matrix4x4 clipToWorld)
    {
        var p = Vector4.Transform(clip, clipToWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
