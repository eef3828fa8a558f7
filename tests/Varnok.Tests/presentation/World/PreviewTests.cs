/*
 * Checks what the world shows while a card is being aimed: a marker for the cards tried here, an
 * arc for a spell and a lane of arrows for a unit. The first test drives the arc directly; the
 * others go through ShowCardPlayPreview with a world position and then hide the preview again.
 * Expected positions come from the world's own angle conversions.
 */
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Xunit;

namespace Varnok.Tests.Presentation.World;

public sealed class PreviewTests : WorldViewTest
{
    /// <summary>
    /// Uses the first player, so the match must have been started.
    /// </summary>
    private GameplayCard Card(string kind) =>
        new(Players[0], ServiceManager.Get<IConfigService>().GetArchetypeConfig(kind));

    [Fact]
    public void ASpellsArcRunsItsWidthEitherSideInStepsOfTheSpacing()
    {
        StartMatch();
        var arc = World.cardRangePreview!;
        // Centre 30 and width 10 cover 20 to 40 degrees; at one degree a step that is 21 points,
        // both ends included.
        arc.ShowRangePreview(30f, 10f, World);
        var line = arc.lineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(21, line.PositionCount);
        for (int i = 0; i <= 20; i++)
        {
            var expected = World.AngleToPositionOnPlanet(20f + i, arc.height);
            Assert.Equal(expected.X, line.GetPosition(i).X, 4);
            Assert.Equal(expected.Y, line.GetPosition(i).Y, 4);
        }
        // Zero width still leaves one point, the centre, rather than an empty line.
        arc.ShowRangePreview(30f, 0f, World);
        Assert.Equal(1, line.PositionCount);
        arc.Hide();
        Assert.False(line.Enabled);
    }

    [Theory]
    [InlineData(25f)]
    [InlineData(-25f)]
    public void AUnitCardShowsArrowsAlongItsLaneMirroredForClockwise(float side)
    {
        StartMatch();
        Freeze();
        Host.Step(Dt);
        var card = Card("soldier");
        var target = World.AngleToWorldPosition(side, 0f);
        World.ShowCardPlayPreview(card, new Vector3(target.X, target.Y, 0f));
        Assert.True(World.cardPlayPreview!.ActiveSelf);
        Assert.Equal(side, World.cardPlayPreview.Transform.LocalEulerAngles.Z, 2);
        float spawn = Gameplay.GetUnitSpawnPoint(Players[0], side, out var orientation);
        // Clockwise lowers the angle, so the sign turns both the arrows' offsets and their
        // drawing.
        float d = orientation == Orientation.CW ? -1f : 1f;
        var lane = World.unitTravelLanePreview!;
        Assert.True(lane.Showing);
        Assert.Equal(8, lane.arrows.Count);
        foreach (var arrow in lane.arrows)
        {
            Assert.True(arrow.SceneObject.ActiveSelf);
            Assert.Equal(d, arrow.Transform.LocalScale.X);
            // An arrow's Angle is its distance from the spawn point. With the spawn at 10 and an
            // Angle of 5, it stands at 15 anticlockwise and at 5 clockwise.
            Assert.Equal(spawn + d * arrow.Angle, arrow.Transform.LocalEulerAngles.Z, 2);
        }
        // A bright band runs along the arrows.
        lane.Advance(0.2f);
        // Both checks are needed: the band must light some arrows and leave others fully
        // transparent, so it can't be the whole lane.
        Assert.Contains(lane.arrows, a => a.spriteRenderer!.Color.A > 0f);
        Assert.Contains(lane.arrows, a => a.spriteRenderer!.Color.A == 0f);
        World.HideCardPlayPreview();
        Assert.False(World.cardPlayPreview.ActiveSelf);
        Assert.All(lane.arrows, a => Assert.False(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ASpellCardShowsItsArcAndABuildingCardOnlyTheMarker()
    {
        StartMatch();
        var target = World.AngleToWorldPosition(60f, 0f);
        World.ShowCardPlayPreview(Card("fireball"), new Vector3(target.X, target.Y, 0f));
        Assert.True(World.cardRangePreview!.lineRenderer!.Enabled);
        Assert.False(World.unitTravelLanePreview!.Showing);
        // The spell's preview is put away before the farm's is shown, so switching straight
        // between cards isn't covered here.
        World.HideCardPlayPreview();
        World.ShowCardPlayPreview(Card("farm"), new Vector3(target.X, target.Y, 0f));
        Assert.True(World.cardPlayPreview!.ActiveSelf);
        Assert.False(World.cardRangePreview.lineRenderer.Enabled);
        Assert.False(World.unitTravelLanePreview.Showing);
    }
}
