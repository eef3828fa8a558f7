namespace Brokmoor.Varnok.Presentation;

/// <summary>Which procedural animation a tween animation component plays for its view's object.</summary>
public enum GameplayObjectAnimationType
{
    NONE = 0,
    GENERIC_HUMAN = 1,
    GENERIC_TOWN = 2,
    GENERIC_BUILDING = 3,
    GENERIC_VEHICLE = 4,
    GENERIC_FALLING_SPELL = 5,
}
