/*
 * Walks the cook over a grid of floor positions in a fully unlocked restaurant and checks the
 * guide's edge pointer at each one where it shows. The save is written first, then a world is
 * loaded from it, and every stop is stepped before anything is measured. The pointer is treated as
 * a circle in screen pixels, and ScreenBox brings each sign into the same space.
 */
using Engine.Storage;
using Engine.UI;
using Game.Tests.Fixtures;

namespace Game.Tests.Scenarios;

/// <summary>The guide's pointer at the screen's edge in the whole restaurant: it must not cover the signs that slide in to that edge.</summary>
public sealed class EdgePointerTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private World? _world;

    public void Dispose()
    {
        _world?.Dispose();
        // The resolution is static and outlives the world, so a 600x1200 case would otherwise
        // carry over into later tests.
        Screen.SetResolution(540, 960);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 1200)]
    public void The_edge_pointer_never_sits_over_a_sign_on_the_screen(int width, int height)
    {
        var ids = new List<string>();
        using (new RestaurantDriver())
        {
            // The ids are copied out while the driver's restaurant is alive, because the keys
            // below are built from them before this test's own world exists.
            ids.AddRange(UnlockManager.Instance.Nodes.Select(n => n.id));
        }

        var save = new MemoryBackend();
        var store = KeyValueStore.OpenMemory(save);
        foreach (var id in ids)
        {
            store.SetInt(id + "IsUnlocked", 1);
            store.SetInt(id + "IsCompleted", 1);
        }

        // Dough in the hands: the guide points at a pizza machine, wherever the cook stands.
        store.SetInt("PlayerSetDefaultStackObjects", 1);
        store.SetInt(StackObjectsContainerBehaviour.CountKey("Player", StackObjectType.Dough), 3);
        // The world opens a second store over the same backend, so the values have to be committed
        // there before it loads.
        store.Commit();
        Random.InitState(5);
        _world = new World(KeyValueStore.OpenMemory(save));
        Screen.SetResolution(width, height);
        _world.LoadScene(new RestaurantScene());
        _world.Step(Frame, 120);

        var player = PlayerManager.Instance.PlayerBehaviour;
        var guide = player.GetComponent<GuideArrow>()!;
        // Inactive signs are included because this list is taken once, while signs can come and go
        // as the cook moves.
        var signs = GameObject.Find("InteactiveObjects")!.GetComponentsInChildren<KeepOnScreen>(true);
        var camera = Camera.main!;
        var shown = 0;
        for (var x = -12f; x <= 6f; x += 1.5f)
        {
            for (var z = -9f; z <= 5f; z += 1.4f)
            {
                player.transform.position = new Vector3(x, 0f, z);
                _world.Step(Frame, 40);
                var pointer = guide.edgePointer!;
                if (!pointer.gameObject.activeInHierarchy)
                {
                    continue;
                }

                shown++;
                var centre = new Vector2(pointer.position.X, pointer.position.Y);
                var radius = pointer.sizeDelta.X / 2f * pointer.lossyScale.X;
                Assert.InRange(centre.X, radius, width - radius);
                Assert.InRange(centre.Y, radius, height - radius);
                foreach (var sign in signs)
                {
                    if (sign.rect is not { } rect || !rect.gameObject.activeInHierarchy || rect.GetComponent<Canvas>() is { enabled: false })
                    {
                        continue;
                    }

                    var (min, max) = ScreenBox(camera, rect);
                    // Clamping gives the box's point nearest the centre. With radius 30, centre
                    // (100, 500) and a box from (120, 480) to (200, 520), that is (120, 500), 20
                    // away, so it fails. A centre inside the box gives 0.
                    var nearest = Vector2.Clamp(centre, min, max);
                    Assert.True(Vector2.Distance(nearest, centre) >= radius,
                        $"the pointer at {centre} (cook at {x}, {z}) covers the sign {sign.transform.parent?.name}/{sign.name} at {min}..{max}");
                }
            }
        }

        // Without this, a pointer that never showed would pass, since hidden stops are skipped.
        Assert.True(shown > 10, $"the pointer showed at only {shown} places");
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(Camera camera, RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Inverted extremes let the first corner set both bounds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = camera.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return (min, max);
    }
}
