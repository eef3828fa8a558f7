namespace Brokmoor.Varnok.Services;

/// <summary>The game's scenes; the value is the scene's build index.</summary>
public enum SceneType
{
    Splash = 0,
    MainMenu = 1,
    Gameplay = 2,
}
