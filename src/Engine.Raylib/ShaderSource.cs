/*
 * Holds the GLSL text for the lit meshes and the cards, and builds variants of it by text
 * insertion: Define puts a #define straight after the version line, and the #ifdef blocks in the
 * source pick the branch. SceneRenderer builds its two lit shaders here, LitVertex plain and
 * through Instanced, both with the fragment source from LitFragmentFor. SunVisible is spliced into
 * both fragment sources at compile time, so a change to the shadow lookup reaches meshes and cards
 * alike. Define matches the version line together with a bare line feed; text without that exact
 * match comes back unchanged, leaving the variant's branch switched off.
 */
namespace Engine.Raylib;

/// <summary>The GLSL 330 sources, embedded so a missing file can never fall back to raylib's default shader.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// The two branches need different contents in mvp: the instanced one multiplies it by a point
    /// already in world space, so it must carry view and projection only, while the other
    /// multiplies it by the raw vertex and needs the model matrix included. For the instanced
    /// normal, take a scale of (2, 1, 1) without rotation: normal (1, 1, 0) is divided by (4, 1, 1)
    /// to (0.25, 1, 0), and the matrix makes it (0.5, 1, 0), as the inverse transpose would. This
    /// relies on perpendicular axes, so a sheared transform would shade wrongly. The 0.05 offset is
    /// in world units and moves only the shadow lookup, not the drawn vertex.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragShadow;
        void main()
        {
        #ifdef INSTANCED
            // The world point first, then the camera: one matrix product per vertex, not a matrix times a matrix.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Normals take the inverse transpose: for a rotation and scale that is the matrix with each axis
            // divided twice by its scale, so a squashed shape shades as it does drawn alone.
            mat3 m = mat3(instanceTransform);
            vec3 n = m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorld = world.xyz;
            fragNormal = normalize(n);
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Offsetting along the normal before the light's projection removes shadow acne on slopes.
            fragShadow = lightVP * vec4(world.xyz + fragNormal * 0.05, 1.0);
        }
        """;

    // The sun's share at a point in the shadow map's clip space, for the lit and the card shaders: 1 outside the map,
    // else the GL's depth comparison or four reads of its own.
    private const string SunVisible = """
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowTexel;

        #ifndef SHADOW_COMPARE
        float shadowAt(vec2 uv, float depth)
        {
            return depth - 0.002 > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }
        #endif

        float sunVisible(vec4 shadowCoord)
        {
            vec3 p = shadowCoord.xyz / shadowCoord.w * 0.5 + 0.5;
            if (!(p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0))
            {
                return 1.0;
            }
        #ifdef SHADOW_COMPARE
            // The GL compares the four texels round the point and blends them: a soft edge a texel wide.
            return texture(shadowMap, vec3(p.xy, p.z - 0.002));
        #else
            float o = shadowTexel * 0.75;
            return 0.25 * (shadowAt(p.xy + vec2(-o, -o), p.z) + shadowAt(p.xy + vec2(o, -o), p.z)
                + shadowAt(p.xy + vec2(-o, o), p.z) + shadowAt(p.xy + vec2(o, o), p.z));
        #endif
        }
        """;

    /// <summary>
    /// An unlit material returns before light, shadow and fog, so it shows texture times colour
    /// only. The normal is normalised again because interpolation across a triangle shortens it.
    /// Faces turned from the sun skip the shadow lookup, since their sun term is zero whatever it
    /// returns. Full shadow still leaves 0.35 of the sun's light. Under CARD_ATLAS alpha carries
    /// the sun's share of the summed colour instead of opacity: a white upward face with ambient
    /// 0.4 and sun 0.6 straight overhead gives colour 1.0 and alpha 0.6. Fog is left out there
    /// because CardFragment mixes it in, and the 1e-4 floor avoids dividing by zero on black.
    /// </summary>
    public const string LitFragment = $$"""
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float shadowOn;
        uniform float lit;
        out vec4 finalColor;
        {{SunVisible}}

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse;
            if (lit < 0.5)
            {
        #ifdef CARD_ATLAS
                // Unlit: no shadow darkens it.
                base.a = 0.0;
        #endif
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            float visible = shadowOn > 0.5 && ndl > 0.0 ? sunVisible(fragShadow) : 1.0;
            // A little sky light from above keeps faces turned away from the sun from going flat.
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambient * (0.75 + 0.25 * sky) + lightColor * ndl * mix(0.35, 1.0, visible);
            vec3 color = base.rgb * light;
            float dist = length(viewPos - fragWorld);
            float fog = clamp(exp(-fogDensity * dist), 0.0, 1.0);
        #ifdef CARD_ATLAS
            // A card atlas: the colour in full sun, and the share of it the sun gives (what a shadow takes away).
            finalColor = vec4(color, dot(base.rgb * lightColor * ndl, vec3(1.0)) / max(dot(color, vec3(1.0)), 1e-4));
            return;
        #endif
            finalColor = vec4(mix(fogColor, color, fog), base.a);
        }
        """;

    /// <summary>
    /// Draws a card: the atlas's colour in full sun, less the sun's share where the shadow map says the point is in
    /// shadow, then fog. The outline's corners are points of the mesh, so the depth is close to the mesh's own.
    /// </summary>
    public const string CardVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec2 fragUV;
        out vec4 fragShadow;
        out float fragFog;
        void main()
        {
            fragUV = vertexTexCoord;
            // Fog changes by a fraction of a percent across an item: worked out at its corners.
            fragFog = clamp(exp(-fogDensity * length(viewPos - vertexPosition)), 0.0, 1.0);
            // Offset towards the light, as the lit shader offsets along a lit face's normal, against shadow acne.
            fragShadow = lightVP * vec4(vertexPosition - lightDir * 0.05, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Reads the atlas written by LitFragment's CARD_ATLAS branch, so alpha here is the sun's share
    /// and the output alpha is fixed at 1. The 0.65 is one minus the 0.35 of sun that LitFragment
    /// keeps in shadow; change the two together or cards and meshes will differ in shade. With
    /// colour 1.0 and share 0.6, full shadow gives 1 - 0.65 * 0.6 = 0.61, the same as the mesh's
    /// 0.4 + 0.6 * 0.35. A zero share skips the lookup, which keeps unlit texels undarkened. Fog
    /// must come after the shadow, otherwise the shadow would darken the fog colour too.
    /// </summary>
    public const string CardFragment = $$"""
        #version 330
        in vec2 fragUV;
        in vec4 fragShadow;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform float shadowOn;
        out vec4 finalColor;
        {{SunVisible}}

        void main()
        {
            vec4 lit = texture(texture0, fragUV);
            vec3 color = lit.rgb;
            if (shadowOn > 0.5 && lit.a > 0.0)
            {
                color *= 1.0 - (0.65 * (1.0 - sunVisible(fragShadow)) * lit.a);
            }
            finalColor = vec4(mix(fogColor, color, fragFog), 1.0);
        }
        """;

    /// <summary>The lit fragment source, reading the shadow map through the GL's depth comparison or by its own four reads.</summary>
    public static string LitFragmentFor(bool shadowCompare) => shadowCompare ? Define(LitFragment, "SHADOW_COMPARE") : LitFragment;

    /// <summary>The card fragment source, reading the shadow map as the lit one does.</summary>
    public static string CardFragmentFor(bool shadowCompare) => shadowCompare ? Define(CardFragment, "SHADOW_COMPARE") : CardFragment;

    /// <summary>The source with <paramref name="name"/> defined.</summary>
    public static string Define(string source, string name) => source.Replace("#version 330\n", "#version 330\n#define " + name + "\n", StringComparison.Ordinal);

    /// <summary>The vertex source with instancing switched on.</summary>
    public static string Instanced(string source) => Define(source, "INSTANCED");
}
