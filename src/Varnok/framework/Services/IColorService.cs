using Brokmoor.Varnok.Gameplay;
using Stage.Mathematics;

namespace Brokmoor.Varnok.Services;

/// <summary>The players' colours by team skin.</summary>
public interface IColorService : IService
{
    ColorPalette Palette { get; }

    /// <summary>The colour of a skin; a value outside the four skins throws an argument-out-of-range error naming "teamSkin".</summary>
    Color GetColorByTeamSkin(TeamSkin teamSkin);
}
