/*
 * Checks the geometry a LineRenderer puts in the host's draw list: quad corners, joins, closing,
 * width, colour and sort keys. A test builds a line with MakeLine, changes its properties, then
 * calls Drawn, which steps one frame and returns the vertices of the only command. Each segment
 * takes six vertices, so segment n starts at index 6n, with its start-left, end-left and end-right
 * corners first and start-right last.
 */
using System;
using System.Numerics;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;

namespace Stage.Tests.Rendering;

public sealed class LineRendererTests : EngineTest
{
    private LineRenderer MakeLine(params Vector3[] points)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Width = 0.2f;
        line.SetPositions(points);
        return line;
    }

    /// <summary>
    /// The span looks into the draw list, so call this again after changing the line.
    /// </summary>
    private ReadOnlySpan<Vertex> Drawn()
    {
        Host.Step();
        Assert.Equal(1, Host.DrawList.Count);
        var c = Host.DrawList.Commands[0];
        Assert.Null(c.Texture);
        return Host.DrawList.Vertices.Slice(c.FirstVertex, c.VertexCount);
    }

    [Fact]
    public void SegmentsAreQuadsWithMitredJoins()
    {
        MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        var v = Drawn();
        Assert.Equal(12, v.Length);
        Near(new Vector2(0f, 0.1f), v[0].Position);
        Near(new Vector2(0f, -0.1f), v[5].Position);
        // The corner's mitre: the inner edge meets at (0.9, 0.1), the outer at (1.1, -0.1).
        Near(new Vector2(0.9f, 0.1f), v[1].Position);
        Near(new Vector2(1.1f, -0.1f), v[2].Position);
        Near(new Vector2(0.9f, 1f), v[7].Position);
        Near(new Vector2(1.1f, 1f), v[8].Position);
    }

    [Fact]
    public void ALoopClosesAndTooFewPointsDrawNothing()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0));
        line.Loop = true;
        // Four points closed into a loop make 4 segments × 6 vertices; left open they would make
        // 18.
        Assert.Equal(24, Drawn().Length);

        line.PositionCount = 1;
        Host.Step();
        Assert.Equal(0, Host.DrawList.Count);
        // Growing again does not bring back the old (1, 1, 0): points beyond the kept one come
        // back as zero. Index 3 is one past the end.
        line.PositionCount = 3;
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void LocalPointsFollowTheTransformAndWidthStaysInWorldUnits()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0));
        line.UseWorldSpace = false;
        line.Transform.LocalPosition = new Vector3(5f, 5f, 0f);
        line.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var v = Drawn();
        // Scale moves the end to 5 + 3 × 1 = 8, but half the width stays 0.1, not 0.3.
        Near(new Vector2(5f, 5.1f), v[0].Position);
        Near(new Vector2(8f, 5.1f), v[1].Position);

        line.UseWorldSpace = true;
        v = Drawn();
        Near(new Vector2(0f, 0.1f), v[0].Position);
    }

    [Fact]
    public void WidthAndColourRunFromStartToEnd()
    {
        var line = MakeLine(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 1f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.SortingLayerName = "GameplaySpells";
        line.SortingOrder = 4;
        line.Blend = BlendMode.Additive;
        var v = Drawn();
        Near(new Vector2(0f, 0.1f), v[0].Position);
        Near(new Vector2(3f, 0.5f), v[7].Position);
        // Width follows length, not point index: 1 of 3 units along gives 0.2 + 0.8 / 3 ≈ 0.467,
        // halved for the offset.
        Near(new Vector2(1f, (0.2f + 0.8f / 3f) / 2f), v[1].Position);      // a third of the way along
        Assert.Equal(Color.Red, v[0].Color);
        Assert.Equal(Color.Blue, v[7].Color);
        var c = Host.DrawList.Commands[0];
        // GameplaySpells stands at index 13 in TestSortingLayers.Names.
        Assert.Equal(13, c.Layer);
        Assert.Equal(4, c.Order);
        Assert.Equal(BlendMode.Additive, c.Blend);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
