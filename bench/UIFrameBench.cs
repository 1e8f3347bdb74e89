using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Bench;

/// <summary>UI frames must not allocate: clicks dispatched to buttons, and a backend's walk over what to draw.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UIFrameBench
{
    private readonly List<Graphic> _graphics = new();
    private readonly List<Canvas> _canvases = new();
    private World _world = null!;
    private UIEventSystem _system = null!;
    private int _frame;
    private int _clicks;

    /// <summary>A scaled canvas with 20 rows, each a button with an image and two labels, and a filled ring.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var root = new GameObject("Canvas", null, rectTransform: true);
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(750, 1334);
        root.AddComponent<GraphicRaycaster>();
        for (var i = 0; i < 20; i++)
        {
            var row = (RectTransform)new GameObject("Row" + i, root.transform, rectTransform: true).transform;
            row.sizeDelta = new Vector2(600, 50);
            row.anchoredPosition = new Vector2(0, 500 - (i * 55));
            row.gameObject.AddComponent<Image>().sprite = Sprite.RoundedRect;
            row.gameObject.AddComponent<Button>().onClick.AddListener(() => _clicks++);
            for (var j = 0; j < 2; j++)
            {
                new GameObject("Label" + j, row, rectTransform: true).AddComponent<Text>().text = "Level 1";
            }
        }

        var ring = new GameObject("Ring", root.transform, rectTransform: true).AddComponent<Image>();
        ring.sprite = Sprite.Ring;
        ring.type = ImageType.Filled;
        ring.raycastTarget = false;
        _system = _world.GetSystem<UIEventSystem>();
        _world.Step(1f / 60f, 10);
    }

    /// <summary>Releases the world; the click frames must have clicked.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        if (_frame > 1 && _clicks == 0)
        {
            throw new InvalidOperationException("The pointer never reached a button.");
        }
    }

    /// <summary>One frame of 1/60 s; every other frame presses or releases over a row, so a click lands every 2 frames.</summary>
    [Benchmark]
    public void FrameWithClicks()
    {
        if ((_frame++ & 1) == 0)
        {
            _world.InputFeed.PressPointer(new Vector2(270, 480));
        }
        else
        {
            _world.InputFeed.ReleasePointer();
        }

        _world.Step(1f / 60f);
    }

    /// <summary>What a backend does each frame: canvases in order, their graphics in order, and each one's corners.</summary>
    [Benchmark]
    public float DrawWalk()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var sum = 0f;
        _system.GetCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            canvas.GetGraphics(_graphics);
            foreach (var g in _graphics)
            {
                g.rectTransform.GetWorldCorners(corners);
                sum += corners[2].X + g.drawColor.a;
            }
        }

        return sum;
    }
}
