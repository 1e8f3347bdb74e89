/*
 * Runs the restaurant scene against an in-memory save and checks what a pause freezes: game time,
 * commits, shelf stock, sound and the player's walk. Tests drive the world by stepping fixed
 * frames and feeding keys, pointer or focus through `InputFeed`, then read `PauseManager`, `Time`
 * and the backend. Input takes effect only when a frame is stepped, so the order of feed, step and
 * assert matters. `Start` seeds the random generator, which lets one test compare a paused run
 * with an uninterrupted one.
 */
using Engine.Storage;
using Engine.UI;

namespace Game.Tests.Ui;

/// <summary>The pause in the real restaurant: the shelf keeps producing while the game runs, so a pause shows in the save.</summary>
public sealed class PauseTests : IDisposable
{
    private const float Frame = 1f / 50f;

    private readonly MemoryBackend _save = new();
    private World _world;

    public PauseTests() => _world = Start(_save);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Seeds before the scene loads, so two worlds started this way draw the same random numbers
    /// and their saves can be compared entry by entry.
    /// </summary>
    private static World Start(MemoryBackend save)
    {
        Random.InitState(11);
        var world = new World(KeyValueStore.OpenMemory(save));
        world.LoadScene(new RestaurantScene());
        return world;
    }

    /// <summary>
    /// Looked up on each use rather than kept, because the resume test replaces the world and with
    /// it the scene's objects.
    /// </summary>
    private static PauseManager Pause => PauseManager.Instance;

    private static StackObjectsContainerBehaviour Shelf
        => GameObject.Find("InteactiveObjects/UnlockObjects")!.transform.Find("RawMaterialShelf/Render/Container")!.GetComponent<StackObjectsContainerBehaviour>()!;

    /// <summary>
    /// Holds the key down for exactly one frame. The release is fed after the step, so the game
    /// sees it only when the next frame runs.
    /// </summary>
    private void Press(KeyCode key)
    {
        _world.InputFeed.SetKey(key, true);
        _world.Step(Frame);
        _world.InputFeed.SetKey(key, false);
    }

    /// <summary>
    /// Uses the button's world position as screen coordinates and spends two frames, one with the
    /// pointer down and one with it up, so that the press and the release are seen separately.
    /// </summary>
    private void ClickResume()
    {
        var at = Pause.resumeButton!.transform.position;
        _world.InputFeed.PressPointer(new Vector2(at.X, at.Y));
        _world.Step(Frame);
        _world.InputFeed.ReleasePointer();
        _world.Step(Frame);
    }

