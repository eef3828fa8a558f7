/*
 * Applies small animations written as inline JSON to a skeleton and compares the pose with values
 * worked out by hand. The tests cover the curve between two keys, the way each kind of key
 * combines with the setup pose, and the way a bone's world position follows from its parents.
 * Applying an animation sets local values; world values after a local change need
 * UpdateWorldTransform.
 */
using System;
using Stage.Animation;
using Stage.Mathematics;
using Xunit;

namespace Stage.Tests.Animation;

public sealed class KeyInterpolationTests
{
    /// <summary>A rig whose "move" turns bone a through keys at 0.5, 1.5 and 2.5 s (0, 100, 50 degrees), the first key with <paramref name="curve"/>.</summary>
    private static SkeletonData Rig(string curve) => RigFixtures.Inline(@"{ 'bones': [ { 'name': 'root' }, { 'name': 'a', 'parent': 'root', 'rotation': 10 } ],
      'animations': { 'move': { 'bones': { 'a': { 'rotate': [
        { 'time': 0.5, 'angle': 0, 'curve': '" + curve + @"' }, { 'time': 1.5, 'angle': 100 }, { 'time': 2.5, 'angle': 50 } ] } } } } }");

    /// <summary>
    /// The curve shapes the progress u between two keys. OutQuad at 1.0 s has u = 0.5 and gives 1 -
    /// 0.5² = 0.75, so 75 degrees. OutBack at 1.3 s has u = 0.8 and reaches about 1.046, beyond the
    /// next key's 100.
    /// </summary>
    [Theory]
    [InlineData("Linear", 1.0, 50.0)]
    [InlineData("Linear", 2.0, 75.0)]        // the second key's curve is linear by default
    [InlineData("Linear", 0.2, 0.0)]         // before the first key, its value
    [InlineData("Linear", 2.5, 50.0)]
    [InlineData("Stepped", 1.49, 0.0)]
    [InlineData("Stepped", 1.5, 100.0)]
    [InlineData("InSine", 1.0, 29.2893)]     // 1 - cos(π/4)
    [InlineData("OutQuad", 1.0, 75.0)]
    [InlineData("InOutSine", 1.25, 85.3553)] // (1 - cos(3π/4)) / 2
    [InlineData("OutBack", 1.3, 104.6451)]   // overshoots the next key
    public void RotationFollowsTheKeyCurve(string curve, double time, double angle)
    {
        var data = Rig(curve);
        var skeleton = new Skeleton(data);
        data.FindAnimation("move")!.Apply(skeleton, (float)time);
        // Keys add to the setup rotation of 10.
        Assert.Equal(10.0 + angle, skeleton.FindBone("a")!.Rotation, 3);
        // The rig states no duration, so it comes from the last key, at 2.5 s.
        Assert.Equal(2.5f, data.FindAnimation("move")!.Duration);
    }

    [Fact]
    public void TranslateAddsScaleMultipliesColourBlendsAndAttachmentsStep()
    {
        var data = RigFixtures.Inline(@"{
          'bones': [ { 'name': 'root' }, { 'name': 'a', 'parent': 'root', 'x': 1, 'y': 2, 'scaleX': 2, 'scaleY': 0.5 } ],
          'slots': [ { 'name': 's', 'bone': 'a', 'attachment': 'one', 'color': '#FF000080' } ],
          'skins': { 'default': { 's': { 'one': { 'sprite': 'p1' }, 'two': { 'sprite': 'p2' } } } },
          'animations': { 'all': { 'duration': 3,
            'bones': { 'a': {
              'translate': [ { 'time': 0 }, { 'time': 1, 'x': 4, 'y': -2 } ],
              'scale': [ { 'time': 0 }, { 'time': 1, 'x': 1.5, 'y': 3 } ] } },
            'slots': { 's': {
              'color': [ { 'time': 0, 'color': '#000000' }, { 'time': 1, 'color': '#FFFFFF00' } ],
              'attachment': [ { 'time': 0, 'name': 'one' }, { 'time': 1, 'name': 'two' }, { 'time': 2, 'name': null } ] } } } } }",
            RigFixtures.AnySprite());
        var skeleton = new Skeleton(data);
        var bone = skeleton.FindBone("a")!;
        var slot = skeleton.FindSlot("s")!;
        var all = data.FindAnimation("all")!;

        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), slot.Color);
        all.Apply(skeleton, 0.5f);
        // Halfway to (4, -2) is (2, -1), added to the setup position (1, 2).
        Assert.Equal((3f, 1f), (bone.X, bone.Y));
        // A scale key without values counts as 1, so halfway gives (1.25, 2), multiplied by the
        // setup scale (2, 0.5).
        Assert.Equal((2.5f, 1f), (bone.ScaleX, bone.ScaleY));
        // Colour keys replace the setup red and do not tint it; a colour without alpha digits is
        // opaque, so alpha runs from 1 to 0.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), slot.Color);
        Assert.Equal("one", slot.AttachmentName);

        // An attachment holds until the exact time of the next key, and a null name then empties
        // the slot.
        all.Apply(skeleton, 1.999f);
        Assert.Equal("two", slot.AttachmentName);
        Assert.Equal("p2", slot.Attachment!.SpriteName);
        all.Apply(skeleton, 2f);
        Assert.Null(slot.AttachmentName);
        Assert.Null(slot.Attachment);

        skeleton.SetToSetupPose();
        Assert.Equal((1f, 2f, 2f, 0.5f), (bone.X, bone.Y, bone.ScaleX, bone.ScaleY));
        Assert.Equal("one", slot.AttachmentName);
    }

    [Fact]
    public void BonesComposeWithTheirParents()
    {
        // b hangs 1 along a's x axis; a is 1 along x from the root, turned a quarter and scaled twice.
        var data = RigFixtures.Inline(@"{ 'bones': [ { 'name': 'root', 'x': 0.5 },
          { 'name': 'a', 'parent': 'root', 'x': 1, 'rotation': 90, 'scaleX': 2, 'scaleY': 2 },
          { 'name': 'b', 'parent': 'a', 'x': 1, 'rotation': -45 } ] }");
        var skeleton = new Skeleton(data);
        var b = skeleton.FindBone("b")!;
        // Read without an update call, so a new skeleton already has its world values. The x is
        // 0.5 + 1, and b's offset of 1, doubled and turned a quarter, points 2 up.
        Assert.Equal(1.5f, b.WorldX, 4);
        Assert.Equal(2f, b.WorldY, 4);
        Assert.Equal(45f, b.WorldRotation, 3);

        skeleton.FindBone("a")!.Rotation = 180f;
        skeleton.UpdateWorldTransform();
        // Turned by 180 degrees the offset becomes (-2, 0), and 1.5 - 2 = -0.5.
        Assert.Equal(-0.5f, b.WorldX, 4);
        Assert.Equal(0f, b.WorldY, 4);
    }
}
