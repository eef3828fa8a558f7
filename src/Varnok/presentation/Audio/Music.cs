namespace Brokmoor.Varnok.Presentation;

/// <summary>Music tracks (no value 2).</summary>
public enum Music
{
    NOT_SET = -1,
    MAIN_MENU = 0,
    BATTLE = 1,
    SUDDEN_DEATH = 3,
    COUNT = 4,
}
