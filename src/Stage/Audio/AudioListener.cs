using Stage.Core;

namespace Stage.Audio;

/// <summary>Where positioned sounds are heard from (usually on the camera). The last one enabled is used; with none, the origin.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => SceneObject.Engine.Audio.SetListener(this);

    protected internal override void OnDisable() => SceneObject.Engine.Audio.ClearListener(this);
}
