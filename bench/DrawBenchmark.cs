/*
 * Builds one fixed scene and times it twice with shadows off, through the engine's window and
 * through BareLoop, then once more through the engine with shadows on, and prints medians and
 * means. BareLoop copies meshes, matrices and colours out of the world's render registry when it
 * is constructed, so the scene has to exist by then and later changes to it don't reach the bare
 * side. Both sides draw into the same window, which must be open before BareLoop is made and until
 * it is disposed.
 */
using System.Diagnostics;
using Engine.Raylib;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Bench;

/// <summary>
/// Frame time of 300 lit primitives at 540 x 960 through the engine, against the same draw list issued
/// straight to raylib in a bare loop, plus the bytes a steady engine frame allocates. Needs a display
/// (run under xvfb-run); vsync and the frame cap are off so the numbers are the work itself.
/// </summary>
public static unsafe class DrawBenchmark
{
    /// <summary>
    /// Counts the floor too: BuildScene adds the floor and then loops from 1, giving 299 things.
    /// </summary>
    private const int Count = 300;

    public static void Run(int frames)
    {
        using var world = new World();
        using var window = RaylibWindow.Open(new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Resizable = false });
        window.FeedsInput = false;
        Light light = null!;
        world.BuildWithCallbacksHeld(() => light = BuildScene());

        // Same work on both sides: no shadow map, one DrawMesh per object. Rounds alternate so that a
        // busy machine or the software renderer's moods hit both sides alike.
        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        var bareLoop = new BareLoop(world);
        light.shadows = false;
        // Integer division splits the frames over the rounds: 600 gives 100 per side per round.
        // Fewer than 6 would leave both lists empty, and Summary can't index an empty list.
        for (var round = 0; round < 6; round++)
        {
            engineTimes.AddRange(Measure(frames / 6, () => window.Frame(world, 1f / 60f), out _));
            bareTimes.AddRange(Measure(frames / 6, bareLoop.Frame, out _));
        }

        bareLoop.Dispose();
        var engineNoShadow = Summary(engineTimes);
        var bare = Summary(bareTimes);
        // Switched on before Measure, so its untimed frames take up the first-time cost of the
        // change. Only this run's allocation count is kept.
        light.shadows = true;
        var engineShadow = Summary(new List<double>(Measure(frames, () => window.Frame(world, 1f / 60f), out var allocated)));

