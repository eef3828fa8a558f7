using System;
using System.Collections.Generic;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Text;

/// <summary>A texture region shown inside text. <see cref="Uv"/> has its origin at the texture's top-left.</summary>
public readonly record struct InlineSprite(Texture Texture, RectF Uv)
{
    /// <summary>Width over height of the region in pixels.</summary>
    public float Aspect
    {
        get
        {
            float h = Uv.Height * Texture.Height;
            return h > 0f ? Uv.Width * Texture.Width / h : 1f;
        }
    }
}

/// <summary>
/// The named sprites that rich-text sprite tags refer to (<c>&lt;sprite="bar_coin" index=0&gt;</c>). The game fills
/// it when it makes its art; labels lay out again when it changes. Main thread only.
/// </summary>
public static class InlineSprites
{
    private static readonly Dictionary<(string Name, int Index), InlineSprite> Sprites = new();

    /// <summary>Bumped on every change; labels compare it to know when to lay out again.</summary>
    public static int Version { get; private set; }

    public static void Register(string name, Texture texture, RectF uv) => Register(name, 0, texture, uv);

    public static void Register(string name, int index, Texture texture, RectF uv)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        Sprites[(name, index)] = new InlineSprite(texture, uv);
        Version++;
    }

    public static bool Remove(string name, int index = 0)
    {
        bool removed = Sprites.Remove((name, index));
        if (removed) Version++;
        return removed;
    }

    public static void Clear()
    {
        if (Sprites.Count == 0) return;
        Sprites.Clear();
        Version++;
    }

    public static bool TryGet(string name, int index, out InlineSprite sprite) => Sprites.TryGetValue((name, index), out sprite);
}
