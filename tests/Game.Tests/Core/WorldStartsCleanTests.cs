/*
 * Checks that the GameManager instance and the canvas ZelmorToolkit measures against, both reached
 * through statics, do not carry over from one World to the next.
 */
using Engine.UI;

public sealed class WorldStartsCleanTests
{
    [Fact]
    public void A_new_world_has_no_manager_of_the_last_world_and_the_toolkit_measures_its_own_canvas()
    {
        using (new World())
        {
            new GameObject("Managers").AddComponent<GameManager>();
            var small = ZelmorToolkit.CreateSimpleStandardCanvas();
            // Gives this canvas a size unlike the next world's, so a canvas remembered from here
            // would yield the wrong corner below.
            small.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(100f, 100f);
            Assert.NotNull(GameManager.Instance);
            _ = ZelmorToolkit.ScreenToAnchorPos(Vector3.Zero);
        }

        using var next = new World();
        Assert.Null(GameManager.Instance);

        var canvas = ZelmorToolkit.CreateSimpleStandardCanvas();
        var corner = ZelmorToolkit.ScreenToAnchorPos(new Vector3(Screen.width, Screen.height, 0f));
        Assert.Equal(canvas.rectTransform.rect.size / 2f, corner);
    }
}
