/*
 * Runs the views' life around a preload: Awake connects the tutorial hints, Start fetches the
 * services and starts a counted set of loads, and when the count reaches zero CheckAssetsLoaded
 * requests views for what the world already holds, then subscribes to its spawn events. After that
 * OnFrame copies each object's record into its view, and OnDestroy takes back the subscriptions
 * and loads. Two maps carry the shared state: _displaysDictionary is keyed by spawn id,
 * _playerIdTown by player id, and the two kinds of id must not be mixed.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Brokmoor.Varnok.Tutorial;
using Stage.Core;
using Stage.Logging;
using Stage.Rendering;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// Makes the simulated world visible: one pooled view per live world object, keyed by spawn id, placed on the
/// planet every frame straight from the object's record, returned to its pool when the object is despawning, and
/// re-linked to the rebuilt objects after a replay. It holds the planet geometry and the card-play previews.
/// The match never depends on it; it only reads the world.
/// </summary>
public sealed partial class GameplayWorldDisplay : Component, ICardPlayView
{
    public static GameplayWorldDisplay? Instance { get; private set; }

    /// <summary>
    /// Read on each conversion from angle to position, so a change shows at the next placement.
    /// </summary>
    public float PlanetRadius = 1.38f;

    // Scene references.
    public Transform? planetTransform;
    public Transform? townsParent;
    public Transform? unitsParent;
    public Transform? buildingsParent;
    public Transform? spellParent;
    public Transform? effectsParent;
    public Transform? cloudsParent;
    public Transform? riversParent;
    public SpriteRenderer? riversSprite;
    /// <summary>
    /// One address for all towns: preloaded, spawned from by RequestTown and disposed in OnDestroy.
    /// </summary>
    public string townsTemplateAddress = string.Empty;
    public SceneObject? cardPlayPreview;
    public UnitTravelLanePreview? unitTravelLanePreview;
    public PlanetRiversSetup? PlanetRiversSetup;
    public CardRangePreview? cardRangePreview;
    public SceneObject? DebugHelper;
    public Transform? rotationTutorialParent;
    public Transform? zoomTutorialParent;

    private HpBarOption _unitHpBarOption;
    private HpBarOption _townHpBarOption;
    /// <summary>
    /// An entry exists from the moment a view is requested, so Display may still be null; readers
    /// test Spawned first.
    /// </summary>
    private Dictionary<int, GameplayObjectDisplayHolder> _displaysDictionary = new();
    /// <summary>
    /// Ids noted while UpdateDisplays enumerates the dictionary and cleared before it returns.
    /// Being a field, the list is reused from frame to frame.
    /// </summary>
    private readonly List<int> _displaysToDispose = new();
    /// <summary>
    /// Addresses loaded through the asset service, which OnDestroy disposes one by one; object
    /// templates are released together by UnloadAll.
    /// </summary>
    private readonly List<string> _loadedAddresses = new();
    /// <summary>
    /// Written when a town view is linked and again after a replay. Town parts use it to find their
    /// parent, the era bar to find its view.
    /// </summary>
    private Dictionary<int, TownDisplay> _playerIdTown = new();
    /// <summary>
    /// Raised before each load and lowered by its callback. Zero means that the preload is complete
    /// only once _enableAssetsLoadingCheck is set.
    /// </summary>
    private int _assetsToLoad;
    /// <summary>
    /// False while Preload is still starting loads. Without it, a town load that finished inside
    /// its own call would take the count from 1 to 0 and end the preload before the cards were
    /// counted.
    /// </summary>
    private bool _enableAssetsLoadingCheck;
    private bool _assetsLoaded;

    private IAssetLoadingService? _assetLoadingService;
    private IObjectTemplateService? _objectTemplateService;
    private IGameplayService? _gameplayService;
    private ISimulationService? _simulationService;
    private IGameplaySettingsService? _settingsService;
    private ITutorialService? _tutorialService;
    private bool _subscribedToWorld;

    /// <summary>
    /// One delegate per handler, made in the constructor and used both to subscribe and to
    /// unsubscribe.
    /// </summary>
    private readonly Action<Town> _onTownSpawn;
    private readonly Action<Building> _onBuildingSpawn;
    private readonly Action<Outpost> _onOutpostSpawn;
    private readonly Action<Projectile> _onProjectileSpawn;
    private readonly Action<Spell> _onSpellSpawn;
    private readonly Action<Unit> _onUnitSpawn;
    private readonly Action _onResimulationComplete;
    private readonly Action<VarnokPlayer> _onEraUpgradeEnded;
    private readonly Action<int, float> _onEraProgress;
    private readonly Action<HpBarOption, bool> _onHealthBarOption;
    private readonly Action<bool> _onRotationPointer;
    private readonly Action<bool> _onZoomPointer;

    public GameplayWorldDisplay()
    {
        _onTownSpawn = SpawnTown;
        // SpawnBuilding is overloaded, as is SpawnUnit; the field's type selects the version with
        // one parameter.
        _onBuildingSpawn = SpawnBuilding;
        _onOutpostSpawn = SpawnOutpost;
        _onProjectileSpawn = SpawnProjectile;
        _onSpellSpawn = SpawnSpell;
        _onUnitSpawn = SpawnUnit;
        _onResimulationComplete = ReassignDisplaysAfterRestart;
        _onEraUpgradeEnded = UpgradeDisplayEra;
        _onEraProgress = RefreshEraUpgradeProgressBar;
        _onHealthBarOption = ToggleHealthBars;
        _onRotationPointer = OnToggleRotationPointer;
        _onZoomPointer = OnToggleZoomPointer;
    }

    public Transform? CloudsParent => cloudsParent;
    public Transform? RiversParent => riversParent;
    public Material? RiversMaterial => riversSprite?.SharedMaterial;

    /// <summary>Every spawned view and the requested ones still loading, by spawn id.</summary>
    public IReadOnlyDictionary<int, GameplayObjectDisplayHolder> Displays => _displaysDictionary;

    public bool AssetsLoaded => _assetsLoaded;

    /// <summary>Loads still outstanding in the preload.</summary>
    public int AssetsToLoad => _assetsToLoad;

    /// <summary>
    /// Falls back to this component's own transform, so geometry and parenting have a planet even
    /// when none is assigned.
    /// </summary>
    private Transform Planet => planetTransform ?? Transform;

    // ---- lifecycle ----

    /// <summary>Loads templates through these instead of the registered services; set before the first frame.</summary>
    internal void UseLoaders(IAssetLoadingService assets, IObjectTemplateService templates)
    {
        _assetLoadingService = assets;
        _objectTemplateService = templates;
    }

    protected override void Awake()
    {
        Instance = this;
        // The tutorial service is optional: without it the field stays null, and OnDestroy skips
        // the matching unsubscription.
        if (ServiceManager.Instance is not null && TryGet(out _tutorialService))
        {
            _tutorialService!.OnToggleRotationPointer += _onRotationPointer;
            _tutorialService.OnToggleZoomPointer += _onZoomPointer;
        }
    }

    protected override void Start()
    {
        // Loaders given through UseLoaders are kept; only missing ones are looked up.
        _assetLoadingService ??= ServiceManager.Get<IAssetLoadingService>();
        _objectTemplateService ??= ServiceManager.Get<IObjectTemplateService>();
        _gameplayService = ServiceManager.Get<IGameplayService>();
        _simulationService = ServiceManager.Get<ISimulationService>();
        _settingsService = ServiceManager.Get<IGameplaySettingsService>();
        _displaysDictionary = new Dictionary<int, GameplayObjectDisplayHolder>();
        // Starting values for views spawned later; ToggleHealthBars keeps both fields current when
        // the setting changes.
        _unitHpBarOption = _settingsService.UnitHpBarOption;
        _townHpBarOption = _settingsService.TownHpBarOption;
        _settingsService.OnHealthBarOptionChanged += _onHealthBarOption;
        cardPlayPreview?.SetActive(false);
        PlanetRiversSetup?.RefreshRiversSetup(_gameplayService.Players?.Count ?? 0);
        _playerIdTown = new Dictionary<int, TownDisplay>();
        _gameplayService.OnEraUpgradeEnded += _onEraUpgradeEnded;
        _gameplayService.Context.Events.EraUpgradeProgress += _onEraProgress;
        // Comes last because a load may call back at once, and CheckAssetsLoaded relies on the
        // services and fresh maps set above.
        Preload();
    }

    private void Preload()
    {
        _enableAssetsLoadingCheck = false;
        _loadedAddresses.Clear();
        _loadedAddresses.Add(townsTemplateAddress);
        _assetsToLoad++;
        _assetLoadingService!.LoadAsset<TownDisplay>(townsTemplateAddress, _ => OneLoaded(), true);

        // Every configuration of every card kind in any deck and hand, all eras, so no play waits for a template.
        var kinds = new List<ArchetypeConfig>();
        var players = _gameplayService!.Players;
        if (players is not null)
        {
            foreach (var player in players)
            {
                foreach (var card in player.CardsInDeck) AddKind(kinds, card.ArchetypeConfig);
                foreach (var card in player.CardsInHand) AddKind(kinds, card.ArchetypeConfig);
            }
        }
        foreach (var kind in kinds)
        {
            if (kind is not (ArchetypeUnitConfig or ArchetypeBuildingConfig or ArchetypeSpellConfig)) continue;
            foreach (var config in kind.Configs)
            {
                // A configuration without a prefab name is passed over; any other adds two loads,
                // the world view and the UI view. Two kinds with three such configurations each
                // make 12, and with the town template and the effects the count is 14.
                if (!string.IsNullOrEmpty(config.VisualizationPrefabName))
                {
                    _assetsToLoad++;
                    _objectTemplateService!.Load<GameplayObjectDisplay>(config.GameplayTemplateName, _ => OneLoaded(), false);
                    _assetsToLoad++;
                    _objectTemplateService.Load<GameplayObjectUI>(config.UiTemplateName, _ => OneLoaded(), true);
                }
            }
        }

        _assetsToLoad++;
        // All effects count as a single load, so LoadAll has to call OneLoaded exactly once.
        ServiceManager.Get<IEffectsService>().LoadAll(OneLoaded);

        // Everything is counted now, so zero can be trusted to mean done. The direct check is
        // needed because, if all callbacks have already run, no later one would make it.
        _enableAssetsLoadingCheck = true;
        CheckAssetsLoaded();
    }

    /// <summary>
    /// Keeps each kind once, so a card found in several decks or hands is loaded and counted a
    /// single time. A null kind is ignored.
    /// </summary>
    private static void AddKind(List<ArchetypeConfig> kinds, ArchetypeConfig? kind)
    {
        if (kind is not null && !kinds.Contains(kind)) kinds.Add(kind);
    }

    private void OneLoaded()
    {
        _assetsToLoad--;
        CheckAssetsLoaded();
    }

    private void CheckAssetsLoaded()
    {
        // The last condition lets the rest run only once; a second pass would attach the handlers
        // twice.
        if (!_enableAssetsLoadingCheck || _assetsToLoad != 0 || _assetsLoaded) return;
        _assetsLoaded = true;
        Log.Info("Assets loaded");
        var world = _gameplayService!.GameplayWorld;
        // Towns go first, since buildings that are town parts look up their town's view on
        // arrival.
        foreach (var o in world.Towns) SpawnTown(o);
        foreach (var o in world.Buildings) SpawnBuilding(o);
        foreach (var o in world.Outposts) SpawnOutpost(o);
        foreach (var o in world.Projectiles) SpawnProjectile(o);
        foreach (var o in world.Spells) SpawnSpell(o);
        foreach (var o in world.Units) SpawnUnit(o);
        // Objects that existed before this point were covered by the loops above; later ones
        // arrive through these events.
        world.OnTownSpawn += _onTownSpawn;
        world.OnBuildingSpawn += _onBuildingSpawn;
        world.OnOutpostSpawn += _onOutpostSpawn;
        world.OnProjectileSpawn += _onProjectileSpawn;
        world.OnSpellSpawn += _onSpellSpawn;
        world.OnUnitSpawn += _onUnitSpawn;
        _simulationService!.OnResimulationComplete += _onResimulationComplete;
        _subscribedToWorld = true;
        ServiceManager.Get<ILoadingOverlayService>().HideOverlay();
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so destroying an older display does not remove a
        // newer one that has since awoken.
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_tutorialService is not null)
        {
            _tutorialService.OnToggleRotationPointer -= _onRotationPointer;
            _tutorialService.OnToggleZoomPointer -= _onZoomPointer;
        }
        if (_settingsService is not null) _settingsService.OnHealthBarOptionChanged -= _onHealthBarOption;
        if (_gameplayService is not null)
        {
            _gameplayService.Context.Events.EraUpgradeProgress -= _onEraProgress;
            _gameplayService.OnEraUpgradeEnded -= _onEraUpgradeEnded;
            // The world handlers are attached only when the preload completes, so a display
            // destroyed earlier has none to remove.
            if (_subscribedToWorld)
            {
                var world = _gameplayService.GameplayWorld;
                world.OnTownSpawn -= _onTownSpawn;
                world.OnBuildingSpawn -= _onBuildingSpawn;
                world.OnOutpostSpawn -= _onOutpostSpawn;
                world.OnProjectileSpawn -= _onProjectileSpawn;
                world.OnSpellSpawn -= _onSpellSpawn;
                world.OnUnitSpawn -= _onUnitSpawn;
            }
        }
        if (_simulationService is not null && _subscribedToWorld) _simulationService.OnResimulationComplete -= _onResimulationComplete;
        if (_assetLoadingService is not null)
        {
            foreach (string address in _loadedAddresses) _assetLoadingService.DisposeAsset(address);
        }
        _loadedAddresses.Clear();
        _objectTemplateService?.UnloadAll();
    }

    /// <summary>
    /// Turns a failed lookup into false and a null service. Only the two exception types named in
    /// the filter are treated this way; any other passes on to the caller.
    /// </summary>
    private static bool TryGet<T>(out T? service) where T : class
    {
        try
        {
            service = ServiceManager.Get<T>();
            return true;
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException)
        {
            // A locator without that service (a headless one): the view goes on without it.
            service = null;
            return false;
        }
    }

    // ---- every frame ----

    protected override void OnFrame() => UpdateDisplays();

    /// <summary>Places every spawned view from its record and updates it; views of despawning objects go at the end.</summary>
    public void UpdateDisplays()
    {
        foreach (var pair in _displaysDictionary)
        {
            var holder = pair.Value;
            // A view still loading is left out, so an object that starts despawning meanwhile is
            // dealt with on a frame after its view arrives.
            if (!holder.Spawned || holder.Display is not { } view) continue;
            // Only noted here, because the dictionary is being enumerated. The view still gets a
            // last placement and update before the second loop removes its holder and returns it.
            if (holder.GameplayObject.NetworkData.CurrentState == GameplayObject.State.DESPAWNING) _displaysToDispose.Add(pair.Key);
            UpdatePosition(view, holder.GameplayObject);
            view.UpdateDisplay();
        }
        if (_displaysToDispose.Count == 0) return;
        for (int i = 0; i < _displaysToDispose.Count; i++)
        {
            int id = _displaysToDispose[i];
            if (!_displaysDictionary.Remove(id, out var holder)) continue;
            if (holder.Display is { } view) ReturnDisplay(view);
        }
        _displaysToDispose.Clear();
    }

    private void UpdatePosition(GameplayObjectDisplay view, GameplayObject o)
    {
        var t = view.Transform;
        var record = o.NetworkData;
        // With OverridePosition the view's angle, height, rotation and position are left alone,
        // but the flip below still applies.
        if (!view.OverridePosition)
        {
            view.Angle = record.Angle;
            view.Y = record.Y;
            t.LocalEulerAngles = new Vector3(0f, 0f, view.Angle);
            var p = AngleToPositionOnPlanet(view.Angle, view.Y);
            t.LocalPosition = new Vector3(p.X, p.Y, 0f);
        }
        if (view.DisallowFlip) return;
        var s = t.LocalScale;
        float x = MathF.Abs(s.X);
        // Only the sign of X carries the direction: negative for clockwise, positive otherwise.
        // Starting from the absolute value keeps the size and makes repeated calls stable: 1.2
        // becomes -1.2 for CW, stays -1.2 on the next frame, and returns to 1.2 when the object
        // turns round.
        float wanted = record.Orientation == Orientation.CW ? -x : x;
        if (s.X != wanted) t.LocalScale = new Vector3(wanted, s.Y, s.Z);
    }

    /// <summary>
    /// The caller must see to it that no holder keeps pointing at the view, or UpdateDisplays would
    /// go on moving it. The lookup covers a call made before the service field is set.
    /// </summary>
    private void ReturnDisplay(GameplayObjectDisplay view) => (_assetLoadingService ?? ServiceManager.Get<IAssetLoadingService>()).DeSpawnAsset(view);

    // ---- geometry ----

    /// <summary>The point at <paramref name="angle"/> degrees and height <paramref name="y"/> in the planet's own coordinates.</summary>
    public Vector2 AngleToPositionOnPlanet(float angle, float y) => PlanetGeometry.AngleToPosition(PlanetRadius, angle, y);

    /// <summary>The same point in world coordinates, with the planet's turn and position.</summary>
    public Vector2 AngleToWorldPosition(float angle, float y)
    {
        var planet = Planet;
        // Adding the planet's turn to the angle has the same effect as rotating the finished
        // point: with the planet turned by 30 degrees, angle 10 is computed at 40 and then shifted
        // by the planet's position.
        var local = PlanetGeometry.AngleToPosition(PlanetRadius, angle + planet.LocalEulerAngles.Z, y);
        var p = planet.Position;
        return new Vector2(local.X + p.X, local.Y + p.Y);
    }

    /// <summary>
    /// The planet angle under a world point, in (−180, 180]: measured from the direction of the planet's offset from
    /// its parent, which the scene points along the planet's unturned up axis. Not wrapped into [0, 360).
    /// </summary>
    public float WorldPositionToPlanetAngle(Vector2 worldPosition)
    {
        var planet = Planet;
        // Going into the planet's own coordinates removes its current turn, so the same spot on
        // the surface gives the same angle however the planet has been rotated.
        var q = planet.InverseTransformPoint(new Vector3(worldPosition.X, worldPosition.Y, 0f));
        var reference = planet.LocalPosition;
        return PlanetGeometry.SignedAngle(new Vector2(reference.X, reference.Y), new Vector2(q.X, q.Y));
    }

    public void WorldPositionToLocalOnPlanet(Vector2 worldPosition, out Vector2 planetLocalPosition, out Vector3 localEulerRotation)
    {
        float a = WorldPositionToPlanetAngle(worldPosition);
        // Only the angle of the point is used; height 0 puts the result on the surface, however
        // far from the centre the point was. The angle is also handed back as the Z rotation,
        // where ShowCardPlayPreview reads it.
        planetLocalPosition = AngleToPositionOnPlanet(a, 0f);
        localEulerRotation = new Vector3(0f, 0f, a);
    }

    public void SetEffectToParent(PoolableComponent effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.SceneObject.SetParent((effectsParent ?? Planet).SceneObject, true);
    }

    // ---- bars, hints ----

    /// <summary>Outside a replay, refreshes the era bar of that player's town view (nothing when there is none).</summary>
    public void RefreshEraUpgradeProgressBar(int idToUpgrade, float upgradeProgress)
    {
        if (_simulationService is { Resimulating: true }) return;
        // Entries are not taken out when a town is gone, so the view is also asked whether it is
        // alive.
        if (_playerIdTown.TryGetValue(idToUpgrade, out var town) && town.IsAlive) town.RefreshEraUpgradeBar(upgradeProgress);
    }

    /// <summary>Stores the option for towns or for the other views and applies it to every spawned view of that group.</summary>
    public void ToggleHealthBars(HpBarOption hpBarOption, bool forTowns)
    {
        if (forTowns) _townHpBarOption = hpBarOption;
        else _unitHpBarOption = hpBarOption;
        foreach (var holder in _displaysDictionary.Values)
        {
            if (!holder.Spawned || holder.Display is not DamageableObjectDisplay view) continue;
            // With forTowns true only town views match, with false only the other damageable ones.
            // Views still loading are skipped here, and towns and units among them pick up the
            // stored option when they are initialized.
            if ((view is TownDisplay) == forTowns) view.ToggleHpBar(hpBarOption);
        }
    }

    public void OnToggleRotationPointer(bool on) => rotationTutorialParent?.SceneObject.SetActive(on);

    public void OnToggleZoomPointer(bool on) => zoomTutorialParent?.SceneObject.SetActive(on);
}
