/*
 * Drives a trail through a headless host and checks which points it keeps and what ribbon it
 * draws. A test sets the object's position, then calls Host.Step, since the trail takes up a move
 * only when a frame runs. Xs reads the kept points oldest first, and DrawnVertices reads the drawn
 * result. xUnit builds a new instance for each test, so the host, its clock and its scene start
 * fresh.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Effects;
using Stage.Mathematics;
using Xunit;

namespace Stage.Tests.Effects;

public sealed class TrailRendererTests : EngineTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so summed frame times carry no rounding and an age
    /// can equal the trail time exactly.
    /// </summary>
    private const float Dt = 0.125f;

    private static TrailRenderer Trail(float time = 1f, float minDistance = 0.5f)
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        return trail;
    }

    private static void MoveTo(TrailRenderer trail, float x, float y = 0f) => trail.Transform.LocalPosition = new Vector3(x, y, 0f);

    private static float[] Xs(TrailRenderer trail)
    {
        var xs = new float[trail.PositionCount];
        for (int i = 0; i < xs.Length; i++) xs[i] = trail.GetPosition(i).X;
        return xs;
    }

    [Fact]
    public void APointIsAddedOnceTheObjectHasMovedTheMinimumDistance()
    {
        var trail = Trail(minDistance: 0.5f);
        Host.Step(Dt);                           // the start point
        // The distance counts from the last kept point, not the last frame: 0.2 and 0.4 fall short
        // of 0.5, 0.6 is kept, 0.8 and 1.0 are too near to 0.6, and 1.2 is kept.
        for (int i = 1; i <= 6; i++)
        {
            MoveTo(trail, 0.2f * i);
            Host.Step(Dt);
        }
        Assert.Equal(new[] { 0f, 0.6f, 1.2f }, Xs(trail), new FloatNear(1e-4f));
    }

    [Fact]
    public void PointsAgeOutAfterTheTrailTimeAndAStillTrailStartsAgainWhereItStood()
    {
        var trail = Trail(time: 0.5f, minDistance: 0.1f);
        for (int i = 0; i < 8; i++)
        {
            MoveTo(trail, i);
            Host.Step(Dt);
        }
        // Born at 0.625 to 1.0 on the trail's clock; 0.5 s old goes.
        Assert.Equal(new[] { 4f, 5f, 6f, 7f }, Xs(trail));

        // The clock goes from 1.0 to 1.375, so the point at 6, born at 0.875, is just 0.5 s old
        // and goes, while the one at 7, born at 1.0, stays for one more frame.
        Host.RunFrames(3, Dt);
        Assert.Equal(1, trail.PositionCount);
        Host.Step(Dt);
        Assert.Equal(0, trail.PositionCount);
        Assert.Equal(0, Host.DrawList.Count);

        MoveTo(trail, 9f);
        Host.Step(Dt);
        Assert.Equal(new[] { 7f, 9f }, Xs(trail));
    }

    [Fact]
    public void EmittingOffAddsNothingAndOnStartsFromWhereTheObjectIs()
    {
        var trail = Trail(time: 10f, minDistance: 0.1f);
        Host.Step(Dt);
        MoveTo(trail, 1f);
        Host.Step(Dt);
        Assert.Equal(2, trail.PositionCount);

        trail.Emitting = false;
        MoveTo(trail, 5f);
        Host.Step(Dt);
        Assert.Equal(new[] { 0f, 1f }, Xs(trail));
        Assert.Equal(6, DrawnVertices());        // one segment; the object's own place is not joined

        trail.Emitting = true;
        Host.Step(Dt);
        MoveTo(trail, 6f);
        Host.Step(Dt);
        Assert.Equal(new[] { 0f, 1f, 5f, 6f }, Xs(trail));

        // Clear also forgets where the object stood: the next frame gives 8 alone, whereas a trail
        // that aged out began again from its old place.
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        MoveTo(trail, 8f);
        Host.Step(Dt);
        Assert.Equal(new[] { 8f }, Xs(trail));
        trail.SceneObject.SetActive(false);
        trail.SceneObject.SetActive(true);
        Assert.Equal(0, trail.PositionCount);    // a re-spawned trail starts empty
    }

    [Fact]
    public void TheRibbonRunsFromTheObjectInStartWidthAndColourToTheOldestPointInEndWidthAndColour()
    {
        var trail = Trail(time: 10f, minDistance: 1f);
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Blue.WithAlpha(0f);
        trail.SortingLayerName = "GameplayProjectiles";
        Host.Step(Dt);
        MoveTo(trail, 2f);
        Host.Step(Dt);
        MoveTo(trail, 3f);                       // short of the next point: the ribbon still reaches the object
        Host.Step(Dt);

        var c = Assert.Single(Host.DrawList.Commands.ToArray());
        Assert.Equal(7, c.Layer);
        var v = Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
        Assert.Equal(12, v.Length);              // object → (2, 0) → (0, 0)
        Assert.Equal(Color.Red, v[0].Color);
        Assert.Equal(new Vector2(3f, -0.2f), v[0].Position);
        // Six vertices make a segment, so index 7 is the second vertex of the second one; an end
        // width of 0 puts it right on the centre line.
        Assert.Equal(Color.Blue.WithAlpha(0f), v[7].Color);
        Assert.Equal(new Vector2(0f, 0f), v[7].Position);
    }

    private int DrawnVertices()
    {
        int n = 0;
        foreach (var c in Host.DrawList.Commands) n += c.VertexCount;
        return n;
    }

    private sealed class FloatNear(float tolerance) : System.Collections.Generic.IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Nearness is not transitive, so a constant is the one hash that agrees for all values
        /// Equals may accept.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
