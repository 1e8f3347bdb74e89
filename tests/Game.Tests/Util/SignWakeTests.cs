/*
 * Checks that sign helpers which stop updating while nothing changes start again when something
 * they depend on does. Each test builds a station and its sign, settles until updatesEachFrame is
 * false or the sign is at rest, makes one change, steps the world and compares what the sign
 * shows. The sleep assertion before the change matters: without it, a helper that updated in every
 * frame would pass as well. In the theories the change string picks both the setup and the change,
 * and the last row falls into the default branch, so a new row needs a case of its own.
 */
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Util;

/// <summary>
/// Signs and counts that sleep while nothing they follow changes wake for each change that matters, also the ones a
/// played game seldom makes: a sign's holder moving on its own, a station moving to a standing cook, a close-up.
/// </summary>
public sealed class SignWakeTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly World _world = new();
    private readonly PlayerFixture _scene = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns a station that is ready to take items: the capacity and the owner's id are set
    /// before InitContainer runs, and callers fill it only afterwards.
    /// </summary>
    private StackObjectsContainerBehaviour Station(string id, Vector3 at, int capacity = 5)
    {
        var go = new GameObject(id);
        go.transform.position = at;
        var container = go.AddComponent<StackObjectsContainerBehaviour>();
        container.capacity = capacity;
        go.AddComponent<ContainerOrderAttachmentSingle>();
        go.AddComponent<ContainerOwner>().id = id;
        go.GetComponent<ContainerOwner>()!.InitContainer();
        return container;
    }

    private void Fill(StackObjectsContainerBehaviour container, int count)
    {
        // Adds to what the container already holds, so a second call raises the count; a count of
        // 0 leaves the station empty.
        for (var i = 0; i < count; i++)
        {
            container.AddObjectByType(StackObjectType.Dough);
        }
    }

    // Frames enough for every sign to settle (tweens end, the view holds) and fall asleep.
    private void Settle() => _world.Step(Frame, 60);

    [Theory]
    [InlineData("an item comes")]
    [InlineData("the top item moves")]
    [InlineData("the empty stack moves")]
    [InlineData("its holder moves")]
    public void A_sign_riding_on_a_stack_follows_its_top_after_sleeping(string change)
    {
        var shelf = Station("Shelf", new Vector3(2f, 0f, 0f));
        // Only this row needs items beforehand, since it moves one that already lies there. The
        // other rows start from an empty stack, where the sign rests over the container itself.
        if (change == "the top item moves")
        {
            Fill(shelf, 2);
        }

        var mount = new GameObject("Mount");
        // The sign hangs under its own mount and not under the shelf, so moving the shelf does not
        // carry it along. The follower has to place it.
        var holder = new GameObject("MaxSign", mount.transform);
        var follower = holder.AddComponent<StackTopFollower>();
        follower.container = shelf;
        Settle();
        Assert.False(follower.updatesEachFrame, "the follower did not sleep over a still stack");

        switch (change)
        {
            case "an item comes":
                Fill(shelf, 1);
                break;
            case "the top item moves":
                // Moves the item's own transform, without a call on the container: the follower
                // has to notice a changed position while the item count stays at 2.
                shelf.StackObjects[^1].transform.position += new Vector3(0f, 0.5f, 1f);
                break;
            case "the empty stack moves":
                shelf.transform.position += new Vector3(-1f, 0f, 2f);
                break;
            default:
                // The target stays where it was. The mount drags its child sign away by (3, 1, 0),
                // and the follower must bring it back.
                mount.transform.position += new Vector3(3f, 1f, 0f);
                break;
        }

        // A plain move must be followed within one frame. The added item gets 60 frames, 60 x 0.02
        // = 1.2 seconds, to come to rest first.
        _world.Step(Frame, change == "an item comes" ? 60 : 1);
        var items = shelf.StackObjects;
        // Read after the step, so it uses the place where the top item ended up. With no items the
        // container's position counts: the empty shelf moved from (2, 0, 0) to (1, 0, 2) expects
        // the sign at (1, margin, 2).
        var expected = items.Count > 0
            ? items[^1].transform.position + new Vector3(0f, items[^1].height + follower.margin, 0f)
            : shelf.transform.position + new Vector3(0f, follower.margin, 0f);
        GameFixture.AssertNear(expected, holder.transform.position);
    }

    [Theory]
    [InlineData("the cook walks up", 2, 5)]
    [InlineData("the station comes to the cook", 2, 5)]
    [InlineData("an item comes", 0, 5)]
    [InlineData("the capacity grows", 5, 5)]
    public void A_hidden_stations_count_shows_when_it_comes_into_range_or_count(string change, int items, int capacity)
    {
        // The rows start hidden for two different reasons: the first two because the station is
        // far off, the last two because of the count, which is 0 of 5 or a full 5 of 5 at a
        // station close by.
        var near = change is "an item comes" or "the capacity grows";
        var shelf = Station("Shelf", near ? new Vector3(1f, 0f, 1f) : new Vector3(12f, 0f, 0f), capacity);
        Fill(shelf, items);
        var label = FillLabel.AddTo(shelf, shelf.transform, nearPlayer: 4f);
        Settle();
        Assert.False(label.plate!.activeSelf);
        Assert.False(label.updatesEachFrame, "the hidden count did not sleep");

        switch (change)
        {
            case "the cook walks up":
                // From here the station at (12, 0, 0) is about 2.2 away, inside the nearPlayer
                // range of 4.
                _scene.Player.transform.position = new Vector3(10f, 0f, 1f);
                break;
            case "the station comes to the cook":
                shelf.transform.position = new Vector3(2f, 0f, 1f);
                break;
            case "an item comes":
                Fill(shelf, 1);
                break;
            default:
                // No item and no transform moves here; the label must react to the capacity alone,
                // as 5 of 5 becomes 5 of 8.
                shelf.capacity = 8;
                break;
        }

        // A single frame has to be enough for the count both to wake and to show the new text.
        _world.Step(Frame);
        Assert.True(label.plate.activeSelf, $"the count stayed hidden after {change}");
        Assert.Equal(change == "the capacity grows" ? "5/8" : change == "an item comes" ? "1/5" : "2/5", label.text!.text);
    }

    [Theory]
    [InlineData("the cook steps under it")]
    [InlineData("it comes over the cook")]
    [InlineData("the view moves onto it")]
    public void A_hint_fades_over_the_cook_after_sleeping(string change)
    {
        var camera = _scene.Camera.transform;
        var shelf = Station("Shelf", new Vector3(0f, 0f, 2f));
        var sign = SignContent.AddHint(shelf, shelf.transform, new Vector3(0f, 2.2f, 0f), "Bring dough");
        SignSpacing.Build();
        var ghost = sign.GetComponent<SeeThrough>()!;
        Settle();

        // Where the cook stands under the sign as the camera sees it: on the line from the camera through the sign.
        var at = sign.GetComponent<KeepOnScreen>()!.rect!.position;
        var eye = camera.position;
        // Follows the ray from the camera through the sign to the height of 1, then drops that
        // point to the ground, so that the cook's body and not his feet lies behind the sign. With
        // the eye at height 10 and the sign at 2, the factor is (1 - 10) / (2 - 10) = 1.125, a
        // little beyond the sign. The camera and the sign must differ in height, or the division
        // has no result.
        var under = eye + ((at - eye) * ((1f - eye.Y) / (at.Y - eye.Y)));
        under.Y = 0f;
        var cook = _scene.Player.transform;
        // Kept because the last row moves the camera away and must later return to exactly the
        // view from which the point under the sign was worked out.
        var (cameraAt, cameraTurn) = (camera.position, camera.rotation);
        // Brings the cook and the sign apart first, each row by the movement that the second
        // switch takes back.
        switch (change)
        {
            case "the cook steps under it":
                cook.position = under + new Vector3(6f, 0f, 0f);
                break;
            case "it comes over the cook":
                cook.position = under;
                // The later move of +6 cancels this one, so the sign returns to the spot for which
                // the cook's place was computed.
                shelf.transform.position += new Vector3(-6f, 0f, 0f);
                break;
            default:
                // Seen from aside, the sign nearer the camera stands well apart from the cook behind it.
                cook.position = under;
                camera.position += new Vector3(20f, 0f, 0f);
                break;
        }

        // The setup moves may have woken the fading again, so it has to settle a second time
        // before full opacity and sleep can be checked.
        Settle();
        Assert.Equal(1f, ghost.Alpha);
        Assert.False(ghost.updatesEachFrame, "the sign's fading did not sleep");

        switch (change)
        {
            case "the cook steps under it":
                cook.position = under;
                break;
            case "it comes over the cook":
                shelf.transform.position += new Vector3(6f, 0f, 0f);
                break;
            default:
                camera.SetPositionAndRotation(cameraAt, cameraTurn);
                break;
        }

        // 30 frames, 0.6 seconds, let the fade run to its end; the alpha is compared with its
        // final value and not with one on the way.
        _world.Step(Frame, 30);
        Assert.Equal(SeeThrough.GhostAlpha, ghost.Alpha);
        // The reported alpha alone would not prove that anything on screen faded, so the colour of
        // the plate image is checked too.
        var plate = sign.GetComponentsInChildren<Image>().First(i => i.name == "Plate");
        Assert.Equal(SeeThrough.GhostAlpha, plate.color.a, 4);
    }

    [Fact]
    public void Signs_hide_in_the_frame_a_close_up_starts_and_show_in_the_frame_it_ends()
    {
        var managers = new GameObject("Cameras");
        var cameras = managers.AddComponent<CameraManager>();
        var shelf = Station("Shelf", new Vector3(0f, 0f, 2f));
        var hide = SignContent.AddHint(shelf, shelf.transform, new Vector3(0f, 2f, 0f), "Bring dough").GetComponentInChildren<HideDuringCloseUp>()!;
        var closeUp = new GameObject("CloseUp");
        closeUp.SetActive(false);
        Settle();
        Assert.True(hide.canvas.enabled);
        Assert.False(hide.updatesEachFrame, "the sign did not sleep between close-ups");

        cameras.AddPlayCamera(closeUp, () => { });
        // One frame only: the canvas must already be off in the first frame after the request.
        _world.Step(Frame);
        Assert.True(cameras.IsPlaying);
        Assert.False(hide.canvas.enabled, "the sign showed in the close-up's first frame");

        // The canvas is checked before each step, so the loop is left right after the step that
        // ended the close-up. The assertion below it therefore looks at that same frame, with no
        // extra one in which a late sign could catch up.
        while (cameras.IsPlaying)
        {
            Assert.False(hide.canvas.enabled);
            _world.Step(Frame);
        }

        Assert.True(hide.canvas.enabled, "the sign stayed hidden in the frame the close-up ended");
    }
}
