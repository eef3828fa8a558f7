/*
 * Compiles one GLSL program for sprites that need a colour shift, a flash or a ground clip, and
 * uploads its uniforms. The constructor compiles the sources and looks up the uniform locations,
 * after which SetParams and SetGround write through those locations. The ground is split in two:
 * its circle is a uniform, while its up direction arrives in each vertex's normal. Check IsValid
 * before drawing with the shader or setting values, because the locations are looked up only after
 * a successful compile.
 */
using System;
using System.Numerics;
using Raylib_cs;
using Stage.Logging;
using Stage.Rendering;

namespace Stage.RaylibHost;

/// <summary>
/// The sprite shader: the HSV(A) offset and the flash, as <see cref="SpriteShading"/> describes them, and the ground
/// clip (<see cref="GroundClip"/>). Used only for commands with shader parameters or a ground; everything else draws
/// with the default shader.
/// </summary>
internal sealed class SpriteShader : IDisposable
{
    /// <summary>
    /// Raylib binds the vertex attributes and mvp by these names, so renaming one disconnects it.
    /// The position is passed on before mvp is applied, which keeps fragPosition in the same pixels
    /// as the circle in _Ground. The normal is not used for lighting.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragPosition;
        out vec3 fragGround;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition.xy;
            fragGround = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The steps run in order: HSVA offset, tint, flash, ground. Since the flash is mixed in after
    /// the tint, a full flash shows its own colour, and the texel's alpha still shapes it. Pure red
    /// has hue 0, so an offset of 1/3 turns it pure green. With a ground radius of 10, a fragment 8
    /// pixels from the centre has inside = 2 and vanishes; exactly on the edge, away from the
    /// centre line, it keeps half its alpha.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragPosition;
        in vec3 fragGround;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _HSVAAdjust;
        uniform vec4 _FlashColor;
        uniform float _FlashAmount;
        uniform vec3 _Ground;
        out vec4 finalColor;

        vec3 toHsv(vec3 c)
        {
            float maxc = max(c.r, max(c.g, c.b));
            float minc = min(c.r, min(c.g, c.b));
            float d = maxc - minc;
            float h = 0.0;
            if (d > 0.0)
            {
                if (maxc == c.r) h = mod((c.g - c.b) / d, 6.0);
                else if (maxc == c.g) h = (c.b - c.r) / d + 2.0;
                else h = (c.r - c.g) / d + 4.0;
                h /= 6.0;
            }
            float s = maxc <= 0.0 ? 0.0 : d / maxc;
            return vec3(h, s, maxc);
        }

        vec3 toRgb(vec3 hsv)
        {
            vec3 k = clamp(abs(mod(hsv.x * 6.0 + vec3(0.0, 4.0, 2.0), 6.0) - 3.0) - 1.0, 0.0, 1.0);
            return hsv.z * mix(vec3(1.0), k, hsv.y);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 c = texel;
            if (_HSVAAdjust != vec4(0.0))
            {
                vec3 hsv = toHsv(texel.rgb);
                hsv.x = fract(hsv.x + _HSVAAdjust.x);
                hsv.y = clamp(hsv.y + _HSVAAdjust.y, 0.0, 1.0);
                hsv.z = clamp(hsv.z + _HSVAAdjust.z, 0.0, 1.0);
                c = vec4(toRgb(hsv), clamp(texel.a + _HSVAAdjust.w, 0.0, 1.0));
            }
            c *= colDiffuse * fragColor;
            c.rgb = mix(c.rgb, _FlashColor.rgb, clamp(_FlashAmount, 0.0, 1.0));
            // The ground: nothing inside the circle, nor past its centre from where the thing stands (the normal
            // points that way, with a negative z; a positive z is no ground); the edge is softened over a pixel.
            if (fragGround.z < 0.0)
            {
                vec2 d = fragPosition - _Ground.xy;
                float inside = _Ground.z - length(d);
                float up = length(fragGround.xy);
                float behind = up > 0.001 ? -dot(d, fragGround.xy / up) : -1e6;
                c.a *= clamp(0.5 - max(inside, behind), 0.0, 1.0);
            }
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _hsvaLoc, _flashColorLoc, _flashAmountLoc, _groundLoc;

    public SpriteShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib hands back its default shader when compilation fails, so a usable id alone proves
        // nothing; the id must also differ from the default one.
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Warning("Rendering: the sprite shader did not compile; hue shifts and flashes are not drawn.");
            return;
        }
        // These strings must match the uniform names in FragmentSource; the C# compiler cannot
        // check them.
        _hsvaLoc = Raylib.GetShaderLocation(_shader, "_HSVAAdjust");
        _flashColorLoc = Raylib.GetShaderLocation(_shader, "_FlashColor");
        _flashAmountLoc = Raylib.GetShaderLocation(_shader, "_FlashAmount");
        _groundLoc = Raylib.GetShaderLocation(_shader, "_Ground");
    }

    public bool IsValid { get; }
    public Shader Shader => _shader;

    /// <summary>
    /// Uniforms are written at once, while Raylib queues vertices and draws them later. Sprites
    /// already queued with this shader must be flushed before new values are set, or they are drawn
    /// with the new ones.
    /// </summary>
    public void SetParams(in ShaderParams p)
    {
        var flash = new Vector4(p.FlashColor.R, p.FlashColor.G, p.FlashColor.B, p.FlashColor.A);
        Raylib.SetShaderValue(_shader, _hsvaLoc, p.HsvaAdjust, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _flashColorLoc, flash, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _flashAmountLoc, p.FlashAmount, ShaderUniformDataType.Float);
    }

    /// <summary>The ground's circle, in the pixels the vertices are given in; its up comes with each vertex.</summary>
    public void SetGround(Vector2 center, float radius) =>
        Raylib.SetShaderValue(_shader, _groundLoc, new Vector3(center.X, center.Y, radius), ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // After a failed compile the field holds Raylib's default shader, which other drawing
        // still uses, so only a program compiled here is unloaded.
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
