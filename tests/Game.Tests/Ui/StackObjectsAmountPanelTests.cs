/*
 * Checks the money label that follows the player's container: how it counts towards a new amount,
 * shortens large ones and resizes its plate. The constructor builds the panel by hand and leaves
 * it inactive, so each test chooses when it is first enabled relative to the world's first step.
 * `Frames` then steps the world and collects the texts that appeared.
 */
using Engine.Storage;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Ui;

public sealed class StackObjectsAmountPanelTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly World _world;
    private readonly PlayerFixture _player;
    private readonly GameObject _panel;
    private readonly Text _label;
    private readonly RectTransform _plate;

    public StackObjectsAmountPanelTests()
    {
        _world = new World(KeyValueStore.OpenMemory());
        _player = new PlayerFixture();
        _panel = new GameObject("StackObjectsAmountPanel", _player.Canvas.transform, rectTransform: true);
        // Inactive while the component and its children are added, so the label and plate are
        // already in place when a test first enables the panel.
        _panel.SetActive(false);
        _panel.AddComponent<StackObjectsAmountPanel>();
        var amount = new GameObject("MoneyAmount", _panel.transform, rectTransform: true);
        _plate = (RectTransform)new GameObject("MoneyBlackBack", amount.transform, rectTransform: true).transform;
        _plate.gameObject.AddComponent<Image>();
        _label = new GameObject("MoneyAmountText", amount.transform, rectTransform: true).AddComponent<Text>();
        _label.fontSize = 56;
        ((RectTransform)_label.transform).anchoredPosition = new Vector2(124, 0);
        // A marker that the panel would not write itself, so a test can tell an untouched label
        // from one showing zero.
        _label.text = "?";
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Adds a text only when it differs from the last one recorded, so the list holds the changes,
    /// not one entry per frame. The first frame's text is recorded even if it was already showing.
    /// </summary>
    private List<string> Frames(int count)
    {
        var shown = new List<string>();
        for (var i = 0; i < count; i++)
        {
            _world.Step(Frame);
            if (shown.Count == 0 || shown[^1] != _label.text)
            {
                shown.Add(_label.text);
            }
        }

        return shown;
    }

    [Fact]
    public void The_stored_money_shows_at_once_and_every_change_counts_to_the_new_amount()
    {
        Prefs.SetInt("PlayerMoneyContainerCount", 40);
        _panel.SetActive(true);
        Assert.Equal("?", _label.text);

        World.Current.Step(Frame);
        Assert.Equal("$40", _label.text);

        // Up by 7: 42, 44, 46, then 47.
        _player.Container.AddObjectAmount(StackObjectType.Money, 7);
        Assert.Equal("$40", _label.text);
        Assert.Equal(["$42", "$44", "$46", "$47"], Frames(10));

        // Paying a coin at a time: the label follows down to the amount left.
        for (var i = 0; i < 3; i++)
        {
            _player.Container.RemoveObjectByType(StackObjectType.Money);
            _world.Step(Frame);
        }

        Frames(10);
        // Each of the three removals takes 5 off the amount: 47 - 15 = 32.
        Assert.Equal("$32", _label.text);
    }

    [Fact]
    public void A_big_change_counts_in_about_a_second_and_shows_the_short_form()
    {
        _panel.SetActive(true);
        _world.Step(Frame);
        _player.Container.AddObjectAmount(StackObjectType.Money, 1_250_000);
        var shown = Frames(60);
        Assert.Equal("$1.2M", shown[^1]);
        // Counts distinct texts over 60 frames (1.2 s). More than 51 would mean a count longer
        // than about a second, fewer than 20 a jump instead of a count.
        Assert.InRange(shown.Count, 20, 51);

        // A whole upgrade price at once counts down just the same.
        _player.Container.AddObjectAmount(StackObjectType.Money, -1_249_000);
        Assert.Equal("$1K", Frames(60)[^1]);
    }

    [Fact]
    public void The_plate_grows_and_shrinks_with_the_text()
    {
        _panel.SetActive(true);
        _world.Step(Frame);
        var narrow = _plate.sizeDelta.X;

        _player.Container.AddObjectAmount(StackObjectType.Money, 123_456);
        Frames(60);
        var wide = _plate.sizeDelta.X;
        Assert.True(wide > narrow, $"the plate stayed {narrow} wide for {_label.text}");
        // 124 is the label's x offset set in the constructor; the plate covers that, the text's
        // preferred width and 40 more.
        Assert.Equal(124 + _label.preferredWidth + 40f, wide, 3);

        _player.Container.AddObjectAmount(StackObjectType.Money, -123_000);
        // Leaves 456, a shorter text than the one measured before.
        Frames(60);
        Assert.True(_plate.sizeDelta.X < wide);
    }

    [Fact]
    public void A_counter_inactive_at_start_registers_when_first_enabled_and_shows_the_amount_at_once()
    {
        World.Current.Step(Frame);
        _player.Container.AddObjectAmount(StackObjectType.Money, 15);
        Assert.Equal("?", _label.text);

        _panel.SetActive(true);
        // No step lies between enabling and this check, so enabling alone has to write the amount.
        Assert.Equal("$15", _label.text);
        _panel.SetActive(false);
        _panel.SetActive(true);
        _player.Container.AddObjectAmount(StackObjectType.Money, 5);
        Frames(10);
        Assert.Equal("$20", _label.text);
    }

    [Fact]
    public void A_counter_switched_off_half_way_through_a_count_shows_the_amount_when_back()
    {
        _panel.SetActive(true);
        _world.Step(Frame);
        _player.Container.AddObjectAmount(StackObjectType.Money, 5000);
        // Five frames are 0.1 s, well inside a count of about a second, so the panel is switched
        // off with the label still short of 5000.
        Frames(5);
        _panel.SetActive(false);
        _world.Step(Frame, 60);
        _panel.SetActive(true);
        Assert.Equal("$5K", _label.text);
    }
}
