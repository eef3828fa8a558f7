using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Presentation;

/// <summary>The planet camera registered by the match scene, and its rotation and zoom switches.</summary>
public interface ICameraService : IService
{
    /// <summary>The registered planet camera, or null outside the match scene.</summary>
    GameCamera? GameCamera { get; }

    /// <summary>On at creation; pushed into the registered camera when there is one.</summary>
    bool EnableZoom { get; set; }

    /// <summary>On at creation; pushed into the registered camera when there is one.</summary>
    bool EnableRotation { get; set; }

    /// <summary>Keeps the camera and gives it the service's two switches.</summary>
    void Register(GameCamera gameCamera);

    /// <summary>The service no longer holds a camera.</summary>
    void Unregister(GameCamera gameCamera);
}
