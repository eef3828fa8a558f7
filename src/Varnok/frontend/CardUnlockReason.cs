namespace Brokmoor.Varnok.Progression;

/// <summary>Why a card was unlocked.</summary>
public enum CardUnlockReason
{
    none = 0,
    level_up = 1,
    daily_reward = 2,
}
