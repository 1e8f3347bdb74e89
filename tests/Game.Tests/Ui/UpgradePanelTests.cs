/*
 * Checks the route from standing on an upgrade zone to owning an upgrade. The constructor builds a
 * player, a three-row panel and a trigger zone at the origin, with the player parked well away.
 * `Enter` and `Leave` move the player so that physics opens and closes the panel, `Tap` sends
 * pointer input to a row, and `Money` sets the balance. Levels live in `UpgradeManager`, and the
 * tests read them back there and in the rows' texts.
 */
using Engine.Physics;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Ui;

/// <summary>An upgrade zone and its panel on the game's own panel builder, bought with the player's money.</summary>
public sealed class UpgradePanelTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World _world = new();
    private readonly PlayerFixture _p;
    private readonly UpgradePanel _panel;
    private readonly ShowUpgradeBoxBehaviour _zone;

    public UpgradePanelTests()
    {
        _p = new PlayerFixture(moneyPrice: 1);
        // Parked 20 units off before the zone exists, so the panel is not opened by the
        // constructor's own step.
        _p.Player.transform.position = new Vector3(0, 0, -20);
        // Rows 0 and 2 sell the same upgrade on purpose: a purchase through one must show in the
        // other.
        _panel = StaffContent.Panel(_p.Canvas.transform, "StaffUpgradePanel", "STAFF", Color.white,
        [
            (UpgradeType.Worker, "Hire a worker", "+1"),
            (UpgradeType.WorkerCapacity, "Staff carry more", "+"),
            (UpgradeType.Worker, "Hire a worker", "+1"),
        ]);
        var zoneGo = new GameObject("Zone");
        SceneKit.Box(zoneGo, new Vector3(1.6f, 1f, 1.6f), new Vector3(0, 0.5f, 0), trigger: true);
        _zone = zoneGo.AddComponent<ShowUpgradeBoxBehaviour>();
        _zone.curPanel = _panel;
        Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The container only takes changes, so the setter adds the difference to what is held: going
    /// from 999 to 1000 adds 1, and from 1000 to 10 adds -990.
    /// </summary>
    private int Money
    {
        get => _p.Container.GetStackObjectsAmountByType(StackObjectType.Money);
        set => _p.Container.AddObjectAmount(StackObjectType.Money, value - Money);
    }

    private UpgradeButton Row(int i) => _panel.Rows[i];

    private static string TextOf(UpgradeButton row, string child) => row.transform.Find(child)!.GetComponent<Text>()!.text;

    private void Step(int frames = 1) => _world.Step(Frame, frames);

    /// <summary>
    /// Places the player on the zone's centre without walking; the two frames let physics notice
    /// the overlap before the caller asserts.
    /// </summary>
    private void Enter()
    {
        _p.Player.transform.position = Vector3.Zero;
        Step(2);
    }

    private void Leave()
    {
        _p.Player.transform.position = new Vector3(0, 0, -20);
        Step(2);
    }

    /// <summary>
    /// Aims at the row's centre, the midpoint of two opposite corners, and puts press and release
    /// in separate frames. Unlike `onClick.Invoke`, this takes the whole way through pointer input.
    /// </summary>
    private void Tap(UpgradeButton row)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)row.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        _world.InputFeed.PressPointer(new Vector2(centre.X, centre.Y));
        Step();
        _world.InputFeed.ReleasePointer();
        Step();
    }

    [Fact]
    public void The_zone_opens_the_panel_for_the_player_only_and_closes_it_at_once_when_left()
    {
        // Created at the origin, inside the zone, with a collider and a body of its own, so it is
        // the AI layer that sets it apart from the player.
        var stranger = new GameObject("Stranger") { layer = AIBehaviour.AILayer };
        stranger.AddComponent<BoxCollider>().size = Vector3.One;
        stranger.AddComponent<Rigidbody>().isKinematic = true;
        Step(2);
        Assert.False(_panel.gameObject.activeSelf);

        Enter();
        Assert.True(_panel.gameObject.activeSelf);
        // The zone's growth to 1.1 is animated, so it gets 0.3 s; the panel's own state is checked
        // before this wait.
        Step(15);
        GameFixture.AssertNear(new Vector3(1.1f), _zone.transform.localScale);

        Leave();
        Assert.False(_panel.gameObject.activeSelf);
        Step(15);
        GameFixture.AssertNear(Vector3.One, _zone.transform.localScale);

        // Back on the zone: the rows show what was bought meanwhile.
        Money = 1000;
        // Raises the level behind the closed panel's back. The second level costs 2000, so with
        // 1000 in hand row 1 must be shut while row 0, still at its first price, stays open.
        UpgradeManager.Instance.GetUpgradeData(UpgradeType.WorkerCapacity).LevelUp();
        Enter();
        Assert.Equal("Level 2", TextOf(Row(1), "LevelText"));
        Assert.False(Row(1).IsInteractable);
        Assert.True(Row(0).IsInteractable);
    }

    [Fact]
    public void Rows_show_level_price_and_next_step_and_follow_the_money()
    {
        Money = 999;
        Enter();
        Assert.Equal(3, _panel.Rows.Count);
        Assert.Equal("Level 1", TextOf(Row(0), "LevelText"));
        Assert.Equal("1000", TextOf(Row(0), "PriceText"));
        Assert.Equal("Workers 0 » 1", TextOf(Row(0), "NextText"));
        Assert.Equal("Capacity 5 » 7", TextOf(Row(1), "NextText"));
        Assert.Equal("Hire a worker", TextOf(Row(0), "DesText"));
        Assert.False(Row(0).IsInteractable);

        // Earning the last coin while the panel is open enables the rows; spending it disables them.
        Money = 1000;
        // No frame is stepped after the money changes, so the rows have to react to the change
        // itself and not to a later update.
        Assert.True(Row(0).IsInteractable);
        Assert.True(Row(1).IsInteractable);
        Money = 10;
        Assert.False(Row(1).IsInteractable);
    }

    // The cook's speed is a factor and a worker's is in units per second: shown raw, the cook's row read "Speed 1.0 »
    // 1.1" and the staff's "Speed 3.0 » 3.1", as if a worker walked three times as fast as the cook (it walks slower).
    [Theory]
    [InlineData(UpgradeType.PlayerSpeed, 1, "Speed 100% » 110%")]
    [InlineData(UpgradeType.PlayerSpeed, 3, "Speed 120% » 130%")]
    [InlineData(UpgradeType.PlayerSpeed, 4, "Speed 130% (max)")]
    [InlineData(UpgradeType.WorkerSpeed, 1, "Speed 100% » 103%")]
    [InlineData(UpgradeType.WorkerSpeed, 3, "Speed 107% » 110%")]
    [InlineData(UpgradeType.PlayerCapacity, 2, "Capacity 12 » 14")]
    [InlineData(UpgradeType.Worker, 4, "Workers 3 (max)")]
    public void A_rows_next_step_reads_speeds_as_a_share_of_the_first_levels(UpgradeType type, int level, string line)
        => Assert.Equal(line, UpgradeEffects.Preview(type, level));

    [Fact]
    public void Buying_at_the_exact_price_three_times_reaches_the_last_level_and_both_rows_of_the_kind_follow()
    {
        Enter();
        var prices = new List<(string Price, int Left)>();
        foreach (var pay in new[] { 1000, 2000, 3000 })
        {
            Money = pay;
            Assert.True(Row(0).IsInteractable);
            Tap(Row(0));
            // Reads the price from row 2 although row 0 was tapped, which proves the twin row was
            // refreshed; the money left must be 0 since the exact price was paid.
            prices.Add((TextOf(Row(2), "PriceText"), Money));
        }

        Assert.Equal([("2000", 0), ("3000", 0), ("4000", 0)], prices);

        // The row that sold bounces once and settles.
        Step(3);
        Assert.NotEqual(1f, Row(0).transform.localScale.X);
        // Exact equality, without tolerance: the row that was not tapped must not have moved at
        // all.
        Assert.Equal(Vector3.One, Row(2).transform.localScale);
        // Turns the duration into frames; the cast drops any fraction, and the two extra frames
        // make up for it.
        Step((int)(UpgradeButton.PurchasePunchDuration / Frame) + 2);
        GameFixture.AssertNear(Vector3.One, Row(0).transform.localScale);
        Assert.Equal(4, UpgradeManager.Instance.GetUpgradeData(UpgradeType.Worker).Level);
        Assert.Equal("Level 4", TextOf(Row(2), "LevelText"));
        Assert.Equal("Workers 3 (max)", TextOf(Row(2), "NextText"));

        // At the last level a row stays shut however rich the player is.
        Money = 100000;
        Assert.False(Row(0).IsInteractable);
        Assert.False(Row(2).IsInteractable);
        // Nothing was bought in this row, so it shows that the other two are shut by their level
        // and not by the panel as a whole.
        Assert.True(Row(1).IsInteractable);
    }

    [Fact]
    public void The_click_handler_itself_refuses_a_purchase_the_player_cannot_pay_or_past_the_last_level()
    {
        Enter();
        var button = Row(1).GetComponent<Button>()!;
        var data = UpgradeManager.Instance.GetUpgradeData(UpgradeType.WorkerCapacity);

        // A button left interactable by mistake must not sell on credit.
        Money = 999;
        // Forced on so that the refusal has to come from the click handler, which must check the
        // price for itself.
        button.interactable = true;
        button.onClick.Invoke();
        Assert.Equal((1, 999), (data.Level, Money));

        Money = 20000;
        // Five clicks for three remaining levels: the first three cost 1000, 2000 and 3000 and
        // reach level 4, the last two must take nothing, leaving 14000.
        for (var i = 0; i < 5; i++)
        {
            button.interactable = true;
            button.onClick.Invoke();
        }

        Assert.Equal((4, 20000 - 1000 - 2000 - 3000), (data.Level, Money));
    }

    [Fact]
    public void Shown_through_the_framework_the_rows_pop_in_together()
    {
        // Opens and closes the panel through the zone first, so `Show` is tried on a panel that
        // has already been in use.
        Enter();
        Leave();
        _panel.Show();
        Assert.All(_panel.Rows, r => Assert.Equal(Vector3.Zero, r.transform.localScale));
        Step(5);
        var mid = Row(0).transform.localScale.X;
        // A wide range, since the exact curve does not matter here; the upper limit above 1 leaves
        // room for an overshoot.
        Assert.InRange(mid, 0.05f, 1.2f);
        // Equal scales halfway through mean that the rows start together, with no delay from one
        // to the next.
        Assert.All(_panel.Rows, r => Assert.Equal(mid, r.transform.localScale.X, 4));
        Step((int)(UpgradePanel.PopInDuration / Frame) + 2);
        Assert.All(_panel.Rows, r => GameFixture.AssertNear(Vector3.One, r.transform.localScale));
    }

    [Theory]
    [InlineData(540, 960, 3f, 0.5f, 0f)]
    [InlineData(1280, 720, 3f, 0f, 0.5f)]
    [InlineData(1280, 720, -3f, 1f, 0.5f)]
    public void The_card_docks_at_the_bottom_of_a_tall_screen_and_beside_the_player_on_a_wide_one(int width, int height, float playerX, float anchorX, float anchorY)
    {
        try
        {
            Screen.SetResolution(width, height);
            // Set before the panel is enabled. On the wide screen a player at x = 3 gets the card
            // at the left edge and one at x = -3 at the right, so it docks on the opposite side.
            _p.Player.transform.position = new Vector3(playerX, 0, 0);
            _panel.gameObject.SetActive(true);
            Step();
            var rect = (RectTransform)_panel.transform;
            Assert.Equal(new Vector2(anchorX, anchorY), rect.anchorMin);
            Assert.Equal(new Vector2(anchorX, anchorY), rect.pivot);
        }
        finally
        {
            // Restores the static resolution, also after a failure, so that later tests do not
            // inherit this one.
            Screen.SetResolution(540, 960);
        }
    }
}
