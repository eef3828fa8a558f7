using System;
using Brokmoor.Varnok.Gameplay;
using Stage.Core;
using Stage.Mathematics;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the colour service component: the default palette; no palette set up in the scene.</summary>
public class PlaceholderColorService : Component, IColorService
{
    public bool IsInitialized => true;
    public ColorPalette Palette { get; } = new();
    public void Initialize() { }

    public Color GetColorByTeamSkin(TeamSkin teamSkin) => teamSkin switch
    {
        TeamSkin.blue => Palette.TeamBlueColor,
        TeamSkin.red => Palette.TeamRedColor,
        TeamSkin.yellow => Palette.TeamYellowColor,
        TeamSkin.green => Palette.TeamGreenColor,
        _ => throw new ArgumentOutOfRangeException(nameof(teamSkin), teamSkin, "Unknown team skin."),
    };
}
