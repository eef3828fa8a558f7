namespace Brokmoor.Varnok.Services;

/// <summary>
/// A service that can fail to start. Start-up waits until every service reports itself initialized; one that
/// never will says why here (in words for the player), so start-up stops waiting and shows the reason.
/// </summary>
public interface IServiceFailure
{
    /// <summary>Why the service cannot start, or null while it is starting or has started.</summary>
    string? InitializationFailure { get; }
}
