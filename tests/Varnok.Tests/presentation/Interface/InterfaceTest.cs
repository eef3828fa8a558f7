using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services.Pooling;
using Stage.Core;
using Stage.Input;
using Stage.UI;
using Xunit;

namespace Varnok.Tests.Presentation.Interface;

/// <summary>
/// The match scene with its whole interface, built as the game builds it, over a world view that knows the planet's
/// geometry and records the previews it is asked for. Fingers are injected the way the mouse gives them.
/// </summary>
public abstract class InterfaceTest : MatchSceneTest
{
    protected const float Dt = 0.05f;
    protected const float PlanetRadius = 1.38f;

    protected readonly PoolingService Pooling = new();
    protected readonly PlanetView World = new();
    protected MatchInterface Ui = null!;

    protected InterfaceTest()
    {
        Services.Add<IPoolingService>(Pooling);
        var assets = new AssetLoadingService(Pooling);
        Services.Add<IAssetLoadingService>(assets);
        Services.Add<IObjectTemplateService>(new ObjectTemplateService(assets));
        Pooling.Initialize();
        assets.Initialize();
    }

    /// <summary>The still figure the scene's art gives a configuration; none by default (the kind's badge).</summary>
    protected Func<Brokmoor.Varnok.Config.GameplayObjectConfig, HandFigure?>? Figure { get; set; }

    protected InputInjector Inject => Host.Engine.Input.Inject;

    protected GameplayCanvas Canvas => Ui.Canvas;

    /// <summary>Builds the scene over the world, seats the players (the given deck for the local one) and plays into the gameplay.</summary>
    protected void StartPlaying(int players = 2, string[]? localDeck = null, bool untilGameplay = true)
    {
        BuildScene();
        Seat(players);
        if (localDeck is not null)
        {
            Local.CardsInDeck.Clear();
            foreach (var kind in localDeck) Local.CardsInDeck.Add(new GameplayCard(Local, Config.GetArchetypeConfig(kind)));
        }
        StartMatch();
        if (untilGameplay)
        {
            RunUntil(GameState.Gameplay);
            Frames(20); // the intro's camera move and the cards' appear animation are over
        }
    }

    protected void BuildScene()
    {
        var (camera, planet, target) = BuildWorld();
        World.Planet = planet.Transform;
        Ui = MatchInterface.Build(new MatchSceneParts
        {
            Camera = camera,
            Planet = planet.Transform,
            PlanetPicture = planet,
            Figure = Figure,
            ZoomTarget = target,
            WorldView = World,
            MinCameraSize = 1f,
            VerticalMargin = 1.6f,
            HorizontalMargin = 1.6f,
            Damping = 4f,
        });
    }

    /// <summary>The hand's views that show cards, in slot order.</summary>
    protected List<GameplayCardDisplay> CardViews() => Canvas.CardsInHand.Where(v => v is { IsLocked: false }).Select(v => v!).ToList();

    protected GameplayCardDisplay ViewOf(string kind) => CardViews().First(v => v.GameplayCard!.ArchetypeConfig.Id == kind);

    /// <summary>The screen centre of a card view's slot.</summary>
    protected static Vector2 SlotCenter(GameplayCardDisplay view)
    {
        var rt = view.GetComponent<RectTransform>()!;
        var r = rt.Rect;
        return rt.LocalPointToScreen(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    /// <summary>The screen point over the planet's surface at a planet angle, as the planet stands now.</summary>
    protected Vector2 OnPlanet(float planetAngle, float height = 0.2f)
    {
        var world = World.Planet!.TransformPoint(PlanetView.AngleToPosition(planetAngle, PlanetRadius + height));
        return Ui.Camera.cam!.WorldToScreenPoint(world);
    }

    /// <summary>Finger 0 goes down at <paramref name="from"/>, moves to each point (a frame each) and lifts at the last.</summary>
    protected void Gesture(Vector2 from, params Vector2[] path)
    {
        Inject.TouchDown(0, from);
        Host.Step(Dt);
        foreach (var p in path)
        {
            Inject.TouchMove(0, p);
            Host.Step(Dt);
        }
        Inject.TouchUp(0, path.Length > 0 ? path[^1] : from);
        Host.Step(Dt);
    }

    protected void Tap(Vector2 at) => Gesture(at);

    protected float Coins(float coins)
    {
        Gameplay.ForceCoins(Local.Id, coins);
        return coins;
    }
}

/// <summary>
/// The world view as the hand sees it: planet angles measured from the planet's local up, counter-clockwise, in
/// (−180, 180], and a record of the previews shown and hidden.
/// </summary>
public sealed class PlanetView : ICardPlayView
{
    public Transform? Planet { get; set; }
    public List<(GameplayCard Card, Vector3 Target)> Shown { get; } = new();
    public int Hidden { get; private set; }
    public bool PreviewVisible { get; private set; }

    public static Vector3 AngleToPosition(float angle, float radius)
    {
        float t = (angle + 90f) * MathF.PI / 180f;
        return new Vector3(radius * MathF.Cos(t), radius * MathF.Sin(t), 0f);
    }

    public float WorldPositionToPlanetAngle(Vector2 worldPosition)
    {
        var q = Planet!.InverseTransformPoint(new Vector3(worldPosition, 0f));
        float degrees = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI - 90f;
        if (degrees <= -180f) degrees += 360f;
        if (degrees > 180f) degrees -= 360f;
        return degrees;
    }

    public void ShowCardPlayPreview(GameplayCard card, Vector3 targetPosition)
    {
        Shown.Add((card, targetPosition));
        PreviewVisible = true;
    }

    public void HideCardPlayPreview()
    {
        Hidden++;
        PreviewVisible = false;
    }
}
