namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Sweep and prune along x: the order persists between passes, so insertion sort is nearly linear.
    private int[] _order = [];
    private float[] _keys = [];
    private Vector3[] _lo = [];
    private Vector3[] _hi = [];
    private bool _sapDirty;

    private void EnsureSlots(int n)
    {
        if (_order.Length >= n)
        {
            return;
        }

        var size = Math.Max(n, Math.Max(64, _order.Length * 2));
        Array.Resize(ref _order, size);
        Array.Resize(ref _keys, size);
        Array.Resize(ref _lo, size);
        Array.Resize(ref _hi, size);
        Array.Resize(ref _candStart, size);
        Array.Resize(ref _candCount, size);
        _sapDirty = true;
    }

    /// <summary>Sorts the slots by the low x of <see cref="_lo"/>; excluded slots carry +infinity and sort last.</summary>
    private void SortAxis(int n)
    {
        if (_sapDirty)
        {
            for (var i = 0; i < n; i++)
            {
                _order[i] = i;
            }

            _sapDirty = false;
        }

        var order = _order;
        var keys = _keys;
        for (var i = 0; i < n; i++)
        {
            keys[i] = _lo[order[i]].X;
        }

        for (var i = 1; i < n; i++)
        {
            var k = keys[i];
            var o = order[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > k)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
            }

            keys[j + 1] = k;
            order[j + 1] = o;
        }
    }

    private static bool OverlapYZ(Vector3 aLo, Vector3 aHi, Vector3 bLo, Vector3 bHi)
        => aLo.Y <= bHi.Y && aHi.Y >= bLo.Y && aLo.Z <= bHi.Z && aHi.Z >= bLo.Z;
}
