using Brokmoor.Varnok.Services;

namespace Brokmoor.Varnok.Notifications;

/// <summary>Schedules the reminder notifications at every start of the app.</summary>
public interface INotificationSchedulerService : IService
{
}
