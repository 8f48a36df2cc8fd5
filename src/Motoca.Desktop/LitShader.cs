using System.Numerics;
using Raylib_cs;

namespace Motoca.Desktop;

/// <summary>
/// One of the world's two lit shaders with its uniform locations: lighting and fog per pixel (smooth meshes:
/// characters, bikes) or per vertex (flat-shaded static geometry such as the city, where it gives the same picture
/// and leaves the pixel stage one blend).
/// </summary>
internal sealed class LitShader : IDisposable
{
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locFogColor, _locFogDistance, _locUnlit;
    private readonly int _locShadowOn, _locLightVP, _locShadowMap, _locShadowTexel, _locGloss;
    private float _unlit = -1f;
    private Vector4 _gloss = new(-1f);

    /// <summary>The compiled program.</summary>
    public Shader Shader { get; }

    private LitShader(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        _locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _locFogDistance = Raylib.GetShaderLocation(Shader, "fogDistance");
        _locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        _locShadowOn = Raylib.GetShaderLocation(Shader, "shadowOn");
        _locLightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        _locShadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _locGloss = Raylib.GetShaderLocation(Shader, "gloss");
    }

    /// <summary>Sets this frame's sun shadows: off, or the sun's view-projection, the map's texture slot and texel size.</summary>
    public void SetShadows(bool on, Matrix4x4 lightViewProjection, int slot, float texel)
    {
        Raylib.SetShaderValue(Shader, _locShadowOn, on ? 1f : 0f, ShaderUniformDataType.Float);
        if (!on) return;
        Raylib.SetShaderValueMatrix(Shader, _locLightVP, lightViewProjection);
        Raylib.SetShaderValue(Shader, _locShadowMap, slot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _locShadowTexel, texel, ShaderUniformDataType.Float);
    }

    /// <summary>Lighting and fog per pixel; with shadows read in <paramref name="taps"/> (1 or 4) map reads, or none.</summary>
    public static LitShader PerPixel(int taps = 0) => new(Variant(PixelVertex, taps), Variant(PixelFragment, taps));

    /// <summary>Lighting and fog per vertex; with shadows read in <paramref name="taps"/> (1 or 4) map reads, or none.</summary>
    public static LitShader PerVertex(int taps = 0) => new(Variant(VertexVertex, taps), Variant(VertexFragment, taps));

    // The shadowed programs are separate builds (defines after the version line), so a frame without shadows runs
    // exactly the plain programs: the software rasteriser runs both sides of a branch.
    private static string Variant(string source, int taps)
        => taps > 0 ? source.Replace("#version 330\n", $"#version 330\n#define SHADOWS\n#define TAPS {taps}\n") : source;

