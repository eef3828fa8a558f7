using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// Which property names the one sprite shader answers to. Sprites take "_FlashColor" and "_FlashAmount",
/// skeleton parts "_FillColor" and "_FillPhase"; both take "_HSVAAdjust". The effect is the same.
/// </summary>
public enum ShaderKind : byte
{
    Sprite = 0,
    Skeleton = 1,
}

/// <summary>
/// Shader parameters of a renderer: an HSV(A) offset and a flash colour blended over the picture by an amount.
/// Renderers share a material until one asks for its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    public const string HsvaAdjustName = "_HSVAAdjust";
    public const string FlashColorName = "_FlashColor";
    public const string FlashAmountName = "_FlashAmount";
    public const string FillColorName = "_FillColor";
    public const string FillPhaseName = "_FillPhase";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    public static readonly int HsvaAdjustId = PropertyToId(HsvaAdjustName);
    public static readonly int FlashColorId = PropertyToId(FlashColorName);
    public static readonly int FlashAmountId = PropertyToId(FlashAmountName);
    public static readonly int FillColorId = PropertyToId(FillColorName);
    public static readonly int FillPhaseId = PropertyToId(FillPhaseName);

    // Slots: 0 the HSV(A) offset, 1 the flash colour, 2 the flash amount (x).
    private Vector4 _hsva;
    private Vector4 _flashColor = Vector4.One;
    private float _flashAmount;

    public Material(string name = "Sprite", ShaderKind shader = ShaderKind.Sprite)
    {
        Name = name ?? string.Empty;
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="source"/> with its current values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        _hsva = source._hsva;
        _flashColor = source._flashColor;
        _flashAmount = source._flashAmount;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; }

    /// <summary>The id of a shader property name; the same name always gives the same id.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds.Add(name, id);
            return id;
        }
    }

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public bool HasProperty(int id) => Slot(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    public void SetFloat(int id, float value)
    {
        switch (Slot(id))
        {
            case 0: _hsva = new Vector4(value); break;
            case 1: _flashColor = new Vector4(value); break;
            case 2: _flashAmount = value; break;
        }
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id) => Slot(id) switch
    {
        0 => _hsva.X,
        1 => _flashColor.X,
        2 => _flashAmount,
        _ => 0f,
    };

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToId(name), value);

    public void SetVector(int id, Vector4 value)
    {
        switch (Slot(id))
        {
            case 0: _hsva = value; break;
            case 1: _flashColor = value; break;
            case 2: _flashAmount = value.X; break;
        }
    }

    public Vector4 GetVector(string name) => GetVector(PropertyToId(name));

    public Vector4 GetVector(int id) => Slot(id) switch
    {
        0 => _hsva,
        1 => _flashColor,
        2 => new Vector4(_flashAmount, 0f, 0f, 0f),
        _ => Vector4.Zero,
    };

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The values the renderer hands to the shader.</summary>
    public ShaderParams ShaderParams =>
        new(_hsva, new Color(_flashColor.X, _flashColor.Y, _flashColor.Z, _flashColor.W), _flashAmount);

    private int Slot(int id)
    {
        if (id == HsvaAdjustId) return 0;
        if (Shader == ShaderKind.Sprite)
        {
            if (id == FlashColorId) return 1;
            if (id == FlashAmountId) return 2;
        }
        else
        {
            if (id == FillColorId) return 1;
            if (id == FillPhaseId) return 2;
        }
        return -1;
    }

    public override string ToString() => $"{Name} ({Shader})";
}

/// <summary>
/// What the sprite shader does to one texel, on the CPU: the reference the GPU shader follows, and what tests use.
/// Hue wraps round (an offset of 1 is a full turn); saturation, value and alpha offsets are added and clamped;
/// then the vertex colour multiplies, and the flash colour is blended over the colour by the amount.
/// </summary>
public static class SpriteShading
{
    public static Color Shade(Color texel, Color tint, in ShaderParams shader)
    {
        Color c = texel;
        var adjust = shader.HsvaAdjust;
        if (adjust != Vector4.Zero)
        {
            Color.ToHsv(texel, out float h, out float s, out float v);
            h += adjust.X;
            h -= MathF.Floor(h);
            s = Math.Clamp(s + adjust.Y, 0f, 1f);
            v = Math.Clamp(v + adjust.Z, 0f, 1f);
            c = Color.FromHsv(h, s, v, Math.Clamp(texel.A + adjust.W, 0f, 1f));
        }
        c *= tint;
        float amount = Math.Clamp(shader.FlashAmount, 0f, 1f);
        if (amount > 0f)
        {
            var f = shader.FlashColor;
            c = new Color(c.R + (f.R - c.R) * amount, c.G + (f.G - c.G) * amount, c.B + (f.B - c.B) * amount, c.A);
        }
        return c;
    }
}
