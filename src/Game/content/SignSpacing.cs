/// <summary>
/// Keeps a sign that slid in from the screen's edge from covering its neighbour: the neighbour gives way, the
/// shorter way out (sideways while the screen has room for it, else up or down), and one that gave way moves the
/// next in turn. Made after every sign, so it runs once they have all placed themselves for the frame; it then
/// stands each sign where it ends up. It sleeps while no sign places itself anew or comes or goes.
/// </summary>
public sealed class SignSpacing : Behaviour
{
    /// <summary>Pixels kept between two signs.</summary>
    public const float Gap = 4f;

    // A row of signs settles in a few rounds; more would only chase rounding.
    private const int Passes = 4;

    private KeepOnScreen[] _signs = [];
    private bool[] _moved = [];

    /// <summary>Adds the spacing to the scene, after its signs are built.</summary>
    public static SignSpacing Build() => new GameObject("SignSpacing").AddComponent<SignSpacing>();

    protected override void Start()
    {
        var all = new List<KeepOnScreen>();
        foreach (var root in World.Current.Roots)
        {
            all.AddRange(root.GetComponentsInChildren<KeepOnScreen>(true));
        }

        _signs = all.ToArray();
        _moved = new bool[_signs.Length];
        foreach (var sign in _signs)
        {
            sign.spacing = this;
        }
    }

    /// <summary>A sign placed itself anew, or came or went: the spacing runs again at the end of this frame's signs.</summary>
    public void Stir() => updatesEachFrame = true;

    protected override void LateUpdate()
    {
        // Signs asleep stand where the last spacing put them: from their own slide again, as those just placed.
        var signs = _signs;
        for (var i = 0; i < signs.Length; i++)
        {
            if (signs[i].isActiveAndEnabled)
            {
                signs[i].ReturnToSlide();
            }

            _moved[i] = signs[i].Slid;
        }

        for (var pass = 0; pass < Passes; pass++)
        {
            var any = false;
            for (var i = 0; i < signs.Length; i++)
            {
                if (!_moved[i] || !signs[i].OnScreenNow)
                {
                    continue;
                }

                for (var j = 0; j < signs.Length; j++)
                {
                    if (j != i && signs[j].OnScreenNow && GiveWay(signs[i], signs[j]))
                    {
                        _moved[j] = true;
                        any = true;
                    }
                }
            }

            if (!any)
            {
                break;
            }
        }

        for (var i = 0; i < signs.Length; i++)
        {
            if (signs[i].isActiveAndEnabled)
            {
                signs[i].Place();
            }
        }

        updatesEachFrame = false;
    }

    // Moves b out from under a, if they meet; true when b moved.
    private static bool GiveWay(KeepOnScreen a, KeepOnScreen b)
    {
        var overlapX = MathF.Min(a.ScreenMax.X, b.ScreenMax.X) - MathF.Max(a.ScreenMin.X, b.ScreenMin.X);
        var overlapY = MathF.Min(a.ScreenMax.Y, b.ScreenMax.Y) - MathF.Max(a.ScreenMin.Y, b.ScreenMin.Y);
        if (overlapX <= 0f || overlapY <= 0f)
        {
            return false;
        }

        var w = Screen.width;
        var h = Screen.height;
        var ca = (a.ScreenMin + a.ScreenMax) / 2f;
        var cb = (b.ScreenMin + b.ScreenMax) / 2f;

        // Away from a; level with it, the way a slid in.
        var dirX = cb.X > ca.X || (cb.X == ca.X && a.Shift > 0f) ? 1f : -1f;
        var dirY = cb.Y >= ca.Y ? 1f : -1f;
        var needX = overlapX + Gap;
        var needY = overlapY + Gap;
        var roomX = dirX > 0f ? w - KeepOnScreen.Margin - b.ScreenMax.X : b.ScreenMin.X - KeepOnScreen.Margin;
        var roomY = dirY > 0f ? h - KeepOnScreen.Margin - b.ScreenMax.Y : b.ScreenMin.Y - KeepOnScreen.Margin;

        // A sign held at the edge itself cannot go sideways.
        var sideways = !b.Slid && roomX >= needX;
        var upright = roomY >= needY;
        if (sideways && (needX <= needY || !upright))
        {
            b.Nudge(new Vector2(dirX * needX, 0f));
            return true;
        }

        if (upright)
        {
            b.Nudge(new Vector2(0f, dirY * needY));
            return true;
        }

        return false;
    }
}
