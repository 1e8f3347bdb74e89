using Engine.UI;

/// <summary>The HUD's sound switch: a round button showing a speaker, with waves while sound is on.</summary>
public sealed class SoundToggleButton : Behaviour
{
    private static Sprite? s_on;
    private static Sprite? s_off;

    /// <summary>The button that flips the switch.</summary>
    public Button? button;

    /// <summary>The speaker picture.</summary>
    public Image? icon;

    private int _shown = -1;
    private Action? _toggle;
    private Action? _wake;
    private GameSounds? _heard;

    /// <summary>The speaker with sound waves.</summary>
    public static Sprite SoundOn => s_on ??= Speaker(muted: false);

    /// <summary>The speaker crossed out.</summary>
    public static Sprite SoundOff => s_off ??= Speaker(muted: true);

    /// <summary>Builds the switch in the top-right corner of a HUD canvas.</summary>
    public static SoundToggleButton Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var go = new GameObject("SoundButton", canvas, rectTransform: true);
        var rect = (RectTransform)go.transform;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(1f, 1f);
        rect.sizeDelta = new Vector2(112, 112);
        rect.anchoredPosition = new Vector2(-40, -57);
        var plate = go.AddComponent<Image>();
        plate.sprite = Sprite.Circle;
        plate.color = new Color(0.12f, 0.10f, 0.10f, 0.7f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = plate;
        var iconRect = (RectTransform)new GameObject("Icon", go.transform, rectTransform: true).transform;
        iconRect.sizeDelta = new Vector2(72, 72);
        var icon = iconRect.gameObject.AddComponent<Image>();
        icon.sprite = SoundOn;
        icon.raycastTarget = false;
        var toggle = go.AddComponent<SoundToggleButton>();
        toggle.button = button;
        toggle.icon = icon;
        return toggle;
    }

    protected override void Awake()
    {
        _toggle = () =>
        {
            if (GameSounds.Instance.IsAlive())
            {
                GameSounds.Instance.Muted = !GameSounds.Instance.Muted;
            }
        };
        button?.onClick.AddListener(_toggle);
    }

    protected override void LateUpdate()
    {
        var sounds = GameSounds.Instance;
        var alive = sounds.IsAlive();
        var muted = alive && sounds.Muted ? 1 : 0;
        if (muted != _shown && icon is not null)
        {
            _shown = muted;
            icon.sprite = muted == 1 ? SoundOff : SoundOn;
        }

        if (!alive)
        {
            // No sound manager to tell of a flip: look each frame, for one may come.
            return;
        }

        if (!ReferenceEquals(_heard, sounds))
        {
            _wake ??= () => updatesEachFrame = true;
            if (_heard is not null)
            {
                _heard.mutedChanged -= _wake;
            }

            _heard = sounds;
            sounds.mutedChanged += _wake;
        }

        // The icon changes only when the switch flips.
        updatesEachFrame = false;
    }

    protected override void OnDestroy()
    {
        if (_heard is not null && _wake is not null)
        {
            _heard.mutedChanged -= _wake;
        }
    }

    // A white speaker on a clear ground, 64 x 64, rows from the top.
    private static Sprite Speaker(bool muted)
    {
        const int size = 64;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var a = 0f;

                // The box and the cone widening to the right.
                if (px >= 8f && px <= 20f && py >= 24f && py <= 40f)
                {
                    a = 1f;
                }

                var spread = 8f + ((px - 20f) * 0.9f);
                if (px >= 20f && px <= 34f && MathF.Abs(py - 32f) <= spread)
                {
                    a = 1f;
                }

                if (muted)
                {
                    // A cross where the waves would be.
                    var u = px - 48f;
                    var v = py - 32f;
                    if (MathF.Abs(u) <= 9f && MathF.Abs(v) <= 9f && (MathF.Abs(u - v) <= 2.5f || MathF.Abs(u + v) <= 2.5f))
                    {
                        a = 1f;
                    }
                }
                else
                {
                    var d = MathF.Sqrt(((px - 34f) * (px - 34f)) + ((py - 32f) * (py - 32f)));
                    var inCone = px > 36f && MathF.Abs(py - 32f) < (px - 34f) * 1.1f;
                    if (inCone && (MathF.Abs(d - 11f) <= 2.2f || MathF.Abs(d - 20f) <= 2.2f))
                    {
                        a = 1f;
                    }
                }

                var i = ((y * size) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        }

        return Sprite.Create(muted ? "SoundOff" : "SoundOn", size, size, rgba);
    }
}
