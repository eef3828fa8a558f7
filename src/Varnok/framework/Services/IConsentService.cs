namespace Brokmoor.Varnok.Services;

/// <summary>The consent gate of start-up: uninitialized until the player has closed the consent popup once.</summary>
public interface IConsentService : IService
{
    /// <summary>Stores that consent was not given; the popup returns at the next launch.</summary>
    void ResetConsent();
}
