using Engine.UI;

namespace Game.Desktop.Demo;

/// <summary>Fills an image over and over, like a cooking timer.</summary>
public sealed class FillCycler : Behaviour
{
    /// <summary>The filled image.</summary>
    public Image? image;

    /// <summary>Seconds for one fill.</summary>
    public float seconds = 3f;

    protected override void Update()
    {
        if (image is not null)
        {
            image.fillAmount = (Time.time % seconds) / seconds;
        }
    }
}
