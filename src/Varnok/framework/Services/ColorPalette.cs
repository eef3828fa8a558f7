/*
 * Holds one immutable set of colours; each has a default that an object initializer may replace,
 * as ColorServiceComponent.DefaultPalette does for all five.
 */
using Stage.Mathematics;

namespace Brokmoor.Varnok.Services;

/// <summary>The players' colours.</summary>
public sealed record ColorPalette
{
    public Color LightGray { get; init; } = new(0.8f, 0.8f, 0.8f);
    public Color TeamBlueColor { get; init; } = new(0.23f, 0.47f, 0.93f);
    public Color TeamYellowColor { get; init; } = new(0.96f, 0.8f, 0.18f);
    public Color TeamRedColor { get; init; } = new(0.88f, 0.24f, 0.2f);
    public Color TeamGreenColor { get; init; } = new(0.27f, 0.74f, 0.32f);
}
