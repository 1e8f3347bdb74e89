using Engine.Rendering;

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
}
