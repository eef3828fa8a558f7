using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Services;

/// <summary>
/// The consent gate of start-up. When the acceptance is stored it is ready at once; otherwise it opens the
/// consent popup and stays uninitialized (holding start-up) until the popup is closed, which is accepting.
/// </summary>
public sealed class ConsentService : Component, IConsentService
{
    public const string CONSENT_ACCEPTED_KEY = "ConsentAcceptedKey";

    /// <summary>The popup, set up inactive on the service manager's object.</summary>
    public IConsentPopup? ConsentPopup { get; set; }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        var save = ServiceManager.Get<ISaveLoadService>();
        if (save.GetBool(CONSENT_ACCEPTED_KEY, false))
        {
            IsInitialized = true;
            return;
        }
        if (ConsentPopup is null)
        {
            Log.Error("[ConsentService] No consent popup is set up; start-up waits for consent");
            return;
        }
        ConsentPopup.OnAccept = () =>
        {
            save.SetBool(CONSENT_ACCEPTED_KEY, true);
            IsInitialized = true;
        };
        ConsentPopup.SceneObject.SetActive(true);
    }

    /// <summary>Stores false; the running app goes on unchanged and the popup returns at the next launch.</summary>
    public void ResetConsent() => ServiceManager.Get<ISaveLoadService>().SetBool(CONSENT_ACCEPTED_KEY, false);
}
