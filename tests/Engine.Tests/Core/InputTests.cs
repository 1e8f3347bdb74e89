/*
 * Checks how key and pointer events given to InputFeed between frames become the down, held and up
 * answers of Input. Events take effect only in World.Step, so each test feeds, steps and then
 * compares a (Down, Held, Up) triple read by Key or Pointer.
 */
namespace Engine.Tests.Core;

public sealed class InputTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private static (bool Down, bool Held, bool Up) Key(KeyCode key) => (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key));

    private static (bool Down, bool Held, bool Up) Pointer() => (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.GetMouseButtonUp(0));

    [Fact]
    public void APressAndReleaseBetweenTwoFramesIsSeenAsDownThenUp()
    {
        _world.InputFeed.SetKey(KeyCode.Space, true);
        // Press and release both arrive before the first step. The release is held back one frame;
        // applied together, they would cancel out and the game would miss the press.
        _world.InputFeed.SetKey(KeyCode.Space, false);
        _world.InputFeed.PressPointer(new Vector2(10, 20));
        _world.InputFeed.ReleasePointer();

        _world.Step(0.02f);
        Assert.Equal((true, true, false), Key(KeyCode.Space));
        Assert.Equal((true, true, false), Pointer());
        Assert.Equal(new Vector3(10, 20, 0), Input.mousePosition);

        _world.Step(0.02f);
        Assert.Equal((false, false, true), Key(KeyCode.Space));
        Assert.Equal((false, false, true), Pointer());

        _world.Step(0.02f);
        Assert.Equal((false, false, false), Key(KeyCode.Space));
        Assert.Equal((false, false, false), Pointer());
    }

    [Fact]
    public void AHeldKeyIsDownOnceThenHeldThenUpOnce()
    {
        _world.InputFeed.SetKey(KeyCode.W, true);
        _world.Step(0.02f);
        Assert.Equal((true, true, false), Key(KeyCode.W));
        // With no new event the key stays held, but Down lasts a single frame.
        _world.Step(0.02f);
        Assert.Equal((false, true, false), Key(KeyCode.W));

        _world.InputFeed.SetKey(KeyCode.W, false);
        _world.Step(0.02f);
        Assert.Equal((false, false, true), Key(KeyCode.W));
        _world.Step(0.02f);
        Assert.Equal((false, false, false), Key(KeyCode.W));
        Assert.Equal((false, false, false), Key(KeyCode.A));
    }

    [Fact]
    public void ADragMovesThePointerWhileHeld()
    {
        _world.InputFeed.SetPointer(new Vector2(5, 5), true);
        _world.Step(0.02f);
        // The pointer is already down, so passing true again only moves it and gives no second
        // Down.
        _world.InputFeed.SetPointer(new Vector2(50, 80), true);
        _world.Step(0.02f);
        Assert.Equal((false, true, false), Pointer());
        Assert.Equal(new Vector2(50, 80), Input.pointerPosition);

        // Ends the pointer's hold as well, which shows as one frame of Up.
        _world.InputFeed.ReleaseAll();
        _world.Step(0.02f);
        Assert.Equal((false, false, true), Pointer());
    }
}
