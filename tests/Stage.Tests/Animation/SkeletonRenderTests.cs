/*
 * Runs whole skeletons in the engine's test host and checks what reaches the draw list, how time
 * moves the animations and what happens when renderers are switched off. A test usually builds a
 * unit, starts animations on its State, steps the host and then reads the bones, the track entries
 * or Host.DrawList. Each visible slot is a quad of six vertices, written in slot order, so with
 * all eight slots showing, slot n starts at vertex n * 6 of its command. The world renderer and
 * the interface graphic are fed the same rig and atlas.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Animation;
using Stage.Core;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tests.UI;
using Stage.UI;
using Xunit;

namespace Stage.Tests.Animation;

public sealed class SkeletonRenderTests : UiTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no atlas is shared between tests. Within one
    /// test the units must be bound to this atlas, because the assertions compare its page and UVs
    /// with what was drawn.
    /// </summary>
    private readonly TextureAtlas _atlas = RigFixtures.UnitAtlas();

    private SkeletonRenderer Unit(string name = "unit", Vector3? position = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position ?? Vector3.Zero;
        var r = obj.AddComponent<SkeletonRenderer>();
        // Skeleton and State are there only once a rig is set, so callers may use them straight
        // after this helper. The rig is read anew on each call: two units share the atlas but not
        // their SkeletonData.
        r.SetData(RigFixtures.Unit(_atlas));
        return r;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The middle of the bottom edge of a slot's quad (the pivot of a picture standing on its bottom).</summary>
    private static Vector2 BottomMiddle(ReadOnlySpan<Vertex> v, int slot) => (v[slot * 6 + 2].Position + v[slot * 6 + 5].Position) / 2f;

    [Fact]
    public void TheDemoUnitDrawsEverySlotInOrderOnItsOneLayerAndOrder()
    {
        var unit = Unit(position: new Vector3(1f, 2f, 0f));
        unit.SortingLayerName = "GameplayUnits";
        unit.SortingOrder = 7;
        unit.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        unit.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var before = new SceneObject("before").AddComponent<SpriteRenderer>();
        var after = new SceneObject("after").AddComponent<SpriteRenderer>();
        // Neighbours at orders 6 and 8 on the same layer show that the unit, at 7, sorts between
        // them as one piece.
        foreach (var (r, order) in new[] { (before, 6), (after, 8) })
        {
            r.Sprite = _atlas.GetSprite("unit_head");
            r.SortingLayerName = "GameplayUnits";
            r.SortingOrder = order;
        }
        Host.Step();

        var list = Host.DrawList;
        Assert.Equal(3, list.Count); // one atlas page: the eight slots go in one command
        var skeleton = list.Commands[1];
        // Eight slots of six vertices make the 48.
        Assert.Equal((DrawSpace.World, 9, 7, 48), (skeleton.Space, skeleton.Layer, skeleton.Order, skeleton.VertexCount));
        Assert.Same(_atlas.Pages[0], skeleton.Texture);
        Assert.Equal(6, list.Commands[0].Order);
        Assert.Equal(8, list.Commands[2].Order);

        // The head stands on its bone, 0.24 above the root: turned a quarter and doubled, that is 0.48 to the left.
        var v = list.Vertices.Slice(skeleton.FirstVertex, skeleton.VertexCount);
        // Slot 4 is the head, so the helper averages vertices 26 and 29. With the unit at (1, 2)
        // the expected point is (0.52, 2).
        AssertNear(new Vector2(1f - 0.48f, 2f), BottomMiddle(v, 4));
        // Vertex 24 is the first of slot 4, so the quad shows the head's picture and not merely
        // something in its place.
        Assert.Equal(_atlas.GetSprite("unit_head").Uv.X, v[24].Uv.X);
        // The back leg's slot colour tints it.
        Assert.Equal(0xD8 / 255f, v[0].Color.R, 4);
    }

    [Fact]
    public void TheWalkMovesTheLegsAndTheAttackOnItsTrackSwingsTheArm()
    {
        var unit = Unit();
        var walk = unit.State!.SetAnimation(0, "walk", true);
        Host.Step(0.15f);
        var legFront = unit.Skeleton!.FindBone("leg_front")!;
        Assert.Equal(0f, legFront.Rotation, 3); // halfway from -25 to 25 on an in-out curve
        Host.Step(0.15f);
        // At 0.3 s, half of the 0.6 s walk, the leg is at the far end of its swing.
        Assert.Equal(25f, legFront.Rotation, 3);
        Assert.Equal(0.3f, walk.AnimationTime, 4);

        // Track 1 is applied over track 0. After the next step the attack is at 0.15 s and the
        // walk at 0.45 s, and the attack overrides only the bones it keys.
        unit.State.SetAnimation(1, "attack", false);
        Host.Step(0.15f);
        var arm = unit.Skeleton.FindBone("arm_front")!;
        Assert.Equal(110f, arm.Rotation, 3); // the attack's key, not the walk's swing
        Assert.Equal(0f, legFront.Rotation, 3); // the walk goes on below, halfway back
    }

    [Fact]
    public void AFlashLightsOnlyThatRenderersOwnMaterial()
    {
        var a = Unit("a");
        var b = Unit("b");
        Assert.Single(a.Materials);
        // Materials belong to a renderer, not to the rig or atlas; sharing one would make a hit on
        // one unit flash them all.
        Assert.NotSame(a.Materials[0], b.Materials[0]);
        Assert.Equal(ShaderKind.Skeleton, a.Materials[0].Shader);
        Assert.True(a.Materials[0].HasProperty("_FillColor"));
        Assert.False(a.Materials[0].HasProperty("_FlashColor"));

        a.Materials[0].SetColor("_FillColor", Color.Red);
        a.Materials[0].SetFloat("_FillPhase", 0.75f);
        Host.Step();
        var shaders = new List<ShaderParams>();
        foreach (var c in Host.DrawList.Commands) shaders.Add(c.Shader);
        // Both units have the same layer and order and are drawn as they were created, so the
        // first command is a's and the second, left untouched, is b's.
        Assert.Equal(new ShaderParams(Vector4.Zero, Color.Red, 0.75f), shaders[0]);
        Assert.True(shaders[1].IsNone);
    }

    [Fact]
    public void TexturesSplitTheSkeletonIntoRunsAndHiddenPartsDrawNothing()
    {
        var t1 = new Texture("one", 32, 32);
        var t2 = new Texture("two", 32, 32);
        // Sprites whose names start with "b" land on the second texture, so the slots below use
        // one, one, two, one, and one again for the transparent s5.
        SpriteResolver sprites = name => RigFixtures.AnySprite(name.StartsWith("b", StringComparison.Ordinal) ? t2 : t1)(name);
        var data = RigFixtures.Inline(@"{ 'bones': [ { 'name': 'root' } ],
          'slots': [ { 'name': 's1', 'bone': 'root', 'attachment': 'x' }, { 'name': 's2', 'bone': 'root', 'attachment': 'x' },
                     { 'name': 's3', 'bone': 'root', 'attachment': 'x' }, { 'name': 's4', 'bone': 'root', 'attachment': 'x' },
                     { 'name': 's5', 'bone': 'root', 'attachment': 'x', 'color': '#FFFFFF00' } ],
          'skins': { 'default': { 's1': { 'x': { 'sprite': 'a1' } }, 's2': { 'x': { 'sprite': 'a2' } }, 's3': { 'x': { 'sprite': 'b1' } },
                                  's4': { 'x': { 'sprite': 'a3' } }, 's5': { 'x': { 'sprite': 'a4' } } } } }", sprites);
        var r = new SceneObject("r").AddComponent<SkeletonRenderer>();
        r.SetData(data);
        Host.Step();
        var runs = new List<(string, int)>();
        foreach (var c in Host.DrawList.Commands) runs.Add((c.Texture!.Name, c.VertexCount));
        // Only neighbours with the same texture join. s4 uses the first texture again but gets its
        // own run, since joining it to s1 and s2 would draw it beneath s3. s5 has alpha 0 and adds
        // nothing; otherwise the last run would have 12 vertices.
        Assert.Equal(new[] { ("one", 12), ("two", 6), ("one", 6) }, runs);

        r.Color = Color.White.WithAlpha(0f);
        Host.Step();
        Assert.Equal(0, Host.DrawList.Count);
        // Made visible again first, so that the empty list below is due to the missing rig and not
        // to the alpha.
        r.Color = Color.White;
        r.SetData(null);
        Host.Step();
        Assert.Equal(0, Host.DrawList.Count);
    }

    [Fact]
    public void TheGameTimeScaleDrivesSkeletonsUnlessTheyRunUnscaledAndInactiveOnesStand()
    {
        var scaled = Unit("scaled");
        var unscaled = Unit("unscaled");
        unscaled.UnscaledTime = true;
        var parked = Unit("parked");
        var completions = 0;
        foreach (var r in new[] { scaled, unscaled, parked })
        {
            r.State!.SetAnimation(0, "walk", true);
            r.State.Complete += _ => completions++;
        }
        // Switched off after its animation was set, so its entry exists and has to stay at time 0.
        parked.SceneObject.SetActive(false);
        Engine.Time.TimeScale = 0f;
        Host.RunFrames(10, 0.1f);
        Assert.Equal(0f, scaled.State!.GetCurrent(0)!.TrackTime);
        Assert.Equal(1f, unscaled.State!.GetCurrent(0)!.TrackTime, 4);
        // Ten frames of 0.1 s take the unscaled unit to 1.0 s, past the walk's end at 0.6 but
        // short of the next at 1.2. The other two add nothing.
        Assert.Equal(1, completions);

        Engine.Time.TimeScale = 1f;
        Host.RunFrames(3, 0.1f);
        Assert.Equal(0.3f, scaled.State.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(0f, parked.State!.GetCurrent(0)!.TrackTime);
        // Only skeletons that are switched on are counted; the parked one is left out.
        Assert.Equal(2, Engine.Animation.SkeletonCount);
    }

    [Fact]
    public void ACompletionHandlerMaySwitchSkeletonsOff()
    {
        var a = Unit("a");
        var b = Unit("b");
        a.State!.SetAnimation(0, "attack", false);
        b.State!.SetAnimation(0, "attack", false);
        // The handler runs in the middle of the animation update, so it changes the set of
        // skeletons while that set is being gone through, once by the object and once by the
        // component.
        a.State.Complete += _ =>
        {
            a.SceneObject.SetActive(false);
            b.Enabled = false;
        };
        Host.RunFrames(4, 0.2f);
        Assert.Equal(0, Engine.Animation.SkeletonCount);
        // The attack ends in the third frame, with a at 0.6 s. By then b has had two turns of 0.2
        // s; a third would have made it 0.6.
        Assert.Equal(0.4f, b.State.GetCurrent(0)!.TrackTime, 4); // switched off before its turn in that frame
        b.Enabled = true;
        Host.Step(0.2f);
        // Only b comes back, as a's object is still inactive.
        Assert.Equal(1, Engine.Animation.SkeletonCount);
    }

    [Fact]
    public void TheInterfaceGraphicDrawsTheRigInItsCanvas()
    {
        var canvas = CreateCanvas();
        var figure = Element("figure", canvas.SceneObject, new Vector2(100f, 100f)).SceneObject.AddComponent<UiSkeleton>();
        figure.UnitsPerRigUnit = 200f;
        figure.SetData(RigFixtures.Unit(_atlas));
        // The skin is chosen after SetData, because skins belong to the rig.
        Assert.True(figure.SetSkin("blue"));
        figure.State!.SetAnimation(0, "idle", true);
        Host.Step();

        var cmd = Assert.Single(Host.DrawList.Commands.ToArray());
        Assert.Equal(DrawSpace.Screen, cmd.Space);
        Assert.Equal(48, cmd.VertexCount);
        // The root sits at the element's pivot (the screen's centre); the head 0.24 rig units, 48 pixels, above it.
        var v = Host.DrawList.Vertices.Slice(cmd.FirstVertex, cmd.VertexCount);
        var head = BottomMiddle(v, 4);
        Assert.Equal(640f, head.X, 0);
        // Screen y grows downwards, so above the centre means a smaller y: 360 - 48 = 312. The
        // comparison is to whole pixels.
        Assert.Equal(360f - 48f, head.Y, 0);
        // Vertex 12 starts slot 2, the shield, which the blue skin replaces.
        Assert.Equal(_atlas.GetSprite("unit_shield_blue").Uv.X, v[12].Uv.X);
        Assert.True(figure.State.GetCurrent(0)!.TrackTime > 0f);
    }

    [Fact]
    public void PosingAndDrawingAllocateNothingPerFrame()
    {
        var units = new List<SkeletonRenderer>();
        int completions = 0;
        for (int i = 0; i < 50; i++)
        {
            var u = Unit("u" + i, new Vector3(i * 0.1f, 0f, 0f));
            u.State!.SetAnimation(0, i % 3 == 0 ? "idle" : "walk", true);
            // The scale is set on the returned entry, so only the attack runs faster; the track
            // below keeps its speed.
            u.State.SetAnimation(1, "attack", true).TimeScale = 1.5f;
            u.State.Complete += _ => completions++;
            if (i % 2 == 0) u.SetSkin("red");
            units.Add(u);
        }
        var canvas = CreateCanvas();
        Element("figure", canvas.SceneObject, new Vector2(100f, 100f)).SceneObject.AddComponent<UiSkeleton>().SetData(RigFixtures.Unit(_atlas));
        var list = new DrawList();
        // One frame's work in order: pose, empty the list, then draw the world and the interface
        // into it. Without Clear the commands would pile up and the final count would not be 51.
        void Frame()
        {
            Engine.Animation.Update(1f / 60f, 1f / 60f);
            list.Clear();
            Engine.Rendering.RenderWorld(list);
            Engine.Ui.Render(list);
        }
        // Warm-up: lists and buffers grow to their full size here, so that the measured frames
        // show only the steady cost.
        for (int i = 0; i < 120; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Makes sure animations really ended while running. The 420 frames last 7 s, in which each
        // of the 33 walking units passes the 0.6 s loop end 11 times, 363 in all without the
        // attacks.
        Assert.True(completions > 100);
        // One command for each of the 50 units and one for the interface graphic; units are not
        // joined with each other, although they share a texture.
        Assert.Equal(51, list.Count);
    }
}