    /// <summary>Sets the frame's sun, ambient light, eye and fog.</summary>
    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, float fogDistance)
    {
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locViewPos, eye);
        SetVec3(_locFogColor, fogColor);
        Raylib.SetShaderValue(Shader, _locFogDistance, fogDistance, ShaderUniformDataType.Float);
        _unlit = -1f;
    }

    /// <summary>Sets whether the next draws ignore lighting (sent only when it changes).</summary>
    public void SetUnlit(bool unlit)
    {
        float v = unlit ? 1f : 0f;
        if (v == _unlit) return;
        Raylib.SetShaderValue(Shader, _locUnlit, v, ShaderUniformDataType.Float);
        _unlit = v;
    }

    /// <summary>Sets the next draws' gloss (the highlight's colour, its alpha the strength; zero: none), sent only when it changes.</summary>
    public void SetGloss(Vector4 gloss)
    {
        if (_locGloss < 0 || gloss == _gloss) return;
        Raylib.SetShaderValue(Shader, _locGloss, gloss, ShaderUniformDataType.Vec4);
        _gloss = gloss;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadShader(Shader);

    // The light and fog of one point: shared, word for word, by both programs.
    private const string Shade = """
        vec3 shade(vec3 base, vec3 n, vec3 worldPos, float sun, vec3 highlight)
        {
            float diffuse = max(dot(n, -lightDir), 0.0) * sun;
            // Soft sky light from above so faces turned from the sun keep their shape.
            float sky = 0.55 + 0.45 * n.y;
            vec3 lit = base * (ambient * sky + lightColor * diffuse * 0.85) + highlight * sun;
            vec3 colour = mix(lit, base, unlit);
            float f = clamp(length(viewPos - worldPos) / fogDistance, 0.0, 1.0);
            colour = mix(colour, fogColor, f * f * 0.85);
            return pow(colour, vec3(1.0 / 1.1));
        }
        """;

    // How much of the sun reaches a point: 1 outside the shadow map, one or four reads of the map inside it, fading
    // out toward the map's edge so the shadows end softly at the shadow distance.
    private const string Sun = """
        float sunAt(vec3 q)
        {
        #ifndef SHADOWS
            return 1.0;
        #else
            // q is the point in the sun's map (0..1 across it, depth in z), placed by the vertex program: the sun's
            // view is orthographic, so it interpolates exactly and no pixel pays for the matrix.
            // The fade runs from 80 % of the way to the map's edge to full sun at the edge and beyond, so nothing
            // outside the map is shadowed; no branch, as the software rasteriser pays for both sides of one.
            vec2 edge = abs(q.xy - 0.5) * 2.0;
            float fade = clamp(max(edge.x, edge.y) * 5.0 - 4.0, 0.0, 1.0);
            float depth = q.z - 0.0008;
        #if TAPS == 1
            float lit = step(depth, texture(shadowMap, q.xy).r);
        #else
            float lit = 0.25 * (step(depth, texture(shadowMap, q.xy + vec2(-0.5, -0.5) * shadowTexel).r)
                + step(depth, texture(shadowMap, q.xy + vec2(0.5, -0.5) * shadowTexel).r)
                + step(depth, texture(shadowMap, q.xy + vec2(-0.5, 0.5) * shadowTexel).r)
                + step(depth, texture(shadowMap, q.xy + vec2(0.5, 0.5) * shadowTexel).r));
        #endif
            return mix(lit, 1.0, fade);
        #endif
        }
        """;

    // Where a world point falls in the sun's map, for the vertex programs.
    private const string SunPlace = """
        vec3 sunPlace(vec3 worldPos)
        {
            vec4 p = lightVP * vec4(worldPos, 1.0);
            return p.xyz / p.w * 0.5 + 0.5;
        }
        """;

    private const string ShadowUniforms = """
        uniform float shadowOn;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        """;

    private const string Uniforms = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDistance;
        uniform float unlit;
        """;

    private const string PixelVertex = "#version 330\n" + ShadowUniforms + SunPlace + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 fragSun;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #ifdef SHADOWS
            fragSun = sunPlace(fragPosition);
        #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelFragment = "#version 330\n" + Uniforms + ShadowUniforms + Shade + Sun + """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec3 fragSun;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform vec4 gloss;
        out vec4 finalColor;
        void main()
        {
            // The material's main texture (a white pixel for a material without one).
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            // A glossy material shows the sun's reflection in its gloss colour (none where gloss is zero).
            vec3 mid = normalize(normalize(viewPos - fragPosition) - lightDir);
            vec3 highlight = gloss.rgb * (gloss.a * pow(max(dot(n, mid), 0.0), 24.0)) * lightColor;
            finalColor = vec4(shade(base.rgb, n, fragPosition, sunAt(fragSun), highlight), base.a);
        }
        """;

    private const string VertexVertex = "#version 330\n" + Uniforms + ShadowUniforms + Shade + SunPlace + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        out vec3 fragShadowed;
        out vec3 fragSun;
        void main()
        {
            vec3 worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(shade(base.rgb, n, worldPos, 1.0, vec3(0.0)), base.a);
            // The colour out of the sun, blended in per pixel where the shadow map says so.
        #ifdef SHADOWS
            fragShadowed = shade(base.rgb, n, worldPos, 0.0, vec3(0.0));
            fragSun = sunPlace(worldPos);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string VertexFragment = "#version 330\n" + ShadowUniforms + Sun + """
        in vec4 fragColor;
        in vec3 fragShadowed;
        in vec3 fragSun;
        out vec4 finalColor;
        void main()
        {
        #ifdef SHADOWS
            finalColor = vec4(mix(fragShadowed, fragColor.rgb, sunAt(fragSun)), fragColor.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;
}
