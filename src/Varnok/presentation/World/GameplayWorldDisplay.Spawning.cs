/*
 * Turns world objects into registered views in three steps: Preregister puts an empty holder under
 * the spawn id, the template is loaded and spawned, and an arrival callback parents and
 * initializes the view before RegisterDisplay links it to the holder. A load may finish after the
 * world has changed, so the callbacks read the object from the holder, and RegisterDisplay checks
 * that view and holder still match. ReassignDisplaysAfterRestart and UpgradeUnit edit the same
 * dictionary, which is why a late view can find its holder gone or replaced.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Brokmoor.Varnok.Config;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services.Manager;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Logging;

namespace Brokmoor.Varnok.Presentation;

// Requesting views, registering them when they arrive, and re-linking them after a replay. Every request makes its
// holder first, so a second request for the same spawn id while the first is loading asks for nothing.
public sealed partial class GameplayWorldDisplay
{
    /// <summary>Asset names of the stand-in views shown when an object's own template cannot be loaded.</summary>
    public static string PlaceholderTemplateName(Type displayType) => "placeholder_" + displayType.Name + GameplayObjectConfig.TemplateExtension;

    public void SpawnTown(Town town)
    {
        if (!Preregister(town, out var holder)) return;
        RequestTown(holder);
    }

    public void SpawnBuilding(Building building) => SpawnBuilding(building, null);

    public void SpawnBuilding(Building building, Action<BuildingDisplay>? onSpawn)
    {
        if (!Preregister(building, out var holder)) return;
        Request<BuildingDisplay>(holder, building.GameplayObjectConfig.GameplayTemplateName, view =>
        {
            // Read from the holder on arrival, not from the argument: a replay may have put a
            // rebuilt object there while the template loaded, and RegisterDisplay accepts only a
            // view initialized with the holder's current object.
            var b = (Building)holder.GameplayObject;
            var category = b.BuildingCategory;
            // Town parts sit at the origin of a transform inside the owner's town view, so that
            // view must already be in _playerIdTown. Other buildings are placed on the planet by
            // their own angle and height.
            if (DisplayLayers.IsTownPart(category))
            {
                var town = b.Owner is { } owner && _playerIdTown.TryGetValue(owner.Id, out var t) ? t : null;
                if (town is null) Log.Error("Building require town to spawn first");
                else view.SceneObject.SetParent((category == BuildingCategory.TownCapitol ? town.CapitolParent : town.WallParent).SceneObject, false);
                view.Initialize(b, Vector3.Zero, HpBarOption.ALWAYS_OFF, true, DisplayLayers.Building(category));
            }
            else
            {
                Place(view, buildingsParent);
                view.Initialize(b, OnPlanet(b), HpBarOption.ALWAYS_OFF, false, DisplayLayers.Building(category));
            }
            RegisterDisplay(view);
            onSpawn?.Invoke(view);
        });
    }

    public void SpawnUnit(Unit unit) => SpawnUnit(unit, null);

    public void SpawnUnit(Unit unit, Action<UnitDisplay>? onSpawn)
    {
        if (!Preregister(unit, out var holder)) return;
        RequestUnit(holder, onSpawn);
    }

    /// <summary>
    /// Expects a holder that is already in the dictionary; SpawnUnit and UpgradeUnit both
    /// preregister before calling. The template name is taken from the object at request time, the
    /// object itself again on arrival.
    /// </summary>
    private void RequestUnit(GameplayObjectDisplayHolder holder, Action<UnitDisplay>? onSpawn)
    {
        var unit = (Unit)holder.GameplayObject;
        Request<UnitDisplay>(holder, unit.UnitConfig.GameplayTemplateName, view =>
        {
            var u = (Unit)holder.GameplayObject;
            Place(view, unitsParent);
            view.Initialize(u, OnPlanet(u), _unitHpBarOption, false, DisplayLayers.Unit(u.UnitConfig.Width));
            RegisterDisplay(view);
            onSpawn?.Invoke(view);
        });
    }

    public void SpawnOutpost(Outpost outpost)
    {
        if (!Preregister(outpost, out var holder)) return;
        Request<OutpostDisplay>(holder, outpost.GameplayObjectConfig.GameplayTemplateName, view =>
        {
            var o = (Outpost)holder.GameplayObject;
            Place(view, unitsParent);
            view.Initialize(o, OnPlanet(o), false, DisplayLayers.Outpost);
            RegisterDisplay(view);
        });
    }

    public void SpawnProjectile(Projectile projectile)
    {
        if (!Preregister(projectile, out var holder)) return;
        Request<ProjectileDisplay>(holder, projectile.GameplayObjectConfig.GameplayTemplateName, view =>
        {
            var p = holder.GameplayObject;
            Place(view, unitsParent);
            view.Initialize(p, OnPlanet(p), false, DisplayLayers.Projectile);
            RegisterDisplay(view);
        });
    }

    public void SpawnSpell(Spell spell)
    {
        if (!Preregister(spell, out var holder)) return;
        Request<SpellDisplay>(holder, spell.GameplayObjectConfig.GameplayTemplateName, view =>
        {
            var s = holder.GameplayObject;
            Place(view, spellParent);
            view.Initialize(s, OnPlanet(s), false, DisplayLayers.Spell);
            RegisterDisplay(view);
        });
    }

    /// <summary>Requests a view for any object, tested in this order: unit, outpost, building, projectile, spell, town.</summary>
    public void SpawnGameplayObject(GameplayObject? o)
    {
        // Null, or an object of another kind, matches no case and requests nothing.
        switch (o)
        {
            case Unit unit: SpawnUnit(unit); break;
            case Outpost outpost: SpawnOutpost(outpost); break;
            case Building building: SpawnBuilding(building); break;
            case Projectile projectile: SpawnProjectile(projectile); break;
            case Spell spell: SpawnSpell(spell); break;
            case Town town: SpawnTown(town); break;
        }
    }

    /// <summary>
    /// Returns false, with a null holder that must not be used, during a resimulation or when the
    /// spawn id already has a holder. Views missing after a resimulation are made by
    /// ReassignDisplaysAfterRestart. After true the caller must go on to request a view, because
    /// the new entry blocks further requests for that id.
    /// </summary>
    private bool Preregister(GameplayObject o, out GameplayObjectDisplayHolder holder)
    {
        holder = null!;
        if (_simulationService is { Resimulating: true } || _displaysDictionary.ContainsKey(o.SpawnId)) return false;
        holder = new GameplayObjectDisplayHolder(o);
        _displaysDictionary[o.SpawnId] = holder;
        return true;
    }

    private void RequestTown(GameplayObjectDisplayHolder holder)
    {
        void Arrive(TownDisplay view)
        {
            var town = (Town)holder.GameplayObject;
            Place(view, townsParent);
            view.Initialize(town, OnPlanet(town), _townHpBarOption, false, DisplayLayers.Town);
            RegisterDisplay(view);
            // RegisterDisplay may have sent this view back and kept another. Checking the holder
            // makes sure that only the linked view becomes the one that town parts and the era bar
            // look up.
            if (town.Owner is { } owner && ReferenceEquals(holder.Display, view)) _playerIdTown[owner.Id] = view;
        }

        var assets = _assetLoadingService!;
        assets.LoadAsset<TownDisplay>(townsTemplateAddress, template =>
        {
            if (template is not null) assets.SpawnAsset<TownDisplay>(townsTemplateAddress, Arrive, true);
            else SpawnPlaceholder<TownDisplay>(holder, townsTemplateAddress, Arrive);
        }, true);
    }

    /// <summary>
    /// Spawns the template <paramref name="assetName"/>; when it cannot be loaded (an error is logged) a stand-in view
    /// of the same kind is shown instead, so the object is still seen and nothing waits for a template that never comes.
    /// </summary>
    private void Request<T>(GameplayObjectDisplayHolder holder, string assetName, Action<T> arrive) where T : GameplayObjectDisplay
    {
        var templates = _objectTemplateService!;
        templates.Load<T>(assetName, template =>
        {
            if (template is not null) templates.Spawn(assetName, arrive, false);
            else SpawnPlaceholder(holder, assetName, arrive);
        }, false);
    }

    private void SpawnPlaceholder<T>(GameplayObjectDisplayHolder holder, string assetName, Action<T> arrive) where T : GameplayObjectDisplay
    {
        Log.Error("[GameplayWorldDisplay] The view template " + assetName + " of " + (holder.GameplayObject.ConfigId ?? "?")
                  + " could not be loaded; a stand-in view is shown");
        // The name follows the view type, not the object: for BuildingDisplay it is
        // "placeholder_BuildingDisplay" plus the template extension.
        _objectTemplateService!.Spawn(PlaceholderTemplateName(typeof(T)), arrive, false);
    }

    /// <summary>
    /// A parent left unset in the scene falls back to the planet, so the view still ends up in its
    /// hierarchy.
    /// </summary>
    private void Place(GameplayObjectDisplay view, Transform? parent) => view.SceneObject.SetParent((parent ?? Planet).SceneObject, false);

    /// <summary>
    /// The starting position given to Initialize, from the same conversion UpdatePosition uses, so
    /// the first frame does not shift a view whose record is unchanged.
    /// </summary>
    private Vector3 OnPlanet(GameplayObject o)
    {
        var p = AngleToPositionOnPlanet(o.NetworkData.Angle, o.NetworkData.Y);
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Links a finished view to its holder; a view that arrives for a holder that was dropped or replaced is returned.</summary>
    public void RegisterDisplay(GameplayObjectDisplay v)
    {
        // The view must be initialized before this call, since its object supplies the spawn id.
        var o = v.GameplayObject;
        int k = o.SpawnId;
        if (!_displaysDictionary.TryGetValue(k, out var holder))
        {
            Log.Info("Display holder removed: despawn display:" + o.ConfigId);
            ReturnDisplay(v);
            return;
        }
        if (!holder.Spawned)
        {
            // An equal spawn id is not enough. A view requested through a dropped holder carries
            // the older object, fails this test and is returned, while the present holder stays
            // unspawned so that its own request can still fill it.
            if (ReferenceEquals(holder.GameplayObject, o))
            {
                holder.Spawned = true;
                holder.Display = v;
                return;
            }
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Spawned wrong display: despawn id:{0} config:{1}", k, holder.GameplayObject.ConfigId));
            ReturnDisplay(v);
            return;
        }
        var kept = holder.Display;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Display with spawn id:{0} already created, despawn duplicate:new:{1} old:{2}",
            k, o.ConfigId, holder.GameplayObject.ConfigId));
        // Two views now claim one id, and the one showing the holder's object wins. If the kept
        // view shows it, the newcomer goes back; if only the newcomer does, it takes the kept
        // view's place.
        if (kept is not null && kept.HasObject && ReferenceEquals(kept.GameplayObject, holder.GameplayObject))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Display already spawned: despawn new id:{0} config:{1}", k, holder.GameplayObject.ConfigId));
            ReturnDisplay(v);
        }
        else if (ReferenceEquals(o, holder.GameplayObject))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Display already spawned: despawn old id:{0} config:{1}", k, holder.GameplayObject.ConfigId));
            if (kept is not null) ReturnDisplay(kept);
            holder.Display = v;
        }
        else
        {
            // Neither view shows the holder's object: both go back, the holder goes, and a live object asks for a
            // fresh view of its own, instead of leaving one view driven while it idles in its pool.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Display not matched with gameplay object (it should not happen): despawn old id:{0} config:{1}",
                k, holder.GameplayObject.ConfigId));
            if (kept is not null) ReturnDisplay(kept);
            ReturnDisplay(v);
            // Must come before SpawnGameplayObject, because Preregister refuses an id that is
            // still in the dictionary and no fresh view would be requested.
            _displaysDictionary.Remove(k);
            if (holder.GameplayObject.IsAlive) SpawnGameplayObject(holder.GameplayObject);
        }
    }

    /// <summary>
    /// After a replay the world holds rebuilt objects: views are handed the new object of their spawn id, replaced
    /// when the configuration differs, made where missing, and returned where the id is gone.
    /// </summary>
    public void ReassignDisplaysAfterRestart()
    {
        // Leaving early loses nothing: when the preload ends, CheckAssetsLoaded requests views
        // from the world's lists as they stand then.
        if (!_assetsLoaded)
        {
            Log.Info("Cannot handle restart - waiting for assets to load");
            return;
        }
        // Starts with every known spawn id; each object handled below strikes out its own. What
        // remains has no usable object in the rebuilt world, so its holder is dropped and its view
        // returned.
        var leftovers = new HashSet<int>(_displaysDictionary.Keys);
        var world = _gameplayService!.GameplayWorld;
        var objects = new List<GameplayObject>(world.Units.Count + world.Buildings.Count + world.Outposts.Count + world.Projectiles.Count
                                               + world.Spells.Count + world.Towns.Count);
        objects.AddRange(world.Units);
        objects.AddRange(world.Buildings);
        objects.AddRange(world.Outposts);
        objects.AddRange(world.Projectiles);
        objects.AddRange(world.Spells);
        objects.AddRange(world.Towns);
        Log.Info("Reassign gameplay objects:" + objects.Count.ToString(CultureInfo.InvariantCulture));
        // Walking from the end handles the towns, added last, before the buildings, whose town
        // parts look for their town's view on arrival.
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var o = objects[i];
            // Skipped without touching leftovers, so an existing view of a despawning object is
            // returned below and not linked again.
            if (o.CurrentState == GameplayObject.State.DESPAWNING) continue;
            int id = o.SpawnId;
            if (!_displaysDictionary.TryGetValue(id, out var holder))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Display not created: spawn new:{0} id:{1}", id, o.ConfigId));
                // Takes effect only once Resimulating is false, since Preregister turns requests
                // down until then.
                SpawnGameplayObject(o);
            }
            else if (!string.Equals(holder.GameplayObject.ConfigId, o.ConfigId, StringComparison.Ordinal))
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Wrong display connected: current:{0} spawn new:{1} id:{2}",
                    holder.GameplayObject.ConfigId, id, o.ConfigId));
                // A holder still loading has no view to return. When its view does arrive,
                // RegisterDisplay finds no holder or another object under the id and sends it
                // back.
                if (holder.Spawned && holder.Display is { } old) ReturnDisplay(old);
                _displaysDictionary.Remove(id);
                SpawnGameplayObject(o);
            }
            else if (!ReferenceEquals(holder.GameplayObject, o))
            {
                // A spawned view is handed the new object at once. For one still loading it is
                // enough to change the holder below, because the arrival callback reads the object
                // from there.
                if (holder.Spawned) holder.Display?.ReassignGameplayObject(o);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Assign new GameplayObject: spawn new:{0} id:{1}", id, o.ConfigId));
                holder.GameplayObject = o;
            }
            leftovers.Remove(id);
        }
        foreach (int id in leftovers)
        {
            if (!_displaysDictionary.Remove(id, out var holder)) continue;
            if (holder.Spawned && holder.Display is { } view) ReturnDisplay(view);
        }
        // Town views may have been replaced: the town parts find their town by its owner.
        foreach (var holder in _displaysDictionary.Values)
            if (holder.Spawned && holder.Display is TownDisplay town && town.HasObject && town.GameplayObject.Owner is { } owner)
                _playerIdTown[owner.Id] = town;
    }

    /// <summary>After an era upgrade (when the settings ask for it), the player's live units take new views of their new configuration.</summary>
    public void UpgradeDisplayEra(VarnokPlayer player)
    {
        // A missing settings service counts as the option being off.
        if (_simulationService is { Resimulating: true } || _settingsService is not { UpgradeSpawnedUnitsOnEraUpgrade: true }) return;
        // Copied because UpgradeUnit removes and adds dictionary entries, and adding during an
        // enumeration makes it throw.
        var holders = new List<GameplayObjectDisplayHolder>(_displaysDictionary.Values);
        foreach (var holder in holders)
        {
            if (!holder.Spawned || holder.Display is not UnitDisplay view) continue;
            var o = view.GameplayObject;
            if (o.IsAlive && ReferenceEquals(o.Owner, player)) UpgradeUnit(view);
        }
    }

    /// <summary>A new view for the unit; the old one stays on screen, without updates, until the new one arrives.</summary>
    public void UpgradeUnit(UnitDisplay view)
    {
        var unit = (Unit)view.GameplayObject;
        // The old holder has to go first, or Preregister would refuse the id. From here on no
        // holder points at the old view, so UpdateDisplays passes it by.
        _displaysDictionary.Remove(unit.SpawnId);
        if (!Preregister(unit, out var holder)) return;
        // The callback ignores the new view and runs after RegisterDisplay has linked or returned
        // it, so the old view is despawned either way.
        RequestUnit(holder, _ => _objectTemplateService!.DeSpawn(view));
    }

    public void UpgradeBuilding(BuildingDisplay view) { }
}
