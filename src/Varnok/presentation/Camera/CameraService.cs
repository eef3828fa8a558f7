namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The registry through which the hand, the tutorial and the debug options find the planet camera and switch its
/// zoom and rotation. The camera's own intro and outro change its switches directly, so the service's stored
/// switches and the camera's may differ until the next set or registration.
/// </summary>
public sealed class CameraService : ICameraService
{
    private GameCamera? _gameCamera;
    private bool _enableZoom = true;
    private bool _enableRotation = true;

    public bool IsInitialized { get; private set; }

    public GameCamera? GameCamera => _gameCamera;

    public bool EnableZoom
    {
        get => _enableZoom;
        set
        {
            _enableZoom = value;
            if (_gameCamera is not null) _gameCamera.EnableZoom = value;
        }
    }

    public bool EnableRotation
    {
        get => _enableRotation;
        set
        {
            _enableRotation = value;
            if (_gameCamera is not null) _gameCamera.EnableRotation = value;
        }
    }

    public void Initialize() => IsInitialized = true;

    public void Register(GameCamera camera)
    {
        _gameCamera = camera;
        camera.EnableRotation = _enableRotation;
        camera.EnableZoom = _enableZoom;
    }

    public void Unregister(GameCamera camera)
    {
        // A camera of a scene being torn down never drops the camera of the scene that replaced it.
        if (ReferenceEquals(_gameCamera, camera)) _gameCamera = null;
    }
}
