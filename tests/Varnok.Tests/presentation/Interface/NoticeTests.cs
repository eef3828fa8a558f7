/*
 * Checks which notice the match scene shows, for how long, and when it stays silent. Notices come
 * from real match events, such as the intro or a destroyed town, or from direct calls to the
 * controller. Durations are counted in frames of 0.05 seconds, so the three seconds of a notice
 * are 60 frames. Several tests first run 80 frames to let earlier notices run out.
 */
using System.Collections.Generic;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

public class NoticeTests : InterfaceTest
{
    private GameplayNotificationController Notices => Ui.Notices;

    /// <summary>
    /// Matches the owner by reference. The players must be seated and the match started, or there
    /// is no town to find.
    /// </summary>
    private Town TownOf(VarnokPlayer player) => Gameplay.GameplayWorld.Towns.Find(t => ReferenceEquals(t.Owner, player))!;

    [Fact]
    public void TheIntroAnnouncesTheBattleForThreeSeconds()
    {
        // Stops short of gameplay so that RunUntil can catch the first frame of the intro, from
        // which the 60 frames are counted. The checks at 59 and 61 leave a frame of tolerance on
        // either side.
        StartPlaying(untilGameplay: false);
        RunUntil(GameState.Intro);
        Assert.Equal(GameplayNotificationController.PrepareForBattle, Notices.CurrentNotice);
        Assert.True(GameplayCanvas.NoticeHolder(Canvas.gameStateLabel!).ActiveSelf);
        Frames(59);
        Assert.NotNull(Notices.CurrentNotice);
        Frames(2);
        Assert.Null(Notices.CurrentNotice);
        Assert.False(GameplayCanvas.NoticeHolder(Canvas.gameStateLabel!).ActiveSelf);
    }

    [Fact]
    public void TheOwnTownWarnsOnceWhenItFallsLow()
    {
        StartPlaying();
        Frames(80);
        var town = TownOf(Local);
        var seen = new List<string?>();
        // 0.3 is still above the warning level, 0.1 is below it and warns, and 0.05 is lower still
        // but silent because the warning was already given.
        foreach (float share in new[] { 0.3f, 0.1f, 0.05f })
        {
            town.Health = town.MaxHealth * share;
            Notices.HandleTownDamage(town);
            seen.Add(Notices.CurrentNotice);
            // 70 frames are 3.5 seconds, so a notice from one share is gone before the next is
            // read.
            Frames(70);
        }
        Assert.Equal(new string?[] { null, GameplayNotificationController.TownInDanger, null }, seen);
    }

    [Fact]
    public void ANewerNoticeReplacesTheCurrentOneAndStaysAFullThreeSeconds()
    {
        StartPlaying();
        Frames(80);
        // The first notice would end 20 frames after the second begins. Reading the second at 50
        // frames shows that the old timer no longer clears the label, and at 61 its own time is
        // up.
        Notices.StopEnableUpdateGameStateLabelRoutine("first");
        Frames(40);
        Notices.StopEnableUpdateGameStateLabelRoutine("second");
        Assert.Equal("second", Canvas.gameStateLabel!.Text);
        Frames(50);
        Assert.Equal("second", Notices.CurrentNotice);
        Frames(11);
        Assert.Null(Notices.CurrentNotice);
    }

    [Fact]
    public void FallenTownsAndAscensionsAreAnnouncedByWho()
    {
        // With three seats, the local player and Bot2 still stand after Bot1's town falls. The
        // local town is destroyed last.
        StartPlaying(players: 3);
        var bot = Players[1];
        Gameplay.DealDamage(TownOf(bot), Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        Frames(1);
        Assert.Equal("Bot1" + GameplayNotificationController.OtherTownDestroyed, Notices.CurrentNotice);

        Notices.HandlePlayerBeganAscension(Players[2]);
        Assert.Equal("Bot2" + GameplayNotificationController.OtherBeganAscension, Notices.CurrentNotice);
        Notices.HandlePlayerBeganAscension(Local);
        Assert.Equal(GameplayNotificationController.YouBeganAscension, Notices.CurrentNotice);

        Gameplay.DealDamage(TownOf(Local), Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        Frames(1);
        Assert.Equal(GameplayNotificationController.TownDestroyed, Notices.CurrentNotice);
    }

    [Fact]
    public void NothingIsAnnouncedWhileTheMatchIsReplayed()
    {
        StartPlaying();
        Frames(80);
        // Begin raises the replay flag before restarting the match, so the intro, which normally
        // announces the battle, is passed while a replay is reported.
        Replay.Begin(Gameplay, Players);
        RunUntil(GameState.Intro);
        Assert.Null(Notices.CurrentNotice);
        Replay.Complete();
    }
}
