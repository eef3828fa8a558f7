/*
 * Checks how the current skin decides which picture a slot shows. A slot holds an attachment name,
 * which is looked up in the current skin and then in the default one; a name found in neither
 * leaves the slot empty but is kept, so a later skin can fill it. Two tests work on a bare
 * Skeleton, the third on a SkeletonRenderer, which also logs a refused skin.
 */
using System.Linq;
using Stage.Animation;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Stage.Tests.Animation;

public sealed class SkinTests : EngineTest
{
    /// <summary>
    /// Gives "-" for a slot that shows nothing; a misspelt slot name throws instead of passing as
    /// empty.
    /// </summary>
    private static string Sprite(Skeleton s, string slot) => s.FindSlot(slot)!.Attachment?.Sprite?.Name ?? "-";

    [Fact]
    public void ATeamSkinReplacesItsPartsAndTheDefaultSkinFillsIn()
    {
        var skeleton = new Skeleton(RigFixtures.Unit());
        Assert.Equal("default", skeleton.Skin.Name);
        Assert.Equal("unit_shield", Sprite(skeleton, "shield"));

        foreach (string team in new[] { "blue", "red", "yellow", "green" })
        {
            Assert.True(skeleton.TrySetSkin(team));
            Assert.Equal("unit_shield_" + team, Sprite(skeleton, "shield"));
            // The team skins have no torso of their own, so this one comes from the default skin.
            Assert.Equal("unit_torso", Sprite(skeleton, "torso"));
        }

        Assert.False(skeleton.TrySetSkin("purple"));
        // A refused skin changes nothing: green is left from the loop's last round.
        Assert.Equal("green", skeleton.Skin.Name);
        Assert.True(skeleton.TrySetSkin("default"));
        Assert.Equal("unit_shield", Sprite(skeleton, "shield"));
    }

    [Fact]
    public void ASkinChangeReachesAnAttachmentSetByATimelineAndOnlyThatSkinsParts()
    {
        // The badge exists only in the blue skin, and its "lit" picture only in blue too.
        var data = RigFixtures.Inline(@"{ 'bones': [ { 'name': 'root' } ],
          'slots': [ { 'name': 'badge', 'bone': 'root', 'attachment': 'plain' } ],
          'skins': { 'blue': { 'badge': { 'plain': { 'sprite': 'badge_blue' }, 'lit': { 'sprite': 'badge_blue_lit' } } },
                     'red': { 'badge': { 'plain': { 'sprite': 'badge_red' } } } },
          'animations': { 'glow': { 'slots': { 'badge': { 'attachment': [ { 'time': 0, 'name': 'lit' } ] } } } } }",
            RigFixtures.AnySprite());
        var skeleton = new Skeleton(data);
        // The rig names no default skin, so an empty one is put first, and it has no 'plain' to
        // show.
        Assert.Equal("-", Sprite(skeleton, "badge"));
        Assert.Equal(new[] { "default", "blue", "red" }, data.Skins.Select(s => s.Name));

        skeleton.TrySetSkin("red");
        Assert.Equal("badge_red", Sprite(skeleton, "badge"));
        data.FindAnimation("glow")!.Apply(skeleton, 0f);
        Assert.Equal("lit", skeleton.FindSlot("badge")!.AttachmentName);
        // Red has no 'lit', and its 'plain' does not stand in for it.
        Assert.Equal("-", Sprite(skeleton, "badge"));
        skeleton.TrySetSkin("blue");
        Assert.Equal("badge_blue_lit", Sprite(skeleton, "badge"));
        Assert.False(skeleton.FindSlot("badge")!.SetAttachment("shiny"));
    }

    [Fact]
    public void TheRendererLogsAnUnknownSkinAndKeepsItsSkin()
    {
        var renderer = new SceneObject("soldier").AddComponent<SkeletonRenderer>();
        Assert.False(renderer.SetSkin("red")); // no rig yet
        renderer.SetData(RigFixtures.Unit());
        Assert.True(renderer.SetSkin("red"));
        Assert.False(renderer.SetSkin("purple"));
        Assert.Equal("red", renderer.Skeleton!.Skin.Name);
        Assert.True(Logs.Contains(LogLevel.Warning, "rig 'Rigs/unit.json' of 'soldier' has no skin 'purple'; it keeps 'red'"));
    }
}
