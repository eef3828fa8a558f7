using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Text;

namespace Stage.Rendering;

public enum DrawSpace : byte
{
    /// <summary>World units, transformed by the draw list's camera.</summary>
    World = 0,
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    Screen = 1,
}

public enum DrawKind : byte { Triangles, Text }

/// <summary>How a command's colours combine with what is already drawn.</summary>
public enum BlendMode : byte
{
    /// <summary>Over what is below, by the source alpha.</summary>
    Alpha = 0,
    /// <summary>Added to what is below, scaled by the source alpha: glows and sparks.</summary>
    Additive = 1,
}

/// <summary>Parameters of the one sprite shader: HSV offset and a flash colour with its amount.</summary>
public readonly record struct ShaderParams(Vector4 HsvaAdjust, Color FlashColor, float FlashAmount)
{
    public static readonly ShaderParams None = new(Vector4.Zero, Color.White, 0f);
    public bool IsNone => HsvaAdjust == Vector4.Zero && FlashAmount <= 0f;
}

public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public int Layer;
    public int Order;
    public int Sequence;
    /// <summary>Null draws untextured (white).</summary>
    public Texture? Texture;
    public int FirstVertex;
    public int VertexCount;
    public ShaderParams Shader;
    public BlendMode Blend;
    public bool HasClip;
    /// <summary>Screen-space clip rectangle, when <see cref="HasClip"/>.</summary>
    public RectF Clip;
    /// <summary>The ground the command hides what sinks into (triangles only); none for most.</summary>
    public GroundClip Ground;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public Vector2 Position;
    public Color Color;
}

/// <summary>
/// What one frame draws: triangle lists and text runs, sorted by space (world first), layer, order and
/// insertion. The window host renders it; the headless host keeps it for tests to inspect.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private Vertex[] _vertices = new Vertex[2048];
    private int _commandCount;
    private int _vertexCount;
    private static readonly Comparison<DrawCommand> Compare = CompareCommands;

    /// <summary>World-to-screen transform for <see cref="DrawSpace.World"/> commands (set by the active camera).</summary>
    public Matrix3x2 WorldToScreen { get; set; } = Matrix3x2.Identity;

    /// <summary>The background colour the frame is cleared to.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The ground the triangle commands added from now on carry: the render system sets each renderer's own.</summary>
    public GroundClip Ground { get; set; }

    public int Count => _commandCount;
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, _commandCount);
    public ReadOnlySpan<Vertex> Vertices => new(_vertices, 0, _vertexCount);

    public void Clear()
    {
        for (int i = 0; i < _commandCount; i++) _commands[i] = default;
        _commandCount = 0;
        _vertexCount = 0;
        Ground = GroundClip.None;
    }

    public void AddTriangles(DrawSpace space, int layer, int order, Texture? texture, ReadOnlySpan<Vertex> vertices,
        in ShaderParams shader, RectF? clip = null, BlendMode blend = BlendMode.Alpha)
    {
        if (vertices.Length == 0) return;
        if (vertices.Length % 3 != 0) throw new ArgumentException("Triangle lists take a multiple of three vertices.", nameof(vertices));
        EnsureVertices(vertices.Length);
        vertices.CopyTo(new Span<Vertex>(_vertices, _vertexCount, vertices.Length));
        ref var c = ref NextCommand();
        c.Kind = DrawKind.Triangles;
        c.Space = space;
        c.Layer = layer;
        c.Order = order;
        c.Texture = texture;
        c.FirstVertex = _vertexCount;
        c.VertexCount = vertices.Length;
        c.Shader = shader;
        c.Blend = blend;
        c.HasClip = clip.HasValue;
        c.Clip = clip ?? default;
        c.Ground = Ground;
        c.Color = Color.White;
        _vertexCount += vertices.Length;
    }

    /// <summary>A quad p0-p1-p2-p3 (counter-clockwise or clockwise) with the given texture rectangle in UV space.</summary>
    public void AddQuad(DrawSpace space, int layer, int order, Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        RectF uv, Color color, in ShaderParams shader, RectF? clip = null, BlendMode blend = BlendMode.Alpha)
    {
        Span<Vertex> v = stackalloc Vertex[6];
        var uv0 = new Vector2(uv.X, uv.Y);
        var uv1 = new Vector2(uv.XMax, uv.Y);
        var uv2 = new Vector2(uv.XMax, uv.YMax);
        var uv3 = new Vector2(uv.X, uv.YMax);
        v[0] = new Vertex(p0, uv0, color);
        v[1] = new Vertex(p1, uv1, color);
        v[2] = new Vertex(p2, uv2, color);
        v[3] = new Vertex(p0, uv0, color);
        v[4] = new Vertex(p2, uv2, color);
        v[5] = new Vertex(p3, uv3, color);
        AddTriangles(space, layer, order, texture, v, shader, clip, blend);
    }

    /// <summary>An axis-aligned screen rectangle filled with a colour (or a texture region).</summary>
    public void AddRect(DrawSpace space, int layer, int order, RectF rect, Color color, Texture? texture = null, RectF? uv = null, RectF? clip = null)
    {
        AddQuad(space, layer, order, texture, new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y),
            new Vector2(rect.XMax, rect.YMax), new Vector2(rect.X, rect.YMax), uv ?? new RectF(0, 0, 1, 1), color, ShaderParams.None, clip);
    }

    /// <summary>A run of text on one line; <paramref name="position"/> is the top-left of the run.</summary>
    public void AddText(DrawSpace space, int layer, int order, Font font, float fontSize, string text, Vector2 position, Color color, RectF? clip = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        ref var c = ref NextCommand();
        c.Kind = DrawKind.Text;
        c.Space = space;
        c.Layer = layer;
        c.Order = order;
        c.Font = font;
        c.FontSize = fontSize;
        c.Text = text;
        c.Position = position;
        c.Color = color;
        c.Shader = ShaderParams.None;
        c.HasClip = clip.HasValue;
        c.Clip = clip ?? default;
    }

    /// <summary>
    /// World before screen, then layer, order and insertion: the insertion number makes every key distinct, so the
    /// result is the same as a stable sort's. The span form with a cached comparison allocates nothing.
    /// </summary>
    public void Sort() => new Span<DrawCommand>(_commands, 0, _commandCount).Sort(Compare);

    private static int CompareCommands(DrawCommand a, DrawCommand b)
    {
        int c = ((byte)a.Space).CompareTo((byte)b.Space);   // an enum's own CompareTo boxes
        if (c != 0) return c;
        c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private ref DrawCommand NextCommand()
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_commandCount];
        c = default;
        c.Sequence = _commandCount;
        _commandCount++;
        return ref c;
    }

    private void EnsureVertices(int extra)
    {
        if (_vertexCount + extra <= _vertices.Length) return;
        int size = _vertices.Length;
        while (size < _vertexCount + extra) size *= 2;
        Array.Resize(ref _vertices, size);
    }
}
