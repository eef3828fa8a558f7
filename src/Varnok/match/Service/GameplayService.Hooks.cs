using Stage.Logging;

namespace Brokmoor.Varnok.Gameplay;

// The tutorial and debug hooks. They will act on the local world at once, in any state, without being sent or
// replayed; until they are written each one logs that it is not available and changes nothing.
public partial class GameplayService
{
    public void PauseGame(bool pause) => NotAvailable(nameof(PauseGame));

    public void PauseAi(bool pause) => NotAvailable(nameof(PauseAi));

    public int ForceUnitSpawn(int playerIndex, string cardId, Orientation orientation)
    {
        NotAvailable(nameof(ForceUnitSpawn));
        return -1;
    }

    public float GetUnitAngle(int spawnId)
    {
        NotAvailable(nameof(GetUnitAngle));
        return 0f;
    }

    public float GetUnitAngle(string cardId)
    {
        NotAvailable(nameof(GetUnitAngle));
        return 0f;
    }

    public void MakeUnitImmortal(string cardId, bool immortal) => NotAvailable(nameof(MakeUnitImmortal));

    public void ForceEraUpgradeCost(int playerIndex, float cost) => NotAvailable(nameof(ForceEraUpgradeCost));

    public void ForceCoins(int playerIndex, float coins) => NotAvailable(nameof(ForceCoins));

    public void ForceCoins(int playerIndex, string archetypeId) => NotAvailable(nameof(ForceCoins));

    public void ForceAtLeastCoins(int playerIndex, float coins) => NotAvailable(nameof(ForceAtLeastCoins));

    public void ForceAtLeastCoins(int playerIndex, string archetypeId) => NotAvailable(nameof(ForceAtLeastCoins));

    public void DealDamage(DamageableGameplayObject target, Damage damage) => NotAvailable(nameof(DealDamage));

    public void CheatSpawnDuelingSoldiers() => NotAvailable(nameof(CheatSpawnDuelingSoldiers));

    public void CheatSpawnDuelingGroups() => NotAvailable(nameof(CheatSpawnDuelingGroups));

    public void CheatSpawnManVsMachine() => NotAvailable(nameof(CheatSpawnManVsMachine));

    public void CheatSpawnManVsHorse() => NotAvailable(nameof(CheatSpawnManVsHorse));

    public void CheatSpawnPeasantVsHorse() => NotAvailable(nameof(CheatSpawnPeasantVsHorse));

    public void CheatSpawnMachine() => NotAvailable(nameof(CheatSpawnMachine));

    public void CheatSpawnAircraftVsBallista() => NotAvailable(nameof(CheatSpawnAircraftVsBallista));

    public void CheatSpawnSingleEnemy() => NotAvailable(nameof(CheatSpawnSingleEnemy));

    private static void NotAvailable(string hook) => Log.Warning("[GameplayService] " + hook + " is not available yet");
}
