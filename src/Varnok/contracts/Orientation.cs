namespace Brokmoor.Varnok.Gameplay;

/// <summary>Lane direction on the planet: counter-clockwise towards larger angles, clockwise towards smaller ones.</summary>
public enum Orientation
{
    CCW = 0,
    CW = 1,
}
