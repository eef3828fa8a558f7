namespace Brokmoor.Varnok.Gameplay;

/// <summary>A player's colour scheme.</summary>
public enum TeamSkin
{
    blue = 0,
    red = 1,
    yellow = 2,
    green = 3,
}
