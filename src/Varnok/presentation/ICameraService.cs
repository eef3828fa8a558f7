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
}
