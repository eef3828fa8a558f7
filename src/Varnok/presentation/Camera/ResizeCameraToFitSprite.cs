using Stage.Core;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>On its first frame, sizes its camera so that the picture and its margins fit the screen in both directions.</summary>
public class ResizeCameraToFitSprite : Component
{
    public WorldCamera? cam;
    public SpriteRenderer? planetSpriteRenderer;
    public float verticalMargin;
    public float horizontalMargin;

    protected override void Start()
    {
        if (cam is null || planetSpriteRenderer is null) return;
        var screen = Engine.Current.Screen;
        float size = GameCamera.FitSize(GameCamera.PlanetPictureSize(planetSpriteRenderer), horizontalMargin, verticalMargin,
            screen.Width, screen.Height, cam.MinAspect);
        if (size > 0f) cam.OrthographicSize = size;
    }
}
