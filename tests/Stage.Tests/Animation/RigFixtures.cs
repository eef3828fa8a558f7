using System;
using System.IO;
using System.Numerics;
using Stage.Animation;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Animation;

/// <summary>The demo unit rig (Rigs/unit.json), an atlas holding its sprites, and small rigs written inline.</summary>
internal static class RigFixtures
{
    public const string UnitFile = "Rigs/unit.json";

    public static string FolderOfRigs => Path.Combine(AppContext.BaseDirectory, "Animation");

    public static string UnitJson => File.ReadAllText(Path.Combine(FolderOfRigs, UnitFile));

    /// <summary>The unit's parts, 100 pixels a unit: legs and arms hang from their top, the head and torso stand on their bottom.</summary>
    public static TextureAtlas UnitAtlas()
    {
        var b = new AtlasBuilder("units", padding: 1);
        Add(b, "unit_leg", 4, 10, new Vector2(0.5f, 1f), new Color(0.35f, 0.25f, 0.2f));
        Add(b, "unit_arm", 3, 8, new Vector2(0.5f, 1f), new Color(0.9f, 0.7f, 0.55f));
        Add(b, "unit_torso", 8, 12, new Vector2(0.5f, 0f), new Color(0.6f, 0.6f, 0.65f));
        Add(b, "unit_head", 7, 7, new Vector2(0.5f, 0f), new Color(0.95f, 0.8f, 0.65f));
        Add(b, "unit_head_hurt", 7, 7, new Vector2(0.5f, 0f), new Color(1f, 0.6f, 0.6f));
        Add(b, "unit_sword", 16, 3, new Vector2(0.1f, 0.5f), new Color(0.8f, 0.8f, 0.9f));
        Add(b, "unit_shield", 6, 8, new Vector2(0.5f, 0.5f), Color.Gray);
        Add(b, "unit_shield_blue", 6, 8, new Vector2(0.5f, 0.5f), Color.Blue);
        Add(b, "unit_shield_red", 6, 8, new Vector2(0.5f, 0.5f), Color.Red);
        Add(b, "unit_shield_yellow", 6, 8, new Vector2(0.5f, 0.5f), Color.Yellow);
        Add(b, "unit_shield_green", 6, 8, new Vector2(0.5f, 0.5f), Color.Green);
        return b.Build();
    }

    public static SkeletonData Unit(TextureAtlas? atlas = null)
    {
        atlas ??= UnitAtlas();
        return RigReader.Read(UnitFile, UnitJson, name => atlas.TryGetSprite(name, out var s) ? s : null);
    }

    /// <summary>Reads an inline rig; single quotes stand for double quotes.</summary>
    public static SkeletonData Inline(string json, SpriteResolver? sprites = null)
    {
        Assert.True(RigReader.TryRead("inline.json", json.Replace('\'', '"'), sprites, out var data, out string? error), error);
        return data!;
    }

    /// <summary>A resolver giving every name a 10×10-pixel sprite (centre pivot) of one texture.</summary>
    public static SpriteResolver AnySprite(Texture? texture = null)
    {
        texture ??= new Texture("any", 64, 64);
        return name => new Sprite(name, texture, new RectF(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
    }

    private static void Add(AtlasBuilder b, string name, int w, int h, Vector2 pivot, Color color)
    {
        var bitmap = new Bitmap(w, h);
        bitmap.Clear(color);
        b.Add(name, bitmap, pivot);
    }
}
