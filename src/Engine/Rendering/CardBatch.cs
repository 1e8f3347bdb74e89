namespace Engine.Rendering;

/// <summary>
/// One frame's cards of one shape: taken as they are met, then laid out nearest first (so the depth test spares
/// shading the parts of a stack's lower items that the upper ones hide) as the vertex data of a single draw. Each
/// card's corners are its cell's outline corners placed on the copy, sized as it is.
/// </summary>
internal sealed class CardBatch
{

    private Card[] _cards;
    private float[] _depths;
    private Vector3[] _positions;
    private Vector2[] _uvs;

    private struct Card
    {
        public Vector3 Centre;
        public float Scale;
        public int Cell;
    }

    public CardBatch(int cards)
    {
        _cards = new Card[cards];
        _depths = new float[cards];
        _positions = new Vector3[cards * CardShape.MostCorners];
        _uvs = new Vector2[cards * CardShape.MostCorners];
    }


    public int Count { get; private set; }

    /// <summary>
    /// One card's triangles over its outline's <paramref name="corners"/> (<paramref name="corners"/> - 2 of them),
    /// zigzagging from the first corner to the middle one: any convex outline is covered exactly once, with fatter
    /// triangles than a fan from one corner.
    /// </summary>
    public static void Triangles(int corners, Span<int> indices)
    {
        int lo = 0, hi = corners - 1, t = 0;
        for (var n = 0; n < corners - 2; n++)
        {
            if ((n & 1) == 0)
            {
                indices[t++] = lo;
                indices[t++] = lo + 1;
                indices[t++] = hi;
                lo++;
            }
            else
            {
                indices[t++] = lo;
                indices[t++] = hi - 1;
                indices[t++] = hi;
                hi--;
            }
        }
    }

    /// <summary>Cards the arrays hold before they grow.</summary>
    public int Capacity => _cards.Length;

    public Vector3[] Positions => _positions;

    public Vector2[] Uvs => _uvs;

    public void Clear() => Count = 0;

    /// <summary>Takes a card whose box's middle is at <paramref name="centre"/>, <paramref name="depth"/> from the camera, <paramref name="scale"/> times the first copy's size.</summary>
    public void Add(int cell, Vector3 centre, float scale, float depth)
    {
        if (Count == _cards.Length)
        {
            var room = _cards.Length * 2;
            Array.Resize(ref _cards, room);
            Array.Resize(ref _depths, room);
            Array.Resize(ref _positions, room * CardShape.MostCorners);
            Array.Resize(ref _uvs, room * CardShape.MostCorners);
        }

        _cards[Count] = new Card { Centre = centre, Scale = scale, Cell = cell };
        _depths[Count] = depth;
        Count++;
    }

    /// <summary>Sorts the cards nearest first and writes their vertices.</summary>
    public void Build(CardShape shape)
    {
        if (Count > 1)
        {
            Array.Sort(_depths, _cards, 0, Count);
        }

        var offsets = shape.Offsets;
        var corners = shape.Corners;
        var uvs = shape.Uvs;
        for (var n = 0; n < Count; n++)
        {
            ref var card = ref _cards[n];
            var from = card.Cell * corners;
            var to = n * corners;
            for (var k = 0; k < corners; k++)
            {
                _positions[to + k] = card.Centre + (offsets[from + k] * card.Scale);
                _uvs[to + k] = uvs[from + k];
            }
        }
    }
}
