/*
 * Compiles a vertex and fragment pair and looks up its uniform locations once, so that later calls
 * only send values. SetFrame sends the view, light, fog and shadow values and SetMaterial those
 * that vary by material; both must come before the draw that relies on them, because uniforms keep
 * their last value in the shader. Dispose unloads the shader, after which the copy held in Shader
 * must not be used.
 */
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>The lit shader and its uniform locations.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogDensity, _viewPos, _lightVP, _shadowOn, _shadowTexel, _uvTransform, _lit;

    public LitShader(string vertex, string fragment, bool instanced)
    {
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compiling fails raylib can hand back its default shader instead of id 0, so both
        // are checked.
        if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lit shader did not compile (see the log above).");
        }

        var locs = Shader.Locs;
        // Locs points to memory shared by copies of the shader struct, so this write is seen by
        // raylib when it draws. It makes the texture in material map 1 arrive as shadowMap.
        locs[(int)RL.ShaderLocationIndex.MapMetalness] = RL.Raylib.GetShaderLocation(Shader, "shadowMap");
        if (instanced)
        {
            // Instanced drawing feeds each copy's transform through a vertex attribute, which
            // raylib finds in the model matrix slot.
            locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _lightDir = RL.Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = RL.Raylib.GetShaderLocation(Shader, "fogColor");
        _fogDensity = RL.Raylib.GetShaderLocation(Shader, "fogDensity");
        _viewPos = RL.Raylib.GetShaderLocation(Shader, "viewPos");
        _lightVP = RL.Raylib.GetShaderLocation(Shader, "lightVP");
        _shadowOn = RL.Raylib.GetShaderLocation(Shader, "shadowOn");
        _shadowTexel = RL.Raylib.GetShaderLocation(Shader, "shadowTexel");
        _uvTransform = RL.Raylib.GetShaderLocation(Shader, "uvTransform");
        _lit = RL.Raylib.GetShaderLocation(Shader, "lit");
    }

    public RL.Shader Shader { get; }

    public void SetFrame(Vector3 lightDir, Color lightColor, Color ambient, Color fogColor, float fogDensity, Vector3 viewPos, Matrix4x4 lightViewProj, bool shadows, float shadowTexel)
    {
        Set(_lightDir, lightDir);
        Set(_lightColor, new Vector3(lightColor.r, lightColor.g, lightColor.b));
        Set(_ambient, new Vector3(ambient.r, ambient.g, ambient.b));
        Set(_fogColor, new Vector3(fogColor.r, fogColor.g, fogColor.b));
        Set(_fogDensity, fogDensity);
        Set(_viewPos, viewPos);
        Set(_shadowOn, shadows ? 1f : 0f);
        Set(_shadowTexel, shadowTexel);
        // System.Numerics matrices are laid out for row vectors, so the matrix is transposed for
        // raylib.
        RL.Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(lightViewProj));
    }

    /// <summary>
    /// CardPass packs uvTransform as scale in X and Y, offset in Z and W.
    /// </summary>
    public void SetMaterial(Vector4 uvTransform, bool lit)
    {
        RL.Raylib.SetShaderValue(Shader, _uvTransform, &uvTransform, RL.ShaderUniformDataType.Vec4);
        Set(_lit, lit ? 1f : 0f);
    }

    private void Set(int loc, Vector3 v) => RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Vec3);

    private void Set(int loc, float v) => RL.Raylib.SetShaderValue(Shader, loc, &v, RL.ShaderUniformDataType.Float);

    public void Dispose() => RL.Raylib.UnloadShader(Shader);
}
