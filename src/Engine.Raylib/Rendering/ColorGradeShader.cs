/*
 * Compiles a GLSL program that redraws a texture with a colour grade and feeds it one material's
 * settings. The constructor builds the program and looks up its uniform locations once; Set writes
 * through them. The values stay in the program until overwritten, so Set has to run before drawing
 * each material whose grade differs.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The post-processing surface's shader: its texture unlit, graded by saturation, contrast and
/// warmth around neutral values (1, 1, 0), with a soft vignette (0 none).
/// </summary>
internal sealed class ColorGradeShader : IDisposable
{
    /// <summary>
    /// Raylib binds the attributes and mvp by these exact names, so renaming one disconnects it
    /// from the mesh data.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Steps run in order and only the end clamps, so contrast may overshoot and warmth still pull
    /// a channel back. Contrast pivots on 0.5: at 2, 0.75 becomes 1.0 and 0.25 becomes 0. The
    /// vignette starts about 0.29 from the centre (0.35 / 1.2) and is almost full at the corners
    /// (0.707 * 1.2 = 0.849). Output alpha is fixed at 1.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int flipV;
        uniform float saturation;
        uniform float contrast;
        uniform float warmth;
        uniform float vignette;
        out vec4 finalColor;

        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, flipV == 1 ? 1.0 - fragTexCoord.y : fragTexCoord.y);
            vec3 c = texture(texture0, uv).rgb * colDiffuse.rgb;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, saturation);
            c = (c - 0.5) * contrast + 0.5;
            c += warmth * vec3(1.0, 0.35, -0.8);
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - vignette * smoothstep(0.35, 0.85, length(d) * 1.2);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public Shader Shader { get; }
    private readonly int _flipV, _saturation, _contrast, _warmth, _vignette;

    public ColorGradeShader()
    {
        Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        if (Shader.Id == 0 || !RL.IsShaderValid(Shader)) throw new InvalidOperationException("The colour-grade shader did not compile (OpenGL 3.3 is needed)");
        // A name that matches no active uniform gives -1, and OpenGL silently ignores writes to
        // that location.
        _flipV = RL.GetShaderLocation(Shader, "flipV");
        _saturation = RL.GetShaderLocation(Shader, "saturation");
        _contrast = RL.GetShaderLocation(Shader, "contrast");
        _warmth = RL.GetShaderLocation(Shader, "warmth");
        _vignette = RL.GetShaderLocation(Shader, "vignette");
    }

    /// <summary>The grade of one material.</summary>
    public void Set(Engine.Rendering.Material material, bool flipV)
    {
        RL.SetShaderValue(Shader, _flipV, flipV ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(Shader, _saturation, material.GetFloat(Engine.Rendering.Shader.SaturationProperty, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _contrast, material.GetFloat(Engine.Rendering.Shader.ContrastProperty, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _warmth, material.GetFloat(Engine.Rendering.Shader.WarmthProperty, 0f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _vignette, material.GetFloat(Engine.Rendering.Shader.VignetteProperty, 0f), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Needs the OpenGL context, so call it before the window closes.
    /// </summary>
    public void Dispose() => RL.UnloadShader(Shader);
}
