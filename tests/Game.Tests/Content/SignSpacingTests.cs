using Engine.UI;

namespace Game.Tests.Content;

/// <summary>
/// Two signs at the screen's left edge: the one cut by the edge slides in over its neighbour, which gives way.
/// Signs and their spacing sleep while nothing moves; whatever moves wakes them to stand where awake signs would.
/// </summary>
public sealed class SignSpacingTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly World _world = new();
    private readonly Camera _camera;
    private readonly KeepOnScreen _edge;
    private readonly KeepOnScreen _neighbour;
    private readonly SignSpacing _spacing;

    public SignSpacingTests()
    {
        Screen.SetResolution(540, 960);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        _camera.transform.position = new Vector3(0f, 0f, -10f);

        // 10 m away the screen is about 6.5 m wide: the first sign hangs over its left edge, the second beside it.
        _edge = Sign("Edge", new Vector3(-3.3f, 0f, 0f));
        _neighbour = Sign("Neighbour", new Vector3(-1.7f, 0f, 0f));
        _spacing = SignSpacing.Build();
        _world.Step(Frame, 30);
    }

    public void Dispose()
    {
        _world.Dispose();
        Screen.SetResolution(540, 960);
    }

    private static KeepOnScreen Sign(string name, Vector3 at)
    {
        var holder = new GameObject(name);
        holder.transform.position = at;
        var rect = (RectTransform)new GameObject("Canvas", holder.transform, rectTransform: true).transform;
        rect.sizeDelta = new Vector2(200f, 60f);
        rect.localScale = new Vector3(0.01f);
        var keep = holder.AddComponent<KeepOnScreen>();
        keep.rect = rect;
        return keep;
    }

    private static Vector3 Rest(KeepOnScreen sign) => sign.transform.position;

    private bool AllAsleep => !_edge.updatesEachFrame && !_neighbour.updatesEachFrame && !_spacing.updatesEachFrame;

    [Fact]
    public void The_neighbour_gives_way_to_the_sign_slid_in_and_comes_back_once_that_sign_is_hidden()
    {
        Assert.True(_edge.Slid);
        Assert.True(Vector3.Distance(_neighbour.rect!.position, Rest(_neighbour)) > 0.1f, "the neighbour did not give way");

        // A hidden sign (a cost box paid, a label hidden by the cook) is no longer there to give way to.
        _edge.gameObject.SetActive(false);
        _world.Step(Frame, 3);
        Assert.False(_edge.OnScreenNow);
        Assert.Equal(Rest(_neighbour), _neighbour.rect!.position);

        _edge.gameObject.SetActive(true);
        _world.Step(Frame, 3);
        Assert.True(Vector3.Distance(_neighbour.rect!.position, Rest(_neighbour)) > 0.1f, "the neighbour did not give way again");
    }

    [Theory]
    [InlineData("camera moved")]
    [InlineData("camera turned")]
    [InlineData("field of view")]
    [InlineData("screen resized")]
    [InlineData("sign moved")]
    [InlineData("neighbour moved")]
    [InlineData("sign grown")]
    [InlineData("sign's canvas turned")]
    [InlineData("sign hidden")]
    public void Sleeping_signs_wake_on_what_moves_them_and_stand_where_awake_signs_would(string what)
    {
        _world.Step(Frame, 30);
        Assert.True(AllAsleep, "the signs did not fall asleep over a still view");
        var before = (_edge.rect!.position, _neighbour.rect!.position);

        switch (what)
        {
            case "camera moved":
                _camera.transform.position += new Vector3(0.4f, 0f, 0f);
                break;
            case "camera turned":
                _camera.transform.rotation = Mathf.Euler(0f, -3f, 0f);
                break;
            case "field of view":
                _camera.fieldOfView -= 8f;
                break;
            case "screen resized":
                Screen.SetResolution(600, 960);
                break;
            case "sign moved":
                _edge.transform.position += new Vector3(-0.3f, 0f, 0f);
                break;
            case "neighbour moved":
                _neighbour.transform.position += new Vector3(-0.4f, 0.1f, 0f);
                break;
            case "sign grown":
                _edge.rect!.localScale = new Vector3(0.013f);
                break;
            case "sign's canvas turned":
                _edge.rect!.localRotation = Mathf.Euler(0f, 35f, 0f);
                break;
            default:
                _edge.rect!.gameObject.SetActive(false);
                break;
        }

        _world.Step(Frame, 20);
        var asleep = (_edge.rect!.position, _neighbour.rect!.position, _edge.Shift, _neighbour.Shift, _edge.OnScreenNow, _neighbour.OnScreenNow);
        Assert.NotEqual(before, (asleep.Item1, asleep.Item2));

        // Kept awake, the signs place themselves from scratch: they stay where they stand.
        _edge.updatesEachFrame = _neighbour.updatesEachFrame = _spacing.updatesEachFrame = true;
        _world.Step(Frame);
        Assert.Equal(asleep, (_edge.rect!.position, _neighbour.rect!.position, _edge.Shift, _neighbour.Shift, _edge.OnScreenNow, _neighbour.OnScreenNow));
        _world.Step(Frame, 20);
        Assert.True(AllAsleep, "the signs stayed awake");
    }
}
