using System;
using System.Numerics;
using Raylib_cs;
using Stage.Logging;
using Stage.Rendering;

namespace Stage.RaylibHost;

/// <summary>
/// The sprite shader: the HSV(A) offset and the flash, as <see cref="SpriteShading"/> describes them.
/// Used only for commands whose shader parameters are not none; everything else draws with the default shader.
/// </summary>
internal sealed class SpriteShader : IDisposable
{
    private const string VertexSource = """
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

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _HSVAAdjust;
        uniform vec4 _FlashColor;
        uniform float _FlashAmount;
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
            vec3 hsv = toHsv(texel.rgb);
            hsv.x = fract(hsv.x + _HSVAAdjust.x);
            hsv.y = clamp(hsv.y + _HSVAAdjust.y, 0.0, 1.0);
            hsv.z = clamp(hsv.z + _HSVAAdjust.z, 0.0, 1.0);
            vec4 c = vec4(toRgb(hsv), clamp(texel.a + _HSVAAdjust.w, 0.0, 1.0)) * colDiffuse * fragColor;
            c.rgb = mix(c.rgb, _FlashColor.rgb, clamp(_FlashAmount, 0.0, 1.0));
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _hsvaLoc, _flashColorLoc, _flashAmountLoc;

    public SpriteShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Warning("Rendering: the sprite shader did not compile; hue shifts and flashes are not drawn.");
            return;
        }
        _hsvaLoc = Raylib.GetShaderLocation(_shader, "_HSVAAdjust");
        _flashColorLoc = Raylib.GetShaderLocation(_shader, "_FlashColor");
        _flashAmountLoc = Raylib.GetShaderLocation(_shader, "_FlashAmount");
    }

    public bool IsValid { get; }
    public Shader Shader => _shader;

    public void SetParams(in ShaderParams p)
    {
        var flash = new Vector4(p.FlashColor.R, p.FlashColor.G, p.FlashColor.B, p.FlashColor.A);
        Raylib.SetShaderValue(_shader, _hsvaLoc, p.HsvaAdjust, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _flashColorLoc, flash, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _flashAmountLoc, p.FlashAmount, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}
