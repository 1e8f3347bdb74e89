using Engine.Storage;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Ui;

public sealed class StackObjectsAmountPanelTests : IDisposable
{
    private readonly World _world;
    private readonly PlayerFixture _player;
    private readonly GameObject _panel;
    private readonly Text _label;

    public StackObjectsAmountPanelTests()
    {
        _world = new World(KeyValueStore.OpenMemory());
        _player = new PlayerFixture();
        _panel = new GameObject("StackObjectsAmountPanel", _player.Canvas.transform, rectTransform: true);
        _panel.SetActive(false);
        _panel.AddComponent<StackObjectsAmountPanel>();
        var amount = new GameObject("MoneyAmount", _panel.transform, rectTransform: true);
        _label = new GameObject("MoneyAmountText", amount.transform, rectTransform: true).AddComponent<Text>();
        _label.text = "?";
    }

    public void Dispose() => _world.Dispose();

    private int Money => _player.Container.GetStackObjectsAmountByType(StackObjectType.Money);

    [Fact]
    public void The_label_shows_the_stored_money_once_the_container_is_ready_and_follows_every_change()
    {
        Prefs.SetInt("PlayerMoneyContainerCount", 40);
        _panel.SetActive(true);
        Assert.Equal("?", _label.text);

        World.Current.Step(0.02f);
        Assert.Equal("$40", _label.text);
        _player.Container.AddObjectAmount(StackObjectType.Money, 1250);
        Assert.Equal("$1290", _label.text);
        _player.Container.RemoveObjectByType(StackObjectType.Money);
        Assert.Equal($"${Money}", _label.text);
        Assert.Equal("$1285", _label.text);
    }

    [Fact]
    public void A_counter_inactive_at_start_registers_when_first_enabled_and_shows_the_amount_at_once()
    {
        World.Current.Step(0.02f);
        _player.Container.AddObjectAmount(StackObjectType.Money, 15);
        Assert.Equal("?", _label.text);

        _panel.SetActive(true);
        Assert.Equal("$15", _label.text);
        _panel.SetActive(false);
        _panel.SetActive(true);
        _player.Container.AddObjectAmount(StackObjectType.Money, 5);
        Assert.Equal("$20", _label.text);
    }
}