        Console.WriteLine($"300 lit primitives at {Screen.width} x {Screen.height}, {frames} frames each (median / mean ms):");
        Console.WriteLine($"  bare raylib loop          {bare.Median:F2} / {bare.Mean:F2}");
        Console.WriteLine($"  engine, no shadow map     {engineNoShadow.Median:F2} / {engineNoShadow.Mean:F2}   ratio {engineNoShadow.Median / bare.Median:F3}");
        Console.WriteLine($"  engine, static shadow map {engineShadow.Median:F2} / {engineShadow.Mean:F2}   (shadow map drawn {window.ShadowRedraws} time(s))");
        Console.WriteLine($"  engine steady frames allocated {allocated} bytes in {frames} frames");
    }

    private static Light BuildScene()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.95f, 0.88f, 0.78f);
        cam.transform.position = new Vector3(0, 16, -14);
        cam.transform.LookAt(Vector3.Zero);
        var light = new GameObject("Sun").AddComponent<Light>();
        light.transform.rotation = Mathf.Euler(50, -30, 0);

        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.mesh = Mesh.Plane;
        floor.material = new Material(new Color(0.85f, 0.66f, 0.48f));
        floor.isStaticShadow = true;
        floor.transform.localScale = new Vector3(2.4f, 1, 2.4f);

        Mesh[] meshes = { Mesh.Cube, Mesh.Sphere, Mesh.Cylinder, Mesh.Capsule, Mesh.Cone };
        // The fixed seed gives the same colours on every run, so runs stay comparable.
        Random.InitState(7);
        for (var i = 1; i < Count; i++)
        {
            var r = new GameObject("Thing").AddComponent<MeshRenderer>();
            r.mesh = meshes[i % meshes.Length];
            r.material = new Material(new Color(Random.Range(0.3f, 1f), Random.Range(0.3f, 1f), Random.Range(0.3f, 1f)));
            // Even things are static casters with no blob, odd ones are non-static with a 0.4
            // blob.
            r.isStaticShadow = i % 2 == 0;
            r.blobShadow = i % 2 == 0 ? 0f : 0.4f;
            // Twenty columns by fifteen rows centred on the origin: i = 299 is column 19, row 14,
            // so x = 9.5 * 1.1 = 10.45 and z = 7 * 1.3 = 9.1.
            r.transform.position = new Vector3(((i % 20) - 9.5f) * 1.1f, 0.5f, ((i / 20) - 7f) * 1.3f);
            r.transform.localScale = new Vector3(0.6f);
        }

        return light;
    }

    /// <summary>
    /// Sorts the caller's list in place. With an even count the median is the upper of the two
    /// middle values, so 600 times give index 300.
    /// </summary>
    private static (double Median, double Mean) Summary(List<double> times)
    {
        times.Sort();
        return (times[times.Count / 2], times.Average());
    }

    private static double[] Measure(int frames, Action frame, out long allocated)
    {
        // Untimed frames first, so that compiling and first-use work stay out of both the times
        // and the byte count.
        for (var i = 0; i < 30; i++)
        {
            frame();
        }

        // The array and the stopwatch are created before the first byte reading, so the harness's
        // own allocations aren't charged to the frames.
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }

        // Covers the calling thread only; bytes allocated by other threads don't show here.
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return times;
    }

    // The same meshes, shader, colours and matrices, drawn with no engine in between.
    private sealed class BareLoop : IDisposable
    {
        private readonly GpuResources _gpu = new();
        private readonly LitShader _shader = new(ShaderSource.LitVertex, ShaderSource.LitFragment, instanced: false);
        private readonly RL.Material _material = RL.Raylib.LoadMaterialDefault();
        private readonly RL.Mesh[] _meshes;
        private readonly Matrix4x4[] _matrices;
        private readonly RL.Color[] _colors;
        private readonly Matrix4x4 _view, _proj;
        private readonly Vector3 _camPos, _lightDir;

        /// <summary>
        /// Does all lookups and conversions up front, so Frame only issues draws. Needs a main
        /// camera, a main light, and a mesh and material on every registered renderer.
        /// </summary>
        public BareLoop(World world)
        {
            var registry = world.GetSystem<RenderRegistry>();
            _material.Shader = _shader.Shader;
            var n = registry.renderers.Count;
            _meshes = new RL.Mesh[n];
            _matrices = new Matrix4x4[n];
            _colors = new RL.Color[n];
            for (var i = 0; i < n; i++)
            {
                var r = registry.renderers[i];
                _meshes[i] = _gpu.Get(r.mesh!);
                // System.Numerics keeps translation in the fourth row, while raylib's matrix
                // layout expects it in the fourth column, hence the transpose here and for the
                // view and projection.
                _matrices[i] = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
                _colors[i] = SceneRenderer.ToRl(r.material!.color);
            }

            var camera = Camera.main!;
            _view = Matrix4x4.Transpose(camera.viewMatrix);
            _proj = Matrix4x4.Transpose(camera.projectionMatrix);
            // Inverts the view matrix as the engine holds it, not the transposed copy, because
            // Translation reads the fourth row.
            Matrix4x4.Invert(camera.viewMatrix, out var camWorld);
            _camPos = camWorld.Translation;
            _lightDir = Vector3.Normalize(registry.mainLight!.direction);
        }

        public void Frame()
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(242, 224, 199, 255));
            // Flushes whatever is already batched, since a batch is drawn with the matrices in
            // force when it is flushed.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
            // Saves the projection that EndMode3D pops at the end of the frame; the two must stay
            // paired. These calls stand in for BeginMode3D so that the engine's own matrices can
            // be used.
            RL.Rlgl.PushMatrix();
            RL.Rlgl.SetMatrixProjection(_proj);
            RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
            RL.Rlgl.SetMatrixModelView(_view);
            RL.Rlgl.EnableDepthTest();
            // In rlgl 0 culls front faces and 1 back faces; the later call puts back raylib's
            // default before the frame ends.
            RL.Rlgl.SetCullFace(0);
            _shader.SetFrame(_lightDir, Color.white, RenderSettings.ambientLight, RenderSettings.fogColor, RenderSettings.fogDensity, _camPos, Matrix4x4.Identity, false, 0f);
            // Set once for the whole list, as only the colour differs between objects.
            _shader.SetMaterial(new Vector4(1, 1, 0, 0), true);
            for (var i = 0; i < _meshes.Length; i++)
            {
                // Maps is a pointer, so this writes to the memory the material refers to, even
                // though the field is readonly. It must precede the DrawMesh that uses the colour.
                _material.Maps[0].Color = _colors[i];
                RL.Raylib.DrawMesh(_meshes[i], _material, _matrices[i]);
            }

            RL.Raylib.EndMode3D();
            RL.Rlgl.SetCullFace(1);
            RL.Raylib.EndDrawing();
        }

        /// <summary>
        /// Frees GPU objects, so it has to run while the window is still open; Run calls it as soon
        /// as the last bare round is done.
        /// </summary>
        public void Dispose()
        {
            _shader.Dispose();
            _gpu.Dispose();
        }
    }
}
