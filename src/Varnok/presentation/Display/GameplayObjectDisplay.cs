using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Logic;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Logging;
using Stage.Rendering;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The pooled view of one world object: its pictures in the owner's team colour, on a sorting layer, placed by the
/// world view every frame from the object's record. A view serves many objects in turn; every use starts with
/// <see cref="Initialize"/>, which sets what the next object needs. The view only reads the match.
/// </summary>
public class GameplayObjectDisplay : PoolableComponent
{
    /// <summary>The shader property the team colour sets.</summary>
    public static readonly int hsvaAdjust = Material.PropertyToId(Material.HsvaAdjustName);

    private static readonly HashSet<string> OwnerlessReported = new(StringComparer.Ordinal);

    // Template fields.
    public List<SpriteRenderer> recoloredSprites = new();
    public Material? recoloredMaterial;
    public Material? spriteFlashMaterial;
    public Transform? body;
    public bool disallowFlip;

    // Per object.
    public Material? recoloredMaterialInstance;
    protected GameplayObject? gameplayObject;
    public float Angle;
    public float Y;
    public Tween? tweenSequence;
    public bool OverridePosition;

    // From the template, once per instance.
    public readonly Dictionary<Renderer, int> originalSpritesSortingOffset = new(ReferenceEqualityComparer.Instance);
    protected int sortingOrderOffset;
    protected IGameplayObjectDisplayComponent[] displayComponents = Array.Empty<IGameplayObjectDisplayComponent>();
    public Renderer[] Renderers = Array.Empty<Renderer>();
    private int[] _templateOrders = Array.Empty<int>();
    private bool[] _recolored = Array.Empty<bool>();

    public GameplayObject GameplayObject => gameplayObject ?? throw new InvalidOperationException("The view shows no object.");
    public bool HasObject => gameplayObject is not null;
    public float ObjectAngle => GameplayObject.NetworkData.Angle;
    public float ObjectY => GameplayObject.NetworkData.Y;
    public Orientation Orientation => GameplayObject.NetworkData.Orientation;
    /// <summary>Whether the object shown is alive (the component's own <see cref="Component.IsAlive"/> says whether the view exists).</summary>
    public bool IsObjectAlive => GameplayObject.IsAlive;
    public bool IsUpgrading => GameplayObject.Owner?.IsUpgrading ?? false;
    public bool DisallowFlip => disallowFlip;
    public bool IsReadyForDisposal => GameplayObject.NetworkData.CurrentState == GameplayObject.State.DESPAWNING;
    public Transform Body => body ?? Transform;
    public int SortingOrderOffset => sortingOrderOffset;
    public IReadOnlyList<IGameplayObjectDisplayComponent> DisplayComponents => displayComponents;

    public override void OnInstantiate()
    {
        if (body is null && Transform.ChildCount > 0) body = Transform.GetChild(0);
        var renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        Renderers = renderers.ToArray();
        _templateOrders = new int[Renderers.Length];
        _recolored = new bool[Renderers.Length];
        sortingOrderOffset = 0;
        for (int i = 0; i < Renderers.Length; i++)
        {
            var r = Renderers[i];
            sortingOrderOffset = Math.Max(sortingOrderOffset, r.SortingOrder);
            originalSpritesSortingOffset[r] = r.SortingOrder;
            _templateOrders[i] = r.SortingOrder;
            _recolored[i] = r is SpriteRenderer s && recoloredSprites.Contains(s);
        }
        var components = SceneObject.GetComponentsInChildren<IGameplayObjectDisplayComponent>(includeInactive: true);
        displayComponents = components.ToArray();
    }

    public override void OnDeSpawn()
    {
        for (int i = 0; i < displayComponents.Length; i++) displayComponents[i].Dispose();
        tweenSequence?.Kill(false);
        tweenSequence = null;
    }

    /// <summary>Binds the view to <paramref name="o"/> and lays it out: team colour, sorting layer, pose, components.</summary>
    public virtual void Initialize(GameplayObject o, Vector3 position, bool overridePosition, SortingLayer sortingLayer)
    {
        gameplayObject = o ?? throw new ArgumentNullException(nameof(o));
        Angle = o.NetworkData.Angle;
        Y = o.NetworkData.Y;
        OverridePosition = overridePosition;

        ApplyTeamColour(o);

        int layer = SortingLayers.NameToId(sortingLayer.ToString());
        for (int i = 0; i < Renderers.Length; i++)
        {
            var r = Renderers[i];
            if (spriteFlashMaterial is not null && r is SpriteRenderer && !_recolored[i]) r.SharedMaterial = spriteFlashMaterial;
            r.SortingLayerId = layer;
        }

        var b = Body;
        b.LocalScale = Vector3.One;
        b.LocalPosition = Vector3.Zero;
        b.LocalEulerAngles = Vector3.Zero;

        Transform.LocalEulerAngles = overridePosition ? Vector3.Zero : new Vector3(0f, 0f, Angle);
        Transform.LocalPosition = position;
        // Mirrored for the clockwise side from the first frame, whatever scale the pool left behind (a fixed part of
        // a town is mirrored even when it never flips later).
        if (overridePosition || !disallowFlip)
        {
            var s = Transform.LocalScale;
            float x = MathF.Abs(s.X);
            Transform.LocalScale = new Vector3(o.NetworkData.Orientation == Orientation.CW ? -x : x, s.Y, s.Z);
        }

        for (int i = 0; i < displayComponents.Length; i++) displayComponents[i].Initialize(this);
    }

    private void ApplyTeamColour(GameplayObject o)
    {
        if (recoloredMaterial is null) return;
        var owner = o.Owner;
        if (owner is null)
        {
            // Only ownerless outposts come without an owner, and their templates have no team colour.
            string id = o.ConfigId ?? "?";
            bool first;
            lock (OwnerlessReported) first = OwnerlessReported.Add(id);
            if (first) Log.Warning("[GameplayObjectDisplay] " + id + " has no owner: its view is shown without a team colour");
            return;
        }
        var instance = new Material(recoloredMaterial);
        instance.SetVector(hsvaAdjust, owner.HSV);
        recoloredMaterialInstance = instance;
        for (int i = 0; i < recoloredSprites.Count; i++) recoloredSprites[i].SharedMaterial = instance;
    }

    /// <summary>After a replay: the view shows the rebuilt object; colour, layer and bar option stay.</summary>
    public virtual void ReassignGameplayObject(GameplayObject o)
    {
        gameplayObject = o ?? throw new ArgumentNullException(nameof(o));
        for (int i = 0; i < displayComponents.Length; i++) displayComponents[i].OnGameplayObjectReassign(o);
    }

    /// <summary>Places every renderer at <paramref name="order"/> plus its order in the template.</summary>
    public virtual void SetSortingOrderInLayer(int order)
    {
        int largest = 0;
        for (int i = 0; i < Renderers.Length; i++)
        {
            int template = _templateOrders[i];
            if (template > largest) largest = template;
            Renderers[i].SortingOrder = order + template;
        }
        sortingOrderOffset = largest;
    }

    /// <summary>Once a frame, after the world view has placed the view.</summary>
    public virtual void UpdateDisplay()
    {
        for (int i = 0; i < displayComponents.Length; i++) displayComponents[i].UpdateComponent();
    }

    /// <summary>The alpha of every plain sprite of the view, keeping its colour.</summary>
    public virtual void SetAlpha(float alpha)
    {
        for (int i = 0; i < Renderers.Length; i++)
            if (Renderers[i] is SpriteRenderer s) s.Color = s.Color.WithAlpha(alpha);
    }
}
