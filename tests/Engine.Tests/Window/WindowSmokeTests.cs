using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

public class WindowSmokeTests
{
    private static readonly Color FloorColor = new(0.20f, 0.65f, 0.30f);

    // A green floor seen from above, a tall box whose baked shadow falls on it, and a white label lying on the floor.
    private static void BuildFixture(World world)
    {
        var sun = TopDownView.CameraAndSun();

        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.mesh = Mesh.Plane;
        floor.material = new Material(FloorColor);
        floor.isStaticShadow = true;

        var box = new GameObject("Box").AddComponent<MeshRenderer>();
        box.mesh = Mesh.Cube;
        box.material = new Material(new Color(0.8f, 0.5f, 0.3f));
        box.isStaticShadow = true;
        box.transform.position = new Vector3(-2f, 2f, 0f);
        box.transform.localScale = new Vector3(1f, 4f, 1f);

        var label = new GameObject("Label").AddComponent<TextLabel>();
        label.text = "HELLO";
        label.size = 1.2f;
        label.billboard = false;
        label.color = Color.white;
        label.transform.position = new Vector3(0, 0.02f, -3f);
        label.transform.rotation = Mathf.Euler(90, 0, 0);

        // One big red particle hanging still over the floor.
        var puff = new GameObject("Puff");
        puff.transform.position = new Vector3(2.5f, 1f, -1f);
        var ps = puff.AddComponent<ParticleSystem>();
        ps.emissionRate = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 1));
        ps.startSpeed = 0f;
        ps.shapeRadius = 0f;
        ps.startSize = 1.5f;
        ps.startLifetime = 100f;
        ps.startColor = new Color(1f, 0.1f, 0.1f);

        // Two blue buttons at the top of the screen, the right one not interactable.
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        Button(canvas.transform, new Vector2(-100, -60)).interactable = true;
        Button(canvas.transform, new Vector2(100, -60)).interactable = false;
        MoneyCounter(canvas.transform);
    }

    // Like the game's money counter: white text on a dark rounded back in the top-left corner.
    private static void MoneyCounter(Transform canvas)
    {
        var back = (RectTransform)new GameObject("Money", canvas, rectTransform: true).transform;
        back.anchorMin = back.anchorMax = back.pivot = new Vector2(0f, 1f);
        back.sizeDelta = new Vector2(90, 40);
        back.anchoredPosition = new Vector2(10, -10);
        var image = back.gameObject.AddComponent<Image>();
        image.sprite = Sprite.RoundedRect;
        image.color = new Color(0.12f, 0.10f, 0.10f);

        var rt = (RectTransform)new GameObject("Amount", back, rectTransform: true).transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var text = rt.gameObject.AddComponent<Text>();
        text.text = "$30";
        text.fontSize = 30;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
    }

    private static Button Button(Transform canvas, Vector2 position)
    {
        var rt = (RectTransform)new GameObject("Button", canvas, rectTransform: true).transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(120, 60);
        rt.anchoredPosition = position;
        rt.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.4f, 0.9f);
        return rt.gameObject.AddComponent<Button>();
    }

    [SkippableFact]
    public void The_window_draws_floor_shadow_label_particle_and_buttons_and_redraws_shadows_only_for_scenery()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        var shot = Path.Combine(Path.GetTempPath(), $"tp-window-{Guid.NewGuid():N}.png");
        using (var world = new World())
        {
            using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = false, TargetFps = 0 });
            window.FeedsInput = false;
            world.BuildWithCallbacksHeld(() => BuildFixture(world));
            for (var i = 0; i < 5; i++)
            {
                if (i == 4)
                {
                    ScreenCapture.CaptureScreenshot(shot);
                }

                window.Frame(world, 1f / 60f);
            }

            // The scenery stood still, so the shadow map was drawn once.
            Assert.Equal(1, window.ShadowRedraws);
            Assert.Equal(1, window.ParticlesDrawn);

            // Items that are not scenery come and go, which reorders the renderer list (the last one fills the
            // gap); new scenery is drawn into the map once, and moving the crate ahead of the shelf redraws nothing.
            var item = Renderer("Item", isStatic: false);
            Frames(window, world, 10);
            Renderer("Shelf", isStatic: true);
            Renderer("Crate", isStatic: true);
            Frames(window, world, 10);
            Assert.Equal(2, window.ShadowRedraws);
            item.SetActive(false);
            Frames(window, world, 10);
            Assert.Equal(2, window.ShadowRedraws);

            // A static caster growing for 24 frames redraws the map every other frame at most, and once when it settles.
            var box = GameObject.Find("Box")!.transform;
            for (var i = 0; i < 24; i++)
            {
                box.localScale = new Vector3(1f, 1f + (i * 0.1f), 1f);
                window.Frame(world, 1f / 60f);
            }

            Frames(window, world, 10);
            Assert.InRange(window.ShadowRedraws, 2 + 11, 2 + 13);

            // Shadows switched off and on again are drawn afresh.
            var sun = GameObject.Find("Sun")!.GetComponent<Light>()!;
            var redraws = window.ShadowRedraws;
            sun.shadows = false;
            Frames(window, world, 10);
            sun.shadows = true;
            Frames(window, world, 2);
            Assert.Equal(redraws + 1, window.ShadowRedraws);

            // What lies outside the view is not drawn; what comes into it is, its triangles counted.
            var drawn = window.RenderersDrawn;
            var triangles = window.TrianglesDrawn;
            var far = Renderer("Far", isStatic: false);
            far.transform.position = new Vector3(40f, 0.5f, 0f);
            Frames(window, world, 2);
            Assert.Equal(drawn, window.RenderersDrawn);
            Assert.Equal(triangles, window.TrianglesDrawn);
            far.transform.position = new Vector3(4f, 0.5f, -4f);
            Frames(window, world, 2);
            Assert.Equal(drawn + 1, window.RenderersDrawn);
            Assert.Equal(triangles + (Mesh.Cube.triangles.Length / 3), window.TrianglesDrawn);
            far.SetActive(false);
        }

        Assert.True(File.Exists(shot), "the screenshot was written to its full path");
        var image = RL.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);

            // Camera looks straight down with +z up the screen; one world unit is about 46 px at this height.
            var lit = Pixel(image, WorldToPixel(new Vector3(2.5f, 0, 2.5f)));
            Assert.True(lit.G > lit.R + 40 && lit.G > lit.B + 40, $"floor is green where lit, got {lit.R},{lit.G},{lit.B}");

            // The sun shines towards +x, so the tall box's shadow lies on its +x side.
            var shadowed = Pixel(image, WorldToPixel(new Vector3(-0.6f, 0, 0f)));
            Assert.True(shadowed.G > shadowed.R, "the shadowed floor is still green");
            Assert.True(shadowed.G + 25 < lit.G, $"the box's shadow darkens the floor: {shadowed.G} vs {lit.G}");

            // White text lies on the floor at the label; the floor beside it has none.
            Assert.True(BrightPixels(image, WorldToPixel(new Vector3(-1.5f, 0, -3.5f)), WorldToPixel(new Vector3(1.5f, 0, -2.5f))) > 100, "the label's letters are drawn");
            Assert.Equal(0, BrightPixels(image, WorldToPixel(new Vector3(-1.5f, 0, 2f)), WorldToPixel(new Vector3(1.5f, 0, 3f))));

            // The particle, a metre above the floor, shows a little further out than its floor point.
            var puffPixel = Pixel(image, WorldToPixel(new Vector3(2.5f, 0, -1f) * (12f / 11f)));
            Assert.True(puffPixel.R > 200 && puffPixel.G < 90, $"the particle is drawn red, got {puffPixel.R},{puffPixel.G},{puffPixel.B}");

            // The money counter's letters are in the top-left corner, on its dark back.
            Assert.True(BrightPixels(image, (12, 12), (98, 48)) > 40, "the money counter's text is drawn top-left");
            var backPixel = Pixel(image, (16, 30));
            Assert.True(backPixel.R < 60 && backPixel.G < 60, $"the counter's back is dark, got {backPixel.R},{backPixel.G},{backPixel.B}");

            // Overlay buttons: the live one in its own blue, the one that is not interactable dimmed.
            var live = Pixel(image, (170, 60));
            var dimmed = Pixel(image, (370, 60));
            Assert.True(live.B > 200 && live.R < 80, $"the button is blue, got {live.R},{live.G},{live.B}");
            Assert.True(dimmed.B < live.B - 60 && dimmed.B > dimmed.R + 20, $"the disabled button is a dimmed blue, got {dimmed.R},{dimmed.G},{dimmed.B}");
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }

    private static GameObject Renderer(string name, bool isStatic)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.material = new Material(Color.white);
        r.isStaticShadow = isStatic;
        go.transform.position = new Vector3(3f, 0.5f, 2f);
        return go;
    }

    private static void Frames(RaylibWindow window, World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            window.Frame(world, 1f / 60f);
        }
    }

    [SkippableFact]
    public void Sources_sound_on_the_audio_device_while_they_play()
    {
        var problem = RaylibWindow.DisplayProblem();
        Skip.If(problem is not null, $"No window test here: {problem}");

        using var world = new World();
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, Audio = true, TargetFps = 0 });
        Skip.IfNot(window.HasAudio, "No audio device opened here.");
        window.FeedsInput = false;

        AudioSource beep = null!, mute = null!;
        world.BuildWithCallbacksHeld(() =>
        {
            var samples = new float[4410];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = 0.2f * MathF.Sin(i * 0.1f);
            }

            beep = new GameObject("Beep").AddComponent<AudioSource>();
            beep.playOnAwake = false;
            beep.clip = new AudioClip("Beep", 0.1f, samples);
            mute = new GameObject("Mute").AddComponent<AudioSource>();
            mute.playOnAwake = false;
            mute.clip = new AudioClip("Only a length", 0.1f);
        });

        window.Frame(world, 1f / 60f);
        beep.Play();
        mute.Play();
        Assert.Equal(1, window.AudioVoices);

        beep.Pause();
        window.Frame(world, 1f / 60f);
        Assert.Equal(1, window.AudioVoices);
        beep.UnPause();

        // The clip ends after a tenth of a second and gives its voice back.
        for (var i = 0; i < 10; i++)
        {
            window.Frame(world, 1f / 60f);
        }

        Assert.False(beep.isPlaying);
        Assert.Equal(0, window.AudioVoices);

        beep.Play();
        beep.gameObject.SetActive(false);
        Assert.Equal(0, window.AudioVoices);
    }

    private static (int X, int Y) WorldToPixel(Vector3 p)
    {
        // fov 60 at 12 units: half the height spans 12 * tan(30) world units.
        var half = 12f * MathF.Tan(MathF.PI / 6f);
        var pxPerUnit = 480f / half;
        return ((int)(270 + (p.X * pxPerUnit)), (int)(480 - (p.Z * pxPerUnit)));
    }

    private static RL.Color Pixel(RL.Image image, (int X, int Y) p) => RL.Raylib.GetImageColor(image, p.X, p.Y);

    private static int BrightPixels(RL.Image image, (int X, int Y) a, (int X, int Y) b)
    {
        var n = 0;
        for (var y = Math.Min(a.Y, b.Y); y <= Math.Max(a.Y, b.Y); y++)
        {
            for (var x = Math.Min(a.X, b.X); x <= Math.Max(a.X, b.X); x++)
            {
                var c = RL.Raylib.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 200 && c.B > 200)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
