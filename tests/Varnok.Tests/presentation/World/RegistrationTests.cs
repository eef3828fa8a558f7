/*
 * Drives `RegisterDisplay` of the world view through six named situations in one theory method.
 * The situation picks the switch branch, which prepares the holder, hands in a view and checks
 * which view stayed and which went back to the pool; the log line is checked once, after the
 * switch. The match is started and then frozen, so the spawn id changes only through what the
 * branch does. Views handed in come from `NewView`, which initialises them with a unit but
 * registers them nowhere.
 */
using Brokmoor.Varnok.Presentation;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.World;

/// <summary>What happens when a finished view is linked to its spawn id's holder, in each state the holder can be in.</summary>
public sealed class RegistrationTests : WorldViewTest
{
    /// <summary>
    /// The expected log lines spell this id out, so both change together. It must also stay clear
    /// of the ids the running match uses, or "no holder" would find one.
    /// </summary>
    private const int Id = 9000;

    /// <summary>
    /// The first string must equal a case label exactly: the switch has no default, so a misspelt
    /// one would arrange nothing and leave just the log check.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "no holder", "Display holder removed: despawn display:soldier_01" },
        { "normal", "" },
        { "holder loading another object", "Spawned wrong display: despawn id:9000 config:boss_01" },
        { "kept view shows the holder's object", "Display already spawned: despawn new id:9000 config:soldier_01" },
        { "new view shows the holder's object", "Display already spawned: despawn old id:9000 config:soldier_01" },
        { "neither view shows it", "Display not matched with gameplay object (it should not happen): despawn old id:9000 config:soldier_01" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCaseLinksOrReturnsTheRightViewAndLogs(string situation, string line)
    {
        StartMatch();
        Freeze();
        var unit = NewUnit("soldier", Id);
        switch (situation)
        {
            case "no holder":
            {
                var view = NewView(unit);
                // The unit was never spawned in the world view, so its id has no holder. The late
                // view is returned and no holder is made for it.
                World.RegisterDisplay(view);
                Assert.True(Returned(view));
                Assert.Null(HolderOf(Id));
                break;
            }
            case "normal":
            {
                World.SpawnUnit(unit);
                var holder = HolderOf(Id)!;
                // No frame runs between the spawn and this check, so the soldier's view has to be
                // ready within the call itself.
                Assert.True(holder.Spawned);
                Assert.Same(unit, holder.Display!.GameplayObject);
                Assert.False(Logs.Contains(LogLevel.Info, "despawn"));
                break;
            }
            case "holder loading another object":
            {
                // The giant's template is in no deck, so its load is still running when the soldier's view arrives.
                var giant = NewUnit("boss", Id);
                World.SpawnUnit(giant);
                Assert.False(HolderOf(Id)!.Spawned);
                var view = NewView(unit);
                World.RegisterDisplay(view);
                Assert.True(Returned(view));
                // Waiting for the giant shows that turning the soldier's view away did not cancel
                // the load in progress.
                RunUntil(() => HolderOf(Id)!.Spawned);
                Assert.Same(giant, HolderOf(Id)!.Display!.GameplayObject);
                break;
            }
            case "kept view shows the holder's object":
            {
                World.SpawnUnit(unit);
                var kept = HolderOf(Id)!.Display!;
                var view = NewView(unit);
                World.RegisterDisplay(view);
                Assert.True(Returned(view));
                Assert.Same(kept, HolderOf(Id)!.Display);
                Assert.False(Returned(kept));
                break;
            }
            case "new view shows the holder's object":
            {
                World.SpawnUnit(unit);
                var kept = HolderOf(Id)!.Display!;
                // The holder still stands for the first unit, but its view now shows another
                // soldier with the same id. The arriving view shows the first unit, so it wins and
                // the old one is returned.
                kept.ReassignGameplayObject(NewUnit("soldier", Id));
                var view = NewView(unit);
                World.RegisterDisplay(view);
                Assert.True(Returned(kept));
                Assert.Same(view, HolderOf(Id)!.Display);
                break;
            }
            case "neither view shows it":
            {
                Logs.ExpectError("Display not matched with gameplay object");
                World.SpawnUnit(unit);
                var kept = HolderOf(Id)!.Display!;
                kept.ReassignGameplayObject(NewUnit("soldier", Id));
                // Three soldiers share the id here: the holder's, the one the kept view shows and
                // the one the new view shows. Neither view matches the holder.
                var view = NewView(NewUnit("soldier", Id));
                World.RegisterDisplay(view);
                // Both views go back to their pool, and the living unit is given a fresh view of its own (the pool
                // may hand one of the two out again, now showing the unit).
                var fresh = HolderOf(Id)!;
                Assert.True(fresh.Spawned);
                Assert.Same(unit, fresh.Display!.GameplayObject);
                Assert.True(Returned(kept) || ReferenceEquals(kept, fresh.Display));
                Assert.True(Returned(view) || ReferenceEquals(view, fresh.Display));
                break;
            }
        }
        // The mismatch of both views is logged as an error, the other situations as information,
        // so the level follows the situation.
        if (line.Length > 0) Assert.True(Logs.Contains(situation == "neither view shows it" ? LogLevel.Error : LogLevel.Info, line), line);
    }
}
