using System;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Services;
using Stage.Core;
using Stage.Mathematics;

namespace Brokmoor.Varnok.Widgets;

/// <summary>
/// The players' colours by team skin, a component on the service manager's object. Seat 0 is blue, 1 red,
/// 2 yellow, 3 green; the default palette uses the same colours as the seats' outpost flags.
/// </summary>
public sealed class ColorServiceComponent : Component, IColorService
{
    public static readonly ColorPalette DefaultPalette = new()
    {
        LightGray = FromHex("#c8ccd4"),
        TeamBlueColor = FromHex("#1f5fe8"),
        TeamRedColor = FromHex("#e8321f"),
        TeamYellowColor = FromHex("#e8c21f"),
        TeamGreenColor = FromHex("#1fe82f"),
    };

    public ColorPalette palette = DefaultPalette;

    public bool IsInitialized => true;

    public ColorPalette Palette => palette;

    public void Initialize() { }

    public Color GetColorByTeamSkin(TeamSkin teamSkin) => teamSkin switch
    {
        TeamSkin.blue => palette.TeamBlueColor,
        TeamSkin.red => palette.TeamRedColor,
        TeamSkin.yellow => palette.TeamYellowColor,
        TeamSkin.green => palette.TeamGreenColor,
        _ => throw new ArgumentOutOfRangeException(nameof(teamSkin), teamSkin, "Not one of the four team skins."),
    };

    private static Color FromHex(string hex) =>
        Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException("Bad colour " + hex, nameof(hex));
}
