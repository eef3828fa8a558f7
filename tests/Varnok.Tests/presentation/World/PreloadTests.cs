/*
 * Tests how the match scene counts its template loads down to zero before it makes views. The
 * first test swaps in HeldLoads, which lets the real services load but queues their completions,
 * then releases these in a chosen order and watches the count. The second loads the same templates
 * from the menu first, so that the preload finds them ready and ends within one frame. Both start
 * the match only after the launch to the menu has set up the services they use.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Logging;
using Xunit;

namespace Varnok.Tests.Presentation.World;

/// <summary>
/// The match scene's preload: one count per template (the town, every configuration of every card in the decks and
/// hands, world and interface) and one for the effects; the views are made when the last completion arrives.
/// </summary>
public sealed class PreloadTests : WorldViewTest
{
    /// <summary>Passes loads on to the real services but holds every completion until the test releases it.</summary>
    private sealed class HeldLoads : IAssetLoadingService, IObjectTemplateService
    {
        /// <summary>
        /// Taken from the service manager on construction, so the wrapper has to be made once the
        /// real services are registered.
        /// </summary>
        private readonly IAssetLoadingService _assets = ServiceManager.Get<IAssetLoadingService>();
        private readonly IObjectTemplateService _templates = ServiceManager.Get<IObjectTemplateService>();

        /// <summary>
        /// Completions that have arrived but not been passed on. The preload's count can't fall for
        /// these until the test invokes them.
        /// </summary>
        public List<Action> Held { get; } = new();
        public bool IsInitialized => true;
        public void Initialize() { }

        /// <summary>
        /// The real load runs at once and its result is captured in the queued action, so a late
        /// release still hands over what was loaded, null included.
        /// </summary>
        public void LoadAsset<T>(string address, Action<T?>? onLoaded, bool usePool) where T : Component =>
            _assets.LoadAsset<T>(address, t => Held.Add(() => onLoaded?.Invoke(t)), usePool);

        public void Load<T>(string assetName, Action<T?>? onLoaded, bool ui) where T : Component =>
            _templates.Load<T>(assetName, t => Held.Add(() => onLoaded?.Invoke(t)), ui);

        /// <summary>
        /// From here on calls go straight to the real services and are not held.
        /// </summary>
        public void LoadAsset(string address, Action<SceneObject?>? onLoaded, bool usePool) => _assets.LoadAsset(address, onLoaded, usePool);
        public void SpawnAsset<T>(string address, Action<T>? onSpawn, bool usePool) where T : Component => _assets.SpawnAsset(address, onSpawn, usePool);
        public void SpawnAsset(string address, Action<SceneObject>? onSpawn) => _assets.SpawnAsset(address, onSpawn);
        public void DeSpawnAsset<T>(T obj) where T : Component => _assets.DeSpawnAsset(obj);
        public void DeSpawnAsset(SceneObject sceneObject) => _assets.DeSpawnAsset(sceneObject);
        public void DisposeAsset(string address) => _assets.DisposeAsset(address);
        /// <summary>
        /// Left empty so that disposing the wrapper doesn't take the real services down with it.
        /// </summary>
        public void Dispose() { }
        public void Spawn<T>(string assetName, Action<T>? onSpawned, bool ui) where T : Component => _templates.Spawn(assetName, onSpawned, ui);
        public void DeSpawn<T>(T instance) where T : Component => _templates.DeSpawn(instance);
        public void UnloadAll() => _templates.UnloadAll();
    }

    [Theory]
    [InlineData("in request order")]
    [InlineData("last first")]
    [InlineData("interleaved")]
    public void ViewsAreMadeWhenTheLastLoadCompletesWhateverTheOrder(string order)
    {
        LaunchToMenu();
        StartOfflineMatch(2);
        RunUntil(() => GameplayWorldDisplay.Instance is not null);
        var held = new HeldLoads();
        // Swapped in as soon as the world display exists; a load requested earlier would complete
        // outside the test's control.
        World.UseLoaders(held, held);
        RunUntil(() => World.AssetsToLoad > 0 && held.Held.Count == World.AssetsToLoad, 5f);
        // The effects list is empty and answered at once; every template load is held.
        int count = held.Held.Count;
        // The least a match can ask for: the town, plus one configuration's world and interface
        // templates.
        Assert.True(count >= 3);
        Assert.Equal(count, World.AssetsToLoad);
        // Copies the queue in the order to release. Interleaved takes odd positions, then even:
        // five loads go 1, 3, 0, 2, 4. The remaining name falls to the default, the queue's own
        // order.
        var completions = order switch
        {
            "last first" => Enumerable.Reverse(held.Held).ToList(),
            "interleaved" => held.Held.Where((_, i) => i % 2 == 1).Concat(held.Held.Where((_, i) => i % 2 == 0)).ToList(),
            _ => held.Held.ToList(),
        };
        for (int i = 0; i < completions.Count; i++)
        {
            // Checked before each release, the last included, so finishing early fails. With three
            // held, the count goes 2, 1, 0.
            Assert.False(World.AssetsLoaded);
            completions[i]();
            Assert.Equal(count - i - 1, World.AssetsToLoad);
        }
        Assert.True(World.AssetsLoaded);
        // The preload must finish exactly once.
        Assert.Equal(1, Logs.Count(LogLevel.Info, "Assets loaded"));
    }

    [Fact]
    public void LoadsThatAreAllDoneAlreadyFinishThePreloadInItsFirstFrame()
    {
        LaunchToMenu();
        // Load every template the match will ask for while the menu shows (the hand's figures are registered by the
        // match scene; here they are registered first).
        HandTemplates.RegisterFigures(ServiceManager.Get<Brokmoor.Varnok.Config.Service.IConfigService>(), null);
        // The deck's kinds are worked out from the scenario, so it is set first.
        ServiceManager.Get<Brokmoor.Varnok.Gameplay.Scenarios.IGameplayScenariosService>().SetScenarioConfig("Vanilla");
        var context = Gameplay.Context;
        var deck = Brokmoor.Varnok.Gameplay.VarnokPlayer.MatchDeckKinds(context.Scenario, context.SavedDeck, context.IsModifierActive, context.Config);
        int pending = 0;
        // A kind held on several cards is loaded once.
        foreach (var kind in deck.Distinct())
        foreach (var config in kind.Configs)
        {
            // One for the world template and one for the interface template. Callbacks take theirs
            // off whether they answer at once or later, so zero means that all have answered.
            pending += 2;
            Templates.Load<GameplayObjectDisplay>(config.GameplayTemplateName, _ => pending--, false);
            Templates.Load<GameplayObjectUI>(config.UiTemplateName, _ => pending--, true);
        }
        pending++;
        ServiceManager.Get<IAssetLoadingService>().LoadAsset<TownDisplay>(Brokmoor.Varnok.Presentation.Templates.ViewTemplates.TownTemplateAddress, _ => pending--, true);
        pending++;
        ServiceManager.Get<IEffectsService>().LoadAll(() => pending--);
        RunUntil(() => pending == 0);

        StartOfflineMatch(2);
        RunUntil(() => GameplayWorldDisplay.Instance is not null);
        // A single frame: loads that are already done must answer inside it, which brings the
        // count up and back to zero.
        Host.Step(Dt);
        Assert.True(World.AssetsLoaded);
        Assert.Equal(0, World.AssetsToLoad);
    }
}
