using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Notifications;

/// <summary>Local notifications: the main channel, scheduling and delivery.</summary>
public interface INotificationService : IService
{
}
