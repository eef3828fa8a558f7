/*
 * Fixes the planet's angle convention: 0 is straight up, positive angles run anticlockwise, and
 * measured angles lie above -180 and up to 180. Two theories check the plain functions of
 * PlanetGeometry, and the last test sends angles through the match scene's planet and back while
 * it is turned.
 */
using System;
using System.Numerics;
using Brokmoor.Varnok.Presentation;
using Xunit;

namespace Varnok.Tests.Presentation.World;

public sealed class PlanetGeometryTests : WorldViewTest
{
    /// <summary>
    /// Also the radius of the match scene's planet, as the last assertion compares the two.
    /// </summary>
    private const float R = 1.38f;

    /// <summary>
    /// Angles going in may leave the signed range: -90 and 270 both point right, and 360 is up
    /// again.
    /// </summary>
    public static TheoryData<float, float, float, float> Positions => new()
    {
        // angle, height, x, y
        { 0f, 0f, 0f, R },
        { 90f, 0f, -R, 0f },
        { 180f, 0.5f, 0f, -(R + 0.5f) },
        { -90f, 0f, R, 0f },
        { 270f, 0.2f, R + 0.2f, 0f },
        { 45f, 0f, -R * 0.70710677f, R * 0.70710677f },
        { 360f, 0.1f, 0f, R + 0.1f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void AnAngleAndHeightGiveAPointOnThePlanet(float angle, float height, float x, float y)
    {
        var p = PlanetGeometry.AngleToPosition(R, angle, height);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
    }

    [Theory]
    [InlineData(1f, 0f, -90f)]    // a quarter turn clockwise of up is −90, not 270
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]   // straight down is +180, the top of the range
    [InlineData(0f, 2f, 0f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(1f, -1f, -135f)]
    public void APointGivesItsSignedAngleFromUp(float x, float y, float expected) =>
        Assert.Equal(expected, PlanetGeometry.SignedAngle(Vector2.UnitY, new Vector2(x, y)), 3);

    [Fact]
    public void AnglesRoundTripThroughTheTurnedPlanetOfTheMatchScene()
    {
        StartMatch(untilTowns: false);
        var world = World;
        foreach (float turn in new[] { 0f, 30f, -115f })
        {
            world.planetTransform!.LocalEulerAngles = new Vector3(0f, 0f, turn);
            // Runs from -175 to 175, 15 angles, and so misses 180, where rounding could flip the
            // sign.
            for (float a = -175f; a <= 180f; a += 25f)
            {
                // With the planet turned by 30, angle 25 lies 55 from the world's up, yet must
                // read back as 25.
                var p = world.AngleToWorldPosition(a, 0.3f);
                Assert.Equal(a, world.WorldPositionToPlanetAngle(p), 2);
                // The point is 0.3 above the ground, but the local position is expected at height
                // 0: the height is dropped and the angle kept.
                world.WorldPositionToLocalOnPlanet(p, out var local, out var rotation);
                var expected = world.AngleToPositionOnPlanet(a, 0f);
                Assert.Equal(expected.X, local.X, 3);
                Assert.Equal(expected.Y, local.Y, 3);
                Assert.Equal(a, rotation.Z, 2);
            }
        }
        // With the planet unturned, its up (angle 0) is the world's up above its centre.
        world.planetTransform!.LocalEulerAngles = Vector3.Zero;
        var top = world.AngleToWorldPosition(0f, 0f);
        Assert.Equal(0f, top.X, 4);
        Assert.Equal(R, top.Y, 4);
    }
}
