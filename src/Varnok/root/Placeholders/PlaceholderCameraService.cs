using Brokmoor.Varnok.Presentation;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>Placeholder for the camera service: ready at once, no camera registered; it keeps the two switches (on at creation).</summary>
public class PlaceholderCameraService : ICameraService
{
    public bool IsInitialized { get; private set; }
    public GameCamera? GameCamera => null;
    public bool EnableZoom { get; set; } = true;
    public bool EnableRotation { get; set; } = true;
    public void Initialize() => IsInitialized = true;
}
