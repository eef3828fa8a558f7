/*
 * Calls SpriteShading.Shade directly on single colours and compares the results with worked
 * values, without stepping an engine frame. Cases varies the texel, HSVA offset and flash under a
 * white vertex colour, which tints nothing; the second test adds a tint to fix its order relative
 * to the flash.
 */
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class ShadingTests
{
    /// <summary>
    /// Hue counts in whole turns: blue at 2/3 plus 1/2 gives 7/6, which wraps to 1/6, yellow. The
    /// "with" sets green and blue outright, so the expected value is not tied to those channels of
    /// Color.Yellow. A flash blends the colour but keeps the texel's alpha.
    /// </summary>
    public static TheoryData<Color, Vector4, Color, float, Color> Cases => new()
    {
        // texel, HSVA offset, flash colour, flash amount, expected
        { Color.Red, Vector4.Zero, Color.White, 0f, Color.Red },
        { Color.Red, new Vector4(1f / 3f, 0f, 0f, 0f), Color.White, 0f, Color.Green },
        { Color.Red, new Vector4(2f / 3f, 0f, 0f, 0f), Color.White, 0f, Color.Blue },
        { Color.Blue, new Vector4(0.5f, 0f, 0f, 0f), Color.White, 0f, Color.Yellow with { G = 1f, B = 0f } },
        { Color.Red, new Vector4(1.25f, 0f, 0f, 0f), Color.White, 0f, new Color(0.5f, 1f, 0f) },   // hue wraps
        { Color.Red, new Vector4(0f, -1f, 0f, 0f), Color.White, 0f, Color.White },                  // no saturation
        { Color.Red, new Vector4(0f, 0f, -0.5f, 0f), Color.White, 0f, new Color(0.5f, 0f, 0f) },   // darker
        { Color.Red, new Vector4(0f, 0f, 0f, -0.75f), Color.White, 0f, new Color(1f, 0f, 0f, 0.25f) },
        { Color.Red, Vector4.Zero, Color.Blue, 1f, Color.Blue },                                     // full flash
        { new Color(1f, 0f, 0f, 0.5f), Vector4.Zero, Color.White, 0.5f, new Color(1f, 0.5f, 0.5f, 0.5f) },
        { Color.Red, Vector4.Zero, Color.White, 2f, Color.White },                                    // amount clamps
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheShaderShiftsHueSaturationValueAndFlashes(Color texel, Vector4 hsva, Color flash, float amount, Color expected)
    {
        var c = SpriteShading.Shade(texel, Color.White, new ShaderParams(hsva, flash, amount));
        Assert.True(Close(expected, c), $"expected {expected}, got {c}");
    }

    [Fact]
    public void TheVertexColourTintsBeforeTheFlash()
    {
        // Tinting first gives (0.5, 0, 0), which half a white flash lifts to (0.75, 0.5, 0.5).
        // Flashing first would end at (0.5, 0.25, 0.25).
        var tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.True(Close(new Color(0.5f, 0f, 0f), SpriteShading.Shade(Color.Red, tint, ShaderParams.None)));
        // The flash is blended over the tinted colour.
        Assert.True(Close(new Color(0.75f, 0.5f, 0.5f), SpriteShading.Shade(Color.Red, tint, new ShaderParams(Vector4.Zero, Color.White, 0.5f))));
        Assert.True(ShaderParams.None.IsNone);
        // A flash colour with amount 0 changes nothing, so it still counts as none.
        Assert.True(new ShaderParams(Vector4.Zero, Color.Red, 0f).IsNone);
        Assert.False(new ShaderParams(new Vector4(0.1f, 0f, 0f, 0f), Color.White, 0f).IsNone);
    }

    private static bool Close(Color a, Color b) =>
        System.MathF.Abs(a.R - b.R) < 1e-3f && System.MathF.Abs(a.G - b.G) < 1e-3f &&
        System.MathF.Abs(a.B - b.B) < 1e-3f && System.MathF.Abs(a.A - b.A) < 1e-3f;
}
