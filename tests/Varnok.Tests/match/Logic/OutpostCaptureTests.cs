/*
 * Checks how an outpost changes hands, follows its owner's era, and pays income. A tick has two
 * steps in a fixed order: UpdatePresence looks at the units on the outpost and sets the claimant
 * or a pause, then UpdateOutpost moves the progress by the context's DeltaTime and finishes a
 * capture or recapture. HandleEconomyTick is called apart from these and pays only in the Captured
 * state. Tests about claims often call SetOwner directly, which stands for a lone player's
 * presence without needing units.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Scenarios;
using Brokmoor.Varnok.Multiplayer.Data;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Match.Logic;

public class OutpostCaptureTests : OutpostsTest
{
    /// <summary>
    /// Attribute arguments must be constants, so the tables name players by letter, and '-' gives
    /// null for nobody.
    /// </summary>
    private VarnokPlayer? Seat(char name) => name switch { 'A' => A, 'B' => B, 'C' => C, _ => null };

    // Owner and state before, the lone claimant, then owner, state, recapturing player and whether the state was assigned.
    [Theory]
    [InlineData('-', OutpostState.Idle, 'A', 'A', OutpostState.Capturing, '-', true)]
    [InlineData('A', OutpostState.Idle, 'A', 'A', OutpostState.Capturing, '-', true)]
    [InlineData('A', OutpostState.Recapturing, 'A', 'A', OutpostState.Capturing, 'B', true)]
    [InlineData('A', OutpostState.Capturing, 'A', 'A', OutpostState.Capturing, '-', false)]
    [InlineData('A', OutpostState.Captured, 'A', 'A', OutpostState.Captured, '-', false)]
    [InlineData('A', OutpostState.Idle, 'C', 'A', OutpostState.Recapturing, 'C', true)]
    [InlineData('A', OutpostState.Capturing, 'C', 'A', OutpostState.Recapturing, 'C', true)]
    [InlineData('A', OutpostState.Captured, 'C', 'A', OutpostState.Recapturing, 'C', true)]
    [InlineData('A', OutpostState.Recapturing, 'C', 'A', OutpostState.Recapturing, 'B', false)]
    [InlineData('A', OutpostState.Recapturing, 'B', 'A', OutpostState.Recapturing, 'B', false)]
    public void ALoneClaimantCapturesOrRecapturesByTheTable(char owner, OutpostState state, char claimant, char expectedOwner,
        OutpostState expectedState, char expectedRecapturer, bool assigned)
    {
        var outpost = NewOutpost();
        if (Seat(owner) is { } first) outpost.SetOwner(first);
        // A recapture needs a second player, so it is reached by letting B claim A's outpost.
        // Other states are assigned directly, over the Capturing that the first SetOwner left.
        if (state == OutpostState.Recapturing) outpost.SetOwner(B);
        else if (owner != '-') outpost.OutpostState = state;
        int raised = 0;
        // Attached only after the setup, so the count covers just the claim under test.
        // RecapturePlayer is not cleared when the owner takes the outpost back, which is why one
        // row expects Capturing together with B.
        outpost.OnStateUpdate = _ => raised++;

        outpost.SetOwner(Seat(claimant)!);

        Assert.Same(Seat(expectedOwner), outpost.Owner);
        Assert.Equal(expectedState, outpost.OutpostState);
        Assert.Same(Seat(expectedRecapturer), outpost.RecapturePlayer);
        Assert.Equal(assigned ? 1 : 0, raised);
    }

    [Fact]
    public void OneOwnersUnitsCaptureInCapturingDurationAndTheOutpostKeepsCapturingWhenTheyLeave()
    {
        // A quarter has an exact float value, so progress can be compared without a tolerance, and
        // a duration of 1 takes exactly four updates.
        Step(0.25f);
        var outpost = NewOutpost(capturingDuration: 1f);
        var states = new List<OutpostState>();
        NewUnit(A, 183f);

        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(o => states.Add(o.OutpostState));
        Assert.Same(A, outpost.Owner);
        // Despite its name, CaptureDurationLeft counts up while capturing: one step of 0.25
        // towards a duration of 1 reads 0.25.
        Assert.Equal(0.25f, outpost.CaptureDurationLeft);
        Assert.Equal(0.25f, outpost.CaptureNormalized);

        // With nobody present the state is left as it is, so progress goes on through 0.5 and
        // 0.75, and the fourth update completes the capture.
        Units.Clear();
        for (int i = 0; i < 2; i++)
        {
            outpost.UpdatePresence(Units);
            outpost.UpdateOutpost(o => states.Add(o.OutpostState));
        }
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);
        Assert.Empty(states);

        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(o => states.Add(o.OutpostState));
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);
        Assert.Equal(1f, outpost.CaptureDurationLeft);
        Assert.Equal(new[] { OutpostState.Captured }, states);

        // Progress stops at the capturing duration. The capture state is separate from the
        // object's life cycle state, which these updates leave at UNINITIALIZED.
        outpost.UpdateOutpost(null);
        Assert.Equal(1f, outpost.CaptureDurationLeft);
        Assert.Equal(GameplayObject.State.UNITIALIZED, outpost.CurrentState);
    }

    [Fact]
    public void AnotherPlayerRecapturesDownToZeroAndThenCapturesFromZero()
    {
        Step(0.25f);
        var outpost = NewOutpost(capturingDuration: 1f);
        outpost.SetOwner(A);
        for (int i = 0; i < 4; i++) outpost.UpdateOutpost(null);
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);

        NewUnit(B, 176f);
        var progress = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            outpost.UpdatePresence(Units);
            outpost.UpdateOutpost(null);
            progress.Add(outpost.CaptureDurationLeft);
            // The fourth pass is left out because that update reaches 0 and hands the outpost to B
            // within the same call.
            if (i < 3) Assert.Same(A, outpost.Owner);
        }
        Assert.Equal(new[] { 0.75f, 0.5f, 0.25f, 0f }, progress);
        Assert.Same(B, outpost.Owner);
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);

        // B starts from nothing, so three updates give 0.75 and the fourth completes the capture:
        // eight updates in total to take a fully captured outpost.
        for (int i = 0; i < 3; i++)
        {
            outpost.UpdatePresence(Units);
            outpost.UpdateOutpost(null);
        }
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);
        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(null);
        Assert.Equal(OutpostState.Captured, outpost.OutpostState);
        Assert.Same(B, outpost.Owner);
    }

    [Fact]
    public void ContestedPresencePausesOnEveryTickAndTheLoneOwnerResumesFromTheKeptProgress()
    {
        Step(0.25f);
        var outpost = NewOutpost(capturingDuration: 1f);
        var a = NewUnit(A, 180f);
        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(null);
        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(null);
        Assert.Equal(0.5f, outpost.CaptureDurationLeft);

        var b = NewUnit(B, 184f);
        int raised = 0;
        // A contested outpost is set to Idle again on each tick, and each assignment raises the
        // event even though the state is already Idle. The handler given to UpdateOutpost is kept,
        // so the next UpdatePresence reports through it.
        for (int i = 0; i < 3; i++)
        {
            outpost.UpdatePresence(Units);
            outpost.UpdateOutpost(_ => raised++);
        }
        Assert.Equal(OutpostState.Idle, outpost.OutpostState);
        Assert.Equal(0.5f, outpost.CaptureDurationLeft);
        Assert.Same(A, outpost.Owner);
        Assert.Equal(2, raised); // the first pause came before any handler was given

        // The dead unit stays in the list but no longer counts, which leaves A alone. Progress
        // resumes from 0.5 and reaches 0.75 after one step.
        Kill(b);
        outpost.UpdatePresence(Units);
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);
        outpost.UpdateOutpost(null);
        Assert.Equal(0.75f, outpost.CaptureDurationLeft);
        Assert.True(a.IsAlive);
    }

    [Fact]
    public void AThirdPlayerChangesNothingWhileARecaptureRuns()
    {
        Step(0.25f);
        var outpost = NewOutpost(capturingDuration: 1f);
        outpost.SetOwner(A);
        for (int i = 0; i < 4; i++) outpost.UpdateOutpost(null);
        // B's claim starts the recapture and one update takes it from 1 to 0.75. B has no unit in
        // the list, so the later fall to 0.5 shows that the recapture runs on for B while C stands
        // there.
        outpost.SetOwner(B);
        outpost.UpdateOutpost(null);

        NewUnit(C, 180f);
        outpost.UpdatePresence(Units);
        outpost.UpdateOutpost(null);

        Assert.Equal(OutpostState.Recapturing, outpost.OutpostState);
        Assert.Same(B, outpost.RecapturePlayer);
        Assert.Same(A, outpost.Owner);
        Assert.Equal(0.5f, outpost.CaptureDurationLeft);
    }

    [Theory]
    [InlineData(178f, true)] // outpost spans 176..184; unit spans 177..179
    [InlineData(175f, true)] // 174..176 touches the start
    [InlineData(174.5f, false)]
    [InlineData(186f, false)]
    public void OnlyUnitsWhoseExtentOverlapsTheOutpostCount(float angle, bool counts)
    {
        var outpost = NewOutpost(180f);
        NewUnit(A, angle);
        outpost.UpdatePresence(Units);
        // Half of each width lies on either side of the centre, and touching ends count. A unit at
        // 174.5 ends at 175.5, short of the outpost's start at 176.
        Assert.Equal(counts ? A : null, outpost.Owner);
    }

    [Fact]
    public void CorpsesCountForNobody()
    {
        var outpost = NewOutpost(180f);
        Kill(NewUnit(A, 180f));
        outpost.UpdatePresence(Units);
        Assert.Null(outpost.Owner);
        Assert.Equal(OutpostState.Idle, outpost.OutpostState);

        // One living unit between two corpses must be treated as a lone claimant, not as a
        // contest.
        NewUnit(B, 181f);
        Kill(NewUnit(C, 179f));
        outpost.UpdatePresence(Units);
        Assert.Same(B, outpost.Owner);
        Assert.Equal(OutpostState.Capturing, outpost.OutpostState);
    }

    [Fact]
    public void ACapturedOutpostFollowsItsOwnersEraUpOnce()
    {
        Step(1f);
        var outpost = NewOutpost(capturingDuration: 1f);
        A.Era = 2;
        outpost.SetOwner(A);
        int upgrades = 0;
        outpost.OnUpgrade += () => upgrades++;
        // Step and duration are both 1, so this single update completes the capture, and the era
        // is not looked at until the next one.
        outpost.UpdateOutpost(null);
        Assert.Equal(1, outpost.CurrentEra); // capturing does not upgrade

        outpost.UpdateOutpost(null);
        Assert.Equal(2, outpost.CurrentEra);
        Assert.Equal("mine_2", outpost.ConfigId);
        Assert.Equal(1, upgrades);

        A.Era = 3;
        // The second update at the same era must not raise OnUpgrade again. When the owner's era
        // later drops to 2, the outpost stays at era 3.
        outpost.UpdateOutpost(null);
        outpost.UpdateOutpost(null);
        Assert.Equal(3, outpost.CurrentEra);
        Assert.Equal("mine_3", outpost.Config.ID);
        Assert.Equal(2, upgrades);

        A.Era = 2;
        outpost.UpdateOutpost(null);
        Assert.Equal(3, outpost.CurrentEra);
        Assert.Equal(2, upgrades);
    }

    [Fact]
    public void AnEraWithoutConfigurationKeepsTheConfigurationAndWarnsOnce()
    {
        Step(1f);
        var outpost = NewOutpost(capturingDuration: 1f);
        // Eras start at 1 and list positions at 0, so position 3 holds era 4.
        outpost.ArchetypeOutpostConfig.gameplayObjectConfigs.RemoveAt(3); // no era 4
        outpost.SetOwner(A);
        outpost.UpdateOutpost(null);
        A.Era = 4;
        int upgrades = 0;
        outpost.OnUpgrade += () => upgrades++;
        outpost.UpdateOutpost(null);
        outpost.UpdateOutpost(null);

        // The era number moves to 4 although the configuration stays mine_1, and the second update
        // adds no further warning.
        Assert.Equal(4, outpost.CurrentEra);
        Assert.Equal("mine_1", outpost.ConfigId);
        Assert.Equal(0, upgrades);
        Assert.Equal(1, Logs.Count(LogLevel.Warning, "has no configuration for era 4"));
    }

    [Fact]
    public void AnUnknownStateIsLoggedAndIgnored()
    {
        var outpost = NewOutpost();
        // Written straight into the network data, since no claim or update leads to a state
        // outside the enum.
        outpost.OutpostNetworkData.OutpostState = (OutpostState)7;
        Logs.ExpectError("Outpost state not handled:7");
        outpost.UpdateOutpost(null);
        Assert.Equal(0f, outpost.CaptureDurationLeft);
        Assert.True(Logs.Contains(LogLevel.Error, "Outpost state not handled:7"));
    }

    [Fact]
    public void ACapturedOutpostPaysItsOwnerOnEveryEconomyTick()
    {
        Step(1f);
        EconomyTickFrequency = 2f;
        var outpost = NewOutpost(capturingDuration: 1f, incomePerSec: 5f);
        int incomes = 0;
        outpost.OnIncome += () => incomes++;
        A.Coins = 100f;
        outpost.SetOwner(A);

        // The outpost is still Capturing, so this tick pays nothing.
        outpost.HandleEconomyTick();
        Assert.Equal(100f, A.Coins);

        outpost.UpdateOutpost(null);
        outpost.HandleEconomyTick();
        outpost.HandleEconomyTick();
        // A payment is the income per second times the tick length: 5 × 2 = 10, so two ticks raise
        // the coins from 100 to 120.
        Assert.Equal(10f, outpost.LastIncome);
        Assert.Equal(120f, A.Coins);
        Assert.Equal(2, incomes);

        // Only 3 of the 10 coins fit below the maximum. The coins stop there, but the payment
        // still raises OnIncome, making three in all.
        A.Coins = A.MaxCoins - 3f;
        outpost.HandleEconomyTick();
        Assert.Equal(A.MaxCoins, A.Coins);

        outpost.SetIdle();
        outpost.HandleEconomyTick();
        Assert.Equal(3, incomes);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    [InlineData(2f, true)]
    public void SmoothIncomePaysTheStepWithoutTheIncomeEvent(float frequency, bool smoothModifier)
    {
        Step(0.1f);
        EconomyTickFrequency = frequency;
        if (smoothModifier) Modifiers(GameplayModifier.SmoothIncome);
        var outpost = NewOutpost(capturingDuration: 0.1f, incomePerSec: 5f);
        int incomes = 0;
        outpost.OnIncome += () => incomes++;
        A.Coins = 0f;
        outpost.SetOwner(A);
        outpost.UpdateOutpost(null);

        outpost.HandleEconomyTick();

        // A frequency of zero or less, or the SmoothIncome modifier, pays by DeltaTime: 5 × 0.1 =
        // 0.5. With a frequency of 2 and no modifier it would be 10. The tolerance is there
        // because 0.1 has no exact float value.
        Assert.Equal(0.5f, outpost.LastIncome, 5);
        Assert.Equal(0.5f, A.Coins, 5);
        Assert.Equal(0, incomes);
    }

    [Fact]
    public void ARestoredOutpostRunsOnAsTheOriginal()
    {
        Step(0.25f);
        var outpost = NewOutpost(capturingDuration: 1f);
        outpost.SetOwner(A);
        for (int i = 0; i < 4; i++) outpost.UpdateOutpost(null);
        outpost.SetOwner(B);
        outpost.UpdateOutpost(null);

        var captured = new OutpostNetworkData(outpost);
        // The network data is copied before use, and the owner and recapturing player are passed
        // as objects beside it. B is needed here because the third update brings progress from
        // 0.75 to 0 and makes the recapturing player the owner.
        var restored = new Outpost(Context, A, outpost.Config, outpost.ArchetypeOutpostConfig, new OutpostNetworkData(captured), B);
        for (int i = 0; i < 3; i++)
        {
            outpost.UpdateOutpost(null);
            restored.UpdateOutpost(null);
        }

        Assert.True(new OutpostNetworkData(restored).Compare(new OutpostNetworkData(outpost)));
        Assert.Same(B, restored.Owner);
        Assert.Equal(OutpostState.Capturing, restored.OutpostState);
    }
}
