using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Effects;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The root of a projectile trail: once its object has stood still for as long as a trail point lives, every point
/// has faded, so it switches itself off, which frees it for the pool's next projectile. A trail is switched off,
/// never destroyed.
/// </summary>
public sealed class TrailAutoDisable : PoolableComponent
{
    private TrailRenderer? _trailRenderer;
    private float _timeToDestruct;
    private float _currentTimeToDestruct;

    public TrailRenderer? TrailRenderer => _trailRenderer;

    /// <summary>Seconds the trail has stood still.</summary>
    public float StillFor => _currentTimeToDestruct;

    public override void OnInstantiate()
    {
        _trailRenderer = GetComponent<TrailRenderer>();
        if (_trailRenderer is null)
        {
            Stage.Logging.Log.Error("[TrailAutoDisable] The trail template " + Name + " has no trail renderer");
            return;
        }
        _timeToDestruct = _trailRenderer.Time;
    }

    protected override void OnFrame()
    {
        var t = Transform;
        if (t.HasChanged)
        {
            t.HasChanged = false;
            _currentTimeToDestruct = 0f;
            return;
        }
        _currentTimeToDestruct += Engine.Current.Time.DeltaTime;
        if (_currentTimeToDestruct >= _timeToDestruct) Dispose();
    }

    /// <summary>Switches the trail off (free for the next spawn) and empties it.</summary>
    public void Dispose()
    {
        SceneObject.SetActive(false);
        Reset();
    }

    public void Reset()
    {
        _trailRenderer?.Clear();
        _currentTimeToDestruct = 0f;
    }
}
