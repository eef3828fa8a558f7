namespace Brokmoor.Varnok.Gameplay.AI;

/// <summary>What a bot can decide to do.</summary>
public enum PlayerAIActionType
{
    PlayCard = 0,
    UpgradeEra = 1,
}

/// <summary>One decision of a bot: a card of its hand to play, or an era upgrade (no card).</summary>
public sealed record PlayerAIAction(PlayerAIActionType ActionType, GameplayCard? CardToPlay);
