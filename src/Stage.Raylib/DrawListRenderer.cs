using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Stage.Logging;
using Stage.Mathematics;
using Stage.Rendering;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using StageBlend = Stage.Rendering.BlendMode;

namespace Stage.RaylibHost;

/// <summary>
/// Draws a sorted <see cref="DrawList"/> with Raylib: world commands through the list's world-to-screen matrix,
/// triangle lists through Rlgl, text runs through <see cref="FontCache"/>, clip rectangles as scissor, each
/// command's blend mode, and the sprite shader for commands with shader parameters or a ground to hide things in.
/// Textures are uploaded once per id and again when their version changes.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private const int Triangles = 0x0004;

    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly FontCache _fonts = new();
    private readonly SpriteShader _shader = new();

    private bool _scissorOn;
    private RectF _scissor;
    private bool _shaderOn;
    private ShaderParams _shaderParams;
    private Vector2 _groundCenter;
    private float _groundRadius;
    private StageBlend _blend;

    public int TextureCount => _textures.Count;

    public void Draw(DrawList list)
    {
        var commands = list.Commands;
        var vertices = list.Vertices;
        var m = list.WorldToScreen;
        Rlgl.DisableBackfaceCulling();
        _scissorOn = false;
        _shaderOn = false;
        _blend = StageBlend.Alpha;
        try
        {
            for (int i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                ApplyClip(c.HasClip, c.Clip);
                ApplyBlend(c.Kind == DrawKind.Triangles ? c.Blend : StageBlend.Alpha);
                if (c.Kind == DrawKind.Triangles)
                {
                    var ground = ScreenGround(c, m);
                    ApplyShader(c.Shader, ground);
                    DrawTriangles(c, vertices, m, ground);
                }
                else if (c.Font is not null && c.Text is not null)
                {
                    ApplyShader(ShaderParams.None, GroundClip.None);
                    DrawText(c, m);
                }
            }
        }
        finally
        {
            if (_shaderOn) Raylib.EndShaderMode();
            if (_scissorOn) Raylib.EndScissorMode();
            if (_blend != StageBlend.Alpha) Raylib.EndBlendMode();
            _blend = StageBlend.Alpha;
            _shaderOn = false;
            _scissorOn = false;
            // Flipped sprites and lines come in either winding: draw what is queued before culling returns.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    // The command's ground in the pixels its vertices are given in; none when the shader that draws it is missing.
    private GroundClip ScreenGround(in DrawCommand c, in Matrix3x2 m)
    {
        var g = c.Ground;
        if (!_shader.IsValid) return GroundClip.None;
        if (g.IsNone || c.Space != DrawSpace.World) return g;
        var up = new Vector2(m.M11 * g.Up.X + m.M21 * g.Up.Y, m.M12 * g.Up.X + m.M22 * g.Up.Y);
        float length = up.Length();
        float scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
        return new GroundClip(Vector2.Transform(g.Center, m), g.Radius * scale, length > 0f ? up / length : Vector2.Zero);
    }

    private void DrawTriangles(in DrawCommand c, ReadOnlySpan<Vertex> vertices, in Matrix3x2 m, in GroundClip ground)
    {
        uint texture = c.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(c.Texture).Id;
        bool world = c.Space == DrawSpace.World;
        // The batch keeps a mode and a texture per draw call. A texture change opens a new call without setting
        // its mode, and a mode change resets the call's texture; so: texture (new call), mode, texture again.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Triangles);
        Rlgl.SetTexture(texture);
        // The sprite shader takes the ground's up from the normal, whose z says whether there is a ground at all
        // (Rlgl normalises it; the circle is a uniform).
        if (ground.IsNone) Rlgl.Normal3f(0f, 0f, 1f);
        else Rlgl.Normal3f(ground.Up.X, ground.Up.Y, -1f);
        int end = c.FirstVertex + c.VertexCount;
        for (int v = c.FirstVertex; v < end; v++)
        {
            ref readonly var vx = ref vertices[v];
            var p = world ? Vector2.Transform(vx.Position, m) : vx.Position;
            var col = vx.Color;
            Rlgl.Color4ub(col.R8, col.G8, col.B8, col.A8);
            Rlgl.TexCoord2f(vx.Uv.X, vx.Uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c, in Matrix3x2 m)
    {
        var pos = c.Position;
        float size = c.FontSize;
        if (c.Space == DrawSpace.World)
        {
            pos = Vector2.Transform(pos, m);
            size *= MathF.Abs(m.M22);
        }
        var col = c.Color;
        _fonts.DrawRun(c.Font!, c.Text!, pos, size, new RlColor(col.R8, col.G8, col.B8, col.A8));
    }

    private void ApplyClip(bool hasClip, RectF clip)
    {
        if (hasClip == _scissorOn && (!hasClip || clip == _scissor)) return;
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = hasClip;
        _scissor = clip;
        if (!hasClip) return;
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(clip.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    // Changing the blend mode draws what is queued first, so earlier commands keep theirs.
    private void ApplyBlend(StageBlend blend)
    {
        if (blend == _blend) return;
        _blend = blend;
        if (blend == StageBlend.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    private void ApplyShader(in ShaderParams p, in GroundClip ground)
    {
        bool grounded = !ground.IsNone;
        bool want = (!p.IsNone || grounded) && _shader.IsValid;
        if (!want)
        {
            if (_shaderOn)
            {
                Raylib.EndShaderMode();
                _shaderOn = false;
            }
            return;
        }
        if (_shaderOn && p == _shaderParams && (!grounded || (ground.Center == _groundCenter && ground.Radius == _groundRadius))) return;
        if (_shaderOn) Rlgl.DrawRenderBatchActive(); // what is queued was meant for the old values
        else Raylib.BeginShaderMode(_shader.Shader);
        _shaderOn = true;
        _shaderParams = p;
        _shader.SetParams(p);
        if (grounded)
        {
            _groundCenter = ground.Center;
            _groundRadius = ground.Radius;
            _shader.SetGround(ground.Center, ground.Radius);
        }
    }

    private unsafe GpuTexture Upload(Stage.Rendering.Texture texture)
    {
        if (_textures.TryGetValue(texture.Id, out var gpu))
        {
            if (gpu.Version == texture.Version) return gpu;
            Rlgl.DrawRenderBatchActive(); // earlier commands of this frame still show the old pixels
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
            gpu.Version = texture.Version;
            return gpu;
        }
        RlTexture t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (t.Id == 0) Log.Warning($"Rendering: texture '{texture.Name}' could not be uploaded.");
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        gpu = new GpuTexture(t, texture.Version);
        _textures.Add(texture.Id, gpu);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values)
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        _textures.Clear();
        _fonts.Dispose();
        _shader.Dispose();
    }

    private sealed class GpuTexture(RlTexture texture, int version)
    {
        public RlTexture Texture { get; } = texture;
        public uint Id => Texture.Id;
        public int Version { get; set; } = version;
    }
}
