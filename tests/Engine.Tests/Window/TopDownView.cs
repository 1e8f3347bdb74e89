using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Tests.Window;

/// <summary>The window tests' common view: a camera 12 units up looking straight down (x right, z up the screen)
/// and a sun shining towards +x at 60 degrees down, with no fog.</summary>
internal static class TopDownView
{
    public static Light CameraAndSun()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.1f, 0.1f);
        cam.transform.position = new Vector3(0, 12, 0);
        cam.transform.rotation = Mathf.Euler(90, 0, 0);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Mathf.Euler(60, 90, 0);
        RenderSettings.Reset();
        RenderSettings.fogDensity = 0f;
        return sun;
    }

    /// <summary>
    /// The pixel of a 540x960 shot under the point <paramref name="p"/>: with a 60 degree view from 12 units up, a
    /// point at height y is seen 12 - y away.
    /// </summary>
    public static RL.Color Pixel(RL.Image image, Vector3 p)
    {
        var half = (12f - p.Y) * MathF.Tan(MathF.PI / 6f);
        var pxPerUnit = 480f / half;
        return RL.Raylib.GetImageColor(image, (int)(270 + (p.X * pxPerUnit)), (int)(480 - (p.Z * pxPerUnit)));
    }
}
