/*
 * Compares the drawn art with the game's real configuration after a launch to the menu, which has
 * to come first because the services and registered templates are read from the running game. One
 * test walks the configurations and looks up a figure and a world template for each; the other
 * checks that the places defining a seat's colour agree.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Art;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Config.Service;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation.Art;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Widgets;
using Stage.Assets;
using Stage.Mathematics;
using Stage.Rendering;
using Xunit;
using Varnok.Tests.Presentation.World;

namespace Varnok.Tests.Presentation.Art;

/// <summary>The art against the shipped content: every configuration has its figure and template, every seat one colour.</summary>
public sealed class ArtContentTests : WorldViewTest
{
    [Fact]
    public void EveryConfigurationOfEveryKindHasAFigureAndItsTemplate()
    {
        LaunchToMenu();
        var config = ServiceManager.Get<IConfigService>();
        var art = ArtLibrary.Shared;
        var configs = new List<GameplayObjectConfig>();
        foreach (var kind in config.GetAllArchetypes()) configs.AddRange(kind.Configs);
        configs.AddRange(config.GetOutpostArchetypeConfig().Configs);
        int projectiles = 0;
        // Projectiles hang on the configurations that fire them, so they are added here. The loop
        // runs over a copy because adding to a list while enumerating it throws, and Contains
        // keeps a shared projectile from being listed twice.
        foreach (var c in configs.ToArray())
            if (c is DamageableGameplayObjectConfig { OptionalProjectileConfig: { } p } && !configs.Contains(p)) { configs.Add(p); projectiles++; }
        // Guards against a silent pass: if the pattern above stopped matching, no projectile would
        // be checked and the list of missing ones would still be empty.
        Assert.True(projectiles >= 6);
        // Collects the failures so that one run names them together. The template is looked up
        // only when the figure exists, so an ID marked "(world)" has its figure but lacks its
        // template.
        var missing = new List<string>();
        foreach (var c in configs)
        {
            if (c is TownConfig) continue; // every town shares the one town template
            if (!art.TryGetFigure(c.VisualizationPrefabName ?? "", out _)) missing.Add(c.ID);
            else if (!AssetStore.Current.IsRegistered(ObjectTemplateService.AddressOf(c.GameplayTemplateName, false))) missing.Add(c.ID + " (world)");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EachSeatHasOneColourForItsHueSkinFlagAndPalette()
    {
        LaunchToMenu();
        var global = ServiceManager.Get<IConfigService>().GlobalConfig;
        var palette = ColorServiceComponent.DefaultPalette;
        // The order matters: the index is the seat number, which is also cast to TeamSkin below.
        Color[] swatches = { palette.TeamBlueColor, palette.TeamRedColor, palette.TeamYellowColor, palette.TeamGreenColor };
        Color.TryParseHex(SeatColors.For(0).FlagHex, out _);
        var teamBlue = Color.FromBytes(Palette.Team.Red, Palette.Team.Green, Palette.Team.Blue);
        for (int seat = 0; seat < 4; seat++)
        {
            var s = SeatColors.For(seat);
            Assert.Equal(((TeamSkin)seat).ToString(), s.Skin);
            Assert.Equal(s.Hue, global.PlayerHues[seat], 4);
            Assert.Equal(s.FlagHex, global.OutpostFlagColorHex[seat], StringComparer.OrdinalIgnoreCase);
            Assert.True(Color.TryParseHex(s.FlagHex, out var flag));
            Assert.Equal(flag.ToHex(), swatches[seat].ToHex());
            // The team blue turned by the seat's hue, as the sprite shader turns it, is the seat's flag colour.
            var turned = SpriteShading.Shade(teamBlue, Color.White, new ShaderParams(new Vector4(s.Hue, 0f, 0f, 0f), Color.White, 0f));
            // Turning the hue and rounding to bytes does not hit the flag colour exactly, so each
            // channel may differ by up to 8 of 255 steps.
            Assert.InRange(Math.Abs(turned.R8 - flag.R8), 0, 8);
            Assert.InRange(Math.Abs(turned.G8 - flag.G8), 0, 8);
            Assert.InRange(Math.Abs(turned.B8 - flag.B8), 0, 8);
        }
    }
}
