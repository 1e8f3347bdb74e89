namespace Game.Desktop;

/// <summary>
/// Buys upgrades the way a player does: walks onto an upgrade zone whose panel sells a level the money at hand
/// pays for, and taps that row. The autopilot uses it only when asked (the crash test needs purchases to land
/// kills in); it never touches game state.
/// </summary>
public sealed class AutopilotShopper
{
    /// <summary>The environment variable that switches shopping on for a run of the executable ("1").</summary>
    public const string EnvironmentVariable = "TINYPIZZERIA_AUTOPILOT_UPGRADES";

    private readonly World _world;
    private readonly List<(ShowUpgradeBoxBehaviour Zone, UpgradeButton[] Rows)> _zones = new();
    private bool _pressed;
    private int _pressFrame;

    /// <summary>Shops in the world's scene.</summary>
    public AutopilotShopper(World world) => _world = world;

    /// <summary>True when the environment asks the autopilot to buy upgrades.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>The zone to walk to while a level is affordable, or null when there is nothing to buy.</summary>
    public Transform? Want(int money)
    {
        Collect();
        for (var i = 0; i < _zones.Count; i++)
        {
            var (zone, rows) = _zones[i];
            if (zone.gameObject.activeInHierarchy && Affordable(rows, money) is not null)
            {
                return zone.transform;
            }
        }

        return null;
    }

    /// <summary>
    /// Standing on the zone: taps the affordable row once its panel is open (a press, then the release the next
    /// frame). True while a tap is under way, so the caller leaves the pointer alone.
    /// </summary>
    public bool Tap(Transform zoneTransform, int money)
    {
        if (_pressed)
        {
            if (Time.frameCount > _pressFrame)
            {
                _world.InputFeed.ReleasePointer();
                _pressed = false;
            }

            return true;
        }

        for (var i = 0; i < _zones.Count; i++)
        {
            var (zone, rows) = _zones[i];
            if (!ReferenceEquals(zone.transform, zoneTransform) || !zone.curPanel.gameObject.activeInHierarchy)
            {
                continue;
            }

            var row = Affordable(rows, money);
            if (row is null || !row.IsInteractable || !row.gameObject.activeInHierarchy)
            {
                return false;
            }

            Span<Vector3> corners = stackalloc Vector3[4];
            ((Engine.UI.RectTransform)row.transform).GetWorldCorners(corners);
            var centre = (corners[0] + corners[2]) / 2;
            _world.InputFeed.PressPointer(new Vector2(centre.X, centre.Y));
            _pressed = true;
            _pressFrame = Time.frameCount;
            return true;
        }

        return false;
    }

    private static UpgradeButton? Affordable(UpgradeButton[] rows, int money)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var data = UpgradeManager.Instance.GetUpgradeData(rows[i].type);
            if (data.Level < UpgradeData.MaxLevel && money >= data.Price)
            {
                return rows[i];
            }
        }

        return null;
    }

    private void Collect()
    {
        if (_zones.Count > 0)
        {
            return;
        }

        if (GameObject.Find("InteactiveObjects/UnlockObjects") is not { } unlockables)
        {
            return;
        }

        foreach (var zone in unlockables.GetComponentsInChildren<ShowUpgradeBoxBehaviour>(includeInactive: true))
        {
            _zones.Add((zone, zone.curPanel.GetComponentsInChildren<UpgradeButton>(includeInactive: true)));
        }
    }
}
