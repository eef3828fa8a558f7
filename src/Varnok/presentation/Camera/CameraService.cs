namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The registry through which the hand, the tutorial and the debug options find the planet camera and switch its
/// zoom and rotation. The camera's own intro and outro change its switches directly, so the service's stored
/// switches and the camera's may differ until the next set or registration.
/// </summary>
public sealed class CameraService : ICameraService
{
    private GameCamera? gameCamera;
    private bool enableZoom = true;
    private bool enableRotation = true;

    public bool IsInitialized { get; private set; }

    public GameCamera? GameCamera => gameCamera;

    public bool EnableZoom
    {
        get => enableZoom;
        set
        {
            enableZoom = value;
            if (gameCamera is not null) gameCamera.EnableZoom = value;
        }
    }

    public bool EnableRotation
    {
        get => enableRotation;
        set
        {
            enableRotation = value;
            if (gameCamera is not null) gameCamera.EnableRotation = value;
        }
    }

    public void Initialize() => IsInitialized = true;

    public void Register(GameCamera camera)
    {
        gameCamera = camera;
        camera.EnableRotation = enableRotation;
        camera.EnableZoom = enableZoom;
    }

    public void Unregister(GameCamera camera)
    {
        // A camera of a scene being torn down never drops the camera of the scene that replaced it.
        if (ReferenceEquals(gameCamera, camera)) gameCamera = null;
    }
}
