using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws live particles as soft round quads facing the camera, in the batch of rlgl's default shader: depth
/// tested against the scene but not written, so overlapping puffs blend instead of cutting each other.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly RL.Texture2D _dot;

    public ParticleRenderer()
    {
        // A white disc with a soft rim; the particle's colour tints it.
        const int size = 32;
        var image = RL.Raylib.GenImageColor(size, size, new RL.Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = ((x + 0.5f) / size * 2f) - 1f;
                var dy = ((y + 0.5f) / size * 2f) - 1f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                var a = Math.Clamp((1f - d) / 0.3f, 0f, 1f);
                RL.Raylib.ImageDrawPixel(ref image, x, y, new RL.Color(255, 255, 255, (int)(a * 255f)));
            }
        }

        _dot = RL.Raylib.LoadTextureFromImage(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(_dot, RL.TextureFilter.Bilinear);
    }

    /// <summary>Particles drawn in the last frame (tests read it).</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws every live system's particles; call inside the 3D pass.</summary>
    public void Draw(World world, Matrix4x4 camWorld)
    {
        Drawn = 0;
        if (world.TryGetSystem<ParticleSystemManager>() is not { } manager || manager.Count == 0)
        {
            return;
        }

        // The camera's right and up axes in world space span each quad.
        var right = new Vector3(camWorld.M11, camWorld.M12, camWorld.M13);
        var up = new Vector3(camWorld.M21, camWorld.M22, camWorld.M23);

        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();

        // Soft dots first, then confetti: each kind is one batch with its own texture.
        for (var pass = 0; pass < 2; pass++)
        {
            var pieces = pass == 1;
            RL.Rlgl.Begin(7 /* quads */);
            RL.Rlgl.SetTexture(pieces ? RL.Rlgl.GetTextureIdDefault() : _dot.Id);
            for (var s = 0; s < manager.SlotCount; s++)
            {
                if (manager[s] is { } system && system.confetti == pieces)
                {
                    DrawSystem(system, right, up, pieces);
                }
            }

            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
            RL.Rlgl.DrawRenderBatchActive();
        }

        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private void DrawSystem(ParticleSystem system, Vector3 right, Vector3 up, bool pieces)
    {
        var particles = system.particles;
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = SceneRenderer.ToRl(p.color);
            if (c.A == 0 || p.size <= 0f)
            {
                continue;
            }

            var r = right * (p.size * 0.5f);
            var u = up * (p.size * 0.5f);
            if (pieces)
            {
                // A paper piece turns in the view and tumbles: its width swings as it flips over.
                var turn = p.spin + (p.age * 5f);
                var (sin, cos) = MathF.SinCos(turn);
                var flip = MathF.Max(0.15f, MathF.Abs(MathF.Cos((p.spin * 3f) + (p.age * 11f))));
                var r2 = ((right * cos) + (up * sin)) * (p.size * 0.5f * flip);
                var u2 = ((up * cos) - (right * sin)) * (p.size * 0.3f);
                r = r2;
                u = u2;
            }

            RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p.position - r - u, 0, 1);
            Vertex(p.position + r - u, 1, 1);
            Vertex(p.position + r + u, 1, 0);
            Vertex(p.position - r + u, 0, 0);
            Drawn++;
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => RL.Raylib.UnloadTexture(_dot);
}
