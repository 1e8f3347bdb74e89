/// <summary>
/// A set of small whole numbers (pool positions) that finds its largest member without a walk: one bit per
/// number, and one summary bit per word of 64 that has any bit set.
/// </summary>
internal sealed class FreeSlots
{
    private ulong[] _words = new ulong[4];
    private ulong[] _summary = new ulong[1];

    public bool Contains(int i) => i >> 6 < _words.Length && (_words[i >> 6] & (1UL << i)) != 0;

    /// <summary>How many numbers the set holds.</summary>
    public int Count { get; private set; }

    public void Add(int i)
    {
        var w = i >> 6;
        if (w >= _words.Length)
        {
            Array.Resize(ref _words, Math.Max(w + 1, _words.Length * 2));
            Array.Resize(ref _summary, (_words.Length + 63) >> 6);
        }

        Count += (_words[w] & (1UL << i)) == 0 ? 1 : 0;
        _words[w] |= 1UL << i;
        _summary[w >> 6] |= 1UL << w;
    }

    public void Remove(int i)
    {
        var w = i >> 6;
        if (w >= _words.Length)
        {
            return;
        }

        Count -= (_words[w] & (1UL << i)) != 0 ? 1 : 0;
        _words[w] &= ~(1UL << i);
        if (_words[w] == 0)
        {
            _summary[w >> 6] &= ~(1UL << w);
        }
    }

    /// <summary>The largest member, or -1 when the set is empty.</summary>
    public int Highest()
    {
        // One summary word covers 4,096 numbers, so this loop runs once for any pool of a sane size.
        for (var s = _summary.Length - 1; s >= 0; s--)
        {
            var bits = _summary[s];
            if (bits == 0)
            {
                continue;
            }

            var w = (s << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(bits);
            return (w << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(_words[w]);
        }

        return -1;
    }
}