    /// <summary>
    /// Sorts by ordinal key so that equal saves give equal strings whatever order the backend lists
    /// its entries in.
    /// </summary>
    private static string Snapshot(MemoryBackend save)
        => string.Join(";", save.Committed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    [Fact]
    public void A_paused_game_advances_no_game_time_and_saves_nothing_new_with_the_overlay_from_the_next_frame()
    {
        // 150 frames of 0.02 s are three seconds of play, run before the figures to compare are
        // taken.
        _world.Step(Frame, 150);
        Press(KeyCode.Escape);
        Assert.True(Pause.IsPaused);
        Assert.False(Pause.overlay!.activeSelf);
        var time = Time.time;
        var saved = Snapshot(_save);
        var stock = Shelf.AllStackObjectsAmount;

        _world.Step(Frame);
        Assert.True(Pause.overlay.activeSelf);
        for (var i = 0; i < 200; i++)
        {
            _world.Step(Frame);
            // Checked after each frame, since a write still waiting in the store would not show in
            // the committed snapshot compared at the end.
            Assert.Equal(0, _world.Store.PendingCount);
        }

        Assert.Equal(time, Time.time);
        Assert.Equal(saved, Snapshot(_save));
        Assert.Equal(stock, Shelf.AllStackObjectsAmount);
    }

    [Fact]
    public void A_pause_asked_for_by_code_between_keys_shows_the_overlay_from_the_next_frame()
    {
        _world.Step(Frame, 30);
        Pause.Pause();
        Assert.False(Pause.overlay!.activeSelf);
        _world.Step(Frame);
        Assert.True(Pause.overlay.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resuming_by_button_or_by_Esc_carries_on_exactly_as_if_never_paused(bool byButton)
    {
        // The same start without a pause is the reference.
        var reference = new MemoryBackend();
        _world.Dispose();
        var other = Start(reference);
        other.Step(Frame, 200);
        // `Time` is static and the next world uses it too, so the reference value has to be read
        // before that world starts.
        var referenceTime = Time.time;
        other.Dispose();

        _world = Start(_save);
        // With 99 frames here and 100 after the resume, one frame is left to match the reference's
        // 200: of those that put the pause on, hold it and take it off, just one may count as game
        // time.
        _world.Step(Frame, 99);
        Press(KeyCode.Escape);
        _world.Step(Frame, 60);
        if (byButton)
        {
            ClickResume();
        }
        else
        {
            Press(KeyCode.Escape);
        }

        Assert.False(Pause.IsPaused);
        Assert.False(Pause.overlay!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        _world.Step(Frame, 100);
        // Four decimals are far finer than a frame of 0.02 s, so a single frame gained or lost
        // fails the test.
        Assert.Equal(referenceTime, Time.time, 4);
        Assert.Equal(Snapshot(reference), Snapshot(_save));
    }

    [Fact]
    public void A_press_on_the_paused_overlay_shows_no_joystick_and_walks_nobody_after_the_resume()
    {
        _world.Step(Frame, 5);
        Press(KeyCode.Escape);
        _world.Step(Frame);
        var back = PlayerManager.Instance.PlayerBehaviour.GetComponent<PlayerMoveBehaviour>()!.joyStickPanel!.transform.Find("JoyStickBack")!;

        _world.InputFeed.PressPointer(new Vector2(100, 100));
        _world.Step(Frame, 3);
        Assert.False(back.gameObject.activeSelf);

        // Still held after Esc resumes: the press belonged to the overlay, so the cook stands still.
        Press(KeyCode.Escape);
        Assert.False(Pause.IsPaused);
        var at = PlayerManager.Instance.PlayerBehaviour.transform.position;
        // Drags the held pointer 200 units to the right, a move that would steer the cook if the
        // press had been handed to the joystick on resuming.
        _world.InputFeed.MovePointer(new Vector2(300, 100));
        _world.Step(Frame, 30);
        Assert.False(back.gameObject.activeSelf);
        Assert.Equal(at, PlayerManager.Instance.PlayerBehaviour.transform.position);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_getting_it_back_does_not_resume_by_itself()
    {
        // A window that starts without the focus plays on until it has had it.
        _world.InputFeed.SetFocused(false);
        _world.Step(Frame, 5);
        Assert.False(Pause.IsPaused);
        _world.InputFeed.SetFocused(true);
        // These frames give the window its first spell of focus, after which a loss counts as a
        // reason to pause.
        _world.Step(Frame, 5);
        _world.InputFeed.SetFocused(false);
        _world.Step(Frame);
        Assert.True(Pause.IsPaused);
        _world.InputFeed.SetFocused(true);
        _world.Step(Frame, 5);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.Escape);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void A_setting_changed_while_paused_is_still_committed_in_its_frame()
    {
        _world.Step(Frame, 5);
        Press(KeyCode.Escape);
        Press(KeyCode.F11);
        Assert.True(Screen.fullScreen);
        // Read straight after the key's frame with no further step, so a commit put off until the
        // resume would fail here.
        Assert.Equal(1, _save.Committed[FullScreenToggle.PrefsKey]);
    }

    [Fact]
    public void Sounds_stop_with_the_pause_and_go_on_from_where_they_were()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        // The clip lasts 10 s and the test steps little more than 1 s, so it cannot run out and be
        // mistaken for a paused source.
        source.PlayClip(new AudioClip("Tune", 10f));
        _world.Step(Frame, 10);
        Press(KeyCode.Escape);
        var at = source.time;
        Assert.False(source.isPlaying);
        _world.Step(Frame, 50);
        Assert.Equal(at, source.time);

        Press(KeyCode.Escape);
        Assert.True(source.isPlaying);
        // Allows equality because the frame that resumes need not move the playback position.
        Assert.True(source.time >= at);
        // One playback in total shows that the sound was continued; a restart from the pause would
        // have counted a second.
        Assert.Equal(1, source.playbackCount);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1500, 1000)]
    [InlineData(1280, 600)]
    public void The_paused_words_stand_on_a_card_of_their_own_inside_the_screen_over_every_panel(int width, int height)
    {
        try
        {
            Screen.SetResolution(width, height);
            _world.Step(Frame, 5);
            Press(KeyCode.Escape);
            // The overlay appears one frame after the key, so its layout is measured only after
            // this extra step.
            _world.Step(Frame);
            var overlay = Pause.overlay!.transform;
            var card = (RectTransform)overlay.Find("Card")!;
            Assert.True(card.GetComponent<Image>()!.color.a > 0.9f);
            var (min, max) = ScreenRect(card);
            Assert.True(min.X >= 0f && min.Y >= 0f && max.X <= width && max.Y <= height, $"the card {min}..{max} leaves a {width}x{height} screen");
            foreach (var name in new[] { "Title", "ResumeButton", "Hint" })
            {
                var (a, b) = ScreenRect((RectTransform)overlay.Find(name)!);
                Assert.True(a.X >= min.X && a.Y >= min.Y && b.X <= max.X && b.Y <= max.Y, $"{name} {a}..{b} is not on the card {min}..{max}");
                // Siblings are drawn in order, so a higher index puts the words on top of the
                // card.
                Assert.True(overlay.Find(name)!.GetSiblingIndex() > card.GetSiblingIndex(), $"{name} is drawn under the card");
            }

            // The pause layer is drawn last, over any panel opened on the canvas.
            var layer = Pause.transform;
            Assert.Equal(layer.parent!.childCount - 1, layer.GetSiblingIndex());
        }
        finally
        {
            // The resolution is static state that outlives the test's world, so it is put back
            // even when an assertion fails.
            Screen.SetResolution(540, 960);
        }
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so they are enough to span the rectangle; taking
    /// the minimum and maximum keeps the result ordered.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return (new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)), new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
    }
}
