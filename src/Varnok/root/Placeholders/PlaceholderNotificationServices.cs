using Brokmoor.Varnok.Notifications;
using Stage.Tweening;

namespace Brokmoor.Varnok.Services.Placeholders;

/// <summary>
/// Placeholder for the local notification service: it becomes initialized one second (real time) after
/// <see cref="Initialize"/>, as the real service does, so start-up keeps its timing. It sets up no channel,
/// schedules and delivers nothing.
/// </summary>
public class PlaceholderNotificationService : INotificationService, IUpdatable, IDisposable
{
    public const float INITIALIZE_DELAY = 1f;

    public bool IsInitialized { get; private set; }
    public void Initialize() => Tween.DelayedCall(INITIALIZE_DELAY, () => IsInitialized = true, ignoreTimeScale: true);
    public void Update() { }
    public void Dispose() { }
}

/// <summary>Placeholder for the reminder scheduler: ready at once; it schedules no reminder.</summary>
public class PlaceholderNotificationSchedulerService : INotificationSchedulerService
{
    public bool IsInitialized { get; private set; }
    public void Initialize() => IsInitialized = true;
}
