/*
 * Runs a match with two and with four players until a living unit attacks, then checks that the
 * living towns, buildings and units have a view bound to that very object.
 */
using System.Linq;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.World;

public sealed class MatchSceneTests : WorldViewTest
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void PlayShowsEveryTownAndThenTheFightingUnits(int players)
    {
        StartMatch(players);
        var world = Gameplay.GameplayWorld;
        Assert.Equal(players, world.Towns.Count);
        // Until units of the two sides meet and fight.
        RunUntil(() => Gameplay.CurrentState == GameState.Gameplay
                       && world.Units.Any(u => u.IsAlive && u.CurrentState == GameplayObject.State.ATTACKING), 240f);
        Host.Step(Dt);
        foreach (var o in world.Towns.Cast<GameplayObject>().Concat(world.Buildings).Concat(world.Units))
        {
            // Dead objects may still be listed while their views are going, so they are passed
            // over.
            if (!o.IsAlive) continue;
            var view = ViewOf(o);
            Assert.NotNull(view);
            Assert.Same(o, view!.GameplayObject);
        }
    }
}
