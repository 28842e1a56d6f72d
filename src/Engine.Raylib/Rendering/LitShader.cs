/*
 * Compiles one GLSL program and feeds its uniforms through three setters that SceneRenderer calls.
 * The constructor looks up the uniform locations once and leaves trimming off. For each camera
 * SetLights has to run before the meshes are drawn, and for each chunk SetSurface and SetTrim
 * before its draw call. Uniform values stay in the program until they are overwritten, so leaving
 * out a setter lets the values of the previous draw carry over.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The lit, textured shader: smooth per-pixel shading with an ambient term, up to four directional
/// and four spot lights (with soft cone edges and range falloff) and a small specular highlight.
/// Colours are linear inside; textures are read as sRGB and the result is written back as sRGB.
/// The body-trimming variant (<see cref="SetTrim"/>) reads each vertex's neck data, which the mesh
/// carries in UV channel 2 and the GPU mesh in its tangent attribute, and discards the fragments
/// beyond the four trim limits.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The GLSL light arrays are declared with a literal 4, so this number and those declarations
    /// have to change together; SceneRenderer also sizes its light buffers by it.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// Positions and normals go to world space, where the fragment shader does its lighting. The
    /// normal is multiplied with w = 0 so that translation does not touch it. The tangent attribute
    /// passes through untransformed because it carries neck data, not a direction.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragNeck;
        void main()
        {
            fragNeck = vertexTangent;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The trim test runs first, and an unlit surface returns before any light is read. Light
    /// directions point the way the light travels, hence the negation. A spotCone entry holds the
    /// outer cosine, the inner cosine and the range; smoothstep needs the first below the second.
    /// Falloff is 1 - r², squared for the diffuse part: at half the range r = 0.5, so fall = 0.75
    /// and diffuse light is scaled by 0.5625, while the highlight is scaled by 0.75.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragNeck;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform int flipV;
        uniform float gloss;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int spotCount;
        uniform vec3 spotPosition[4];
        uniform vec3 spotDirection[4];
        uniform vec3 spotColor[4];
        uniform vec3 spotCone[4];
        uniform int trim;
        // max body distance, max arm distance, max x of the left arm, min x of the right arm
        uniform vec4 trimLimits;
        uniform float shoulderHalfWidth;
        out vec4 finalColor;

        void main()
        {
            if (trim == 1)
            {
                // neck data: x distance from the neck, y height above it, z sideways offset
                float dist = fragNeck.x;
                float side = fragNeck.z;
                bool arm = abs(side) > shoulderHalfWidth;
                if ((!arm && dist > trimLimits.x) || (arm && dist > trimLimits.y) || side > trimLimits.z || side < trimLimits.w) discard;
            }
            vec2 uv = vec2(fragTexCoord.x, flipV == 1 ? 1.0 - fragTexCoord.y : fragTexCoord.y);
            vec4 tex = texture(texture0, uv);
            vec4 base = vec4(pow(tex.rgb, vec3(2.2)), tex.a) * vec4(pow(colDiffuse.rgb, vec3(2.2)), colDiffuse.a) * fragColor;
            if (unlit == 1) { finalColor = vec4(pow(base.rgb, vec3(1.0 / 2.2)), base.a); return; }

            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            // smoother surfaces: a brighter, tighter highlight; rough cloth only a faint broad sheen
            float g2 = gloss * gloss;
            float specPower = 8.0 + 120.0 * g2;
            float specScale = 0.04 + 0.3 * g2;
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = -dirDirection[i];
                float d = max(dot(n, l), 0.0);
                diffuse += dirColor[i] * d;
                if (d > 0.0) specular += dirColor[i] * pow(max(dot(n, normalize(l + toEye)), 0.0), specPower) * specScale;
            }
            for (int i = 0; i < spotCount; i++)
            {
                vec3 toLight = spotPosition[i] - fragPosition;
                float dist = length(toLight);
                vec3 l = toLight / max(dist, 1e-5);
                float cone = smoothstep(spotCone[i].x, spotCone[i].y, dot(-l, spotDirection[i]));
                float r = dist / spotCone[i].z;
                float fall = clamp(1.0 - r * r, 0.0, 1.0);
                float d = max(dot(n, l), 0.0) * cone * fall * fall;
                diffuse += spotColor[i] * d;
                if (d > 0.0) specular += spotColor[i] * cone * fall * pow(max(dot(n, normalize(l + toEye)), 0.0), specPower) * specScale;
            }
            vec3 c = base.rgb * diffuse + specular;
            finalColor = vec4(pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)), base.a);
        }
        """;

    public Shader Shader { get; }
    /// <summary>
    /// GetShaderLocation gives -1 for a name the linked program does not have, for instance a
    /// uniform the GLSL compiler dropped as unused.
    /// </summary>
    private readonly int _unlit, _flipV, _gloss, _ambient, _viewPos, _dirCount, _dirDirection, _dirColor,
        _spotCount, _spotPosition, _spotDirection, _spotColor, _spotCone, _trim, _trimLimits, _shoulderHalfWidth;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // The exception reaches SceneRenderer.Draw, which logs it and stops rendering, so no
        // setter runs on a program that failed this check.
        if (Shader.Id == 0 || !RL.IsShaderValid(Shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed)");
        _unlit = Loc("unlit");
        _flipV = Loc("flipV");
        _gloss = Loc("gloss");
        _ambient = Loc("ambient");
        _viewPos = Loc("viewPos");
        _dirCount = Loc("dirCount");
        _dirDirection = Loc("dirDirection");
        _dirColor = Loc("dirColor");
        _spotCount = Loc("spotCount");
        _spotPosition = Loc("spotPosition");
        _spotDirection = Loc("spotDirection");
        _spotColor = Loc("spotColor");
        _spotCone = Loc("spotCone");
        _trim = Loc("trim");
        _trimLimits = Loc("trimLimits");
        _shoulderHalfWidth = Loc("shoulderHalfWidth");
        // The half width does not depend on the material, so it is set once here and not in
        // SetTrim.
        RL.SetShaderValue(Shader, _shoulderHalfWidth, Engine.Rendering.BodyTrimShader.ShoulderHalfWidth, ShaderUniformDataType.Float);
        SetTrim(null);
    }

    /// <summary>
    /// Turns the body-trimming variant on with the material's four limits (a limit it never set does
    /// not trim), or off for <paramref name="material"/> null.
    /// </summary>
    public void SetTrim(Engine.Rendering.Material? material)
    {
        // The shader reads the limits only while trim is 1, so switching it off can leave the old
        // limits in place.
        RL.SetShaderValue(Shader, _trim, material != null ? 1 : 0, ShaderUniformDataType.Int);
        if (material == null) return;
        // The first three limits are maxima and default to +1e6, the last is a minimum and
        // defaults to -1e6, so an unset limit lets fragments through: a side offset of 0.3 is
        // neither above 1e6 nor below -1e6.
        const float none = 1e6f;
        var limits = new Vector4(
            material.GetFloat(Engine.Rendering.BodyTrimShader.MaxDistBody, none),
            material.GetFloat(Engine.Rendering.BodyTrimShader.MaxDistArms, none),
            material.GetFloat(Engine.Rendering.BodyTrimShader.MaxXLeftArm, none),
            material.GetFloat(Engine.Rendering.BodyTrimShader.MinXRightArm, -none));
        RL.SetShaderValue(Shader, _trimLimits, limits, ShaderUniformDataType.Vec4);
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    public void SetSurface(bool unlit, bool flipV, float gloss)
    {
        // The clamp bounds the highlight: gloss 0 gives a power of 8 and a scale of 0.04, gloss
        // 0.5 gives 38 and 0.115, and gloss 1 gives 128 and 0.34.
        RL.SetShaderValue(Shader, _gloss, Math.Clamp(gloss, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _flipV, flipV ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>Light data for one camera's pass; arrays hold up to <see cref="MaxLights"/> entries.</summary>
    public void SetLights(Vector3 ambient, Vector3 viewPos,
        ReadOnlySpan<Vector3> dirDirection, ReadOnlySpan<Vector3> dirColor,
        ReadOnlySpan<Vector3> spotPosition, ReadOnlySpan<Vector3> spotDirection, ReadOnlySpan<Vector3> spotColor, ReadOnlySpan<Vector3> spotCone)
    {
        RL.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        // The counts come from dirDirection and spotPosition alone, so the matching colour,
        // direction and cone spans must have the same lengths, with one light at the same index in
        // each.
        RL.SetShaderValue(Shader, _dirCount, dirDirection.Length, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _spotCount, spotPosition.Length, ShaderUniformDataType.Int);
        SetArray(_dirDirection, dirDirection);
        SetArray(_dirColor, dirColor);
        SetArray(_spotPosition, spotPosition);
        SetArray(_spotDirection, spotDirection);
        SetArray(_spotColor, spotColor);
        SetArray(_spotCone, spotCone);
    }

    private void SetArray(int loc, ReadOnlySpan<Vector3> values)
    {
        // An empty span has nothing to send, and array entries left from an earlier camera are not
        // read because the shader loops only up to the count set in SetLights.
        if (values.Length == 0 || loc < 0) return;
        fixed (Vector3* p = values) RL.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec3, values.Length);
    }

    public void Dispose() => RL.UnloadShader(Shader);
}
