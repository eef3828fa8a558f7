/*
 * Runs the game camera inside a real match scene and checks the planet's angle, the camera size,
 * the fogs and the control switches. A test builds the camera, seats players where needed, starts
 * the match and runs until the state it is about; StartPlaying does all this for tests that need
 * the controls, which are on during gameplay. Injected touches and wheel turns take effect at the
 * next Host.Step. With two players the planet stands at 0 for the town of seat 0 and at 180 for
 * that of seat 1, which gives the angles expected throughout.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Presentation;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.UI;
using Xunit;

namespace Varnok.Tests.Presentation.Camera;

public class GameCameraTests : MatchSceneTest
{
    /// <summary>
    /// The frame counts in the tests rest on this step: 7 frames are 0.35 s and 45 are 2.25 s.
    /// </summary>
    private const float Dt = 0.05f;
    private const float Radius = 150f;

    // A 3 × 3 planet with margins of 1.6 on a 1280 × 720 screen fits at size 2.3.
    private const float MaxSize = 2.3f;

    /// <summary>
    /// The share of a turn that is left after one frame of damping. A turn of 10 degrees goes on
    /// with 10 × Decay in the next frame and 10 × Decay² in the one after.
    /// </summary>
    private static float Decay => 1f - Stage.Input.Gestures.DampingFactor(4f, Dt);

    private InputInjector Inject => Host.Engine.Input.Inject;

    private GameCamera StartPlaying(int players = 2, int localSeat = 0)
    {
        var camera = BuildCamera();
        Seat(players, localSeat);
        StartMatch();
        RunUntil(GameState.Gameplay);
        Assert.True(camera.EnableRotation && camera.EnableZoom);
        return camera;
    }

    private static float PlanetZ(GameCamera camera) => Wrap(camera.planetSpriteRenderer!.Transform.LocalEulerAngles.Z);

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign, so -15 stays -15 until 360
    /// is added and gives 345; the second remainder brings positive angles back into range.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static Vector2 Center(GameCamera camera) => camera.cam!.WorldToScreenPoint(camera.planetSpriteRenderer!.Transform.Position);

    /// <summary>A screen point at <paramref name="degrees"/> counter-clockwise about the planet's centre.</summary>
    private static Vector2 OnCircle(GameCamera camera, float degrees, float radius = Radius)
    {
        float a = degrees * MathF.PI / 180f;
        // The sine is negated because screen Y grows downwards: 90 degrees must give a point above
        // the centre.
        return Center(camera) + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * radius;
    }

    /// <summary>Finger 0 goes down at the first angle and moves through the rest, one frame each, staying down.</summary>
    private void Drag(GameCamera camera, params float[] degrees)
    {
        // Needs at least one angle. The frame of the touch-down turns nothing and just sets the
        // reference, so a drag through 0, 10 and 20 turns the planet by 10 twice.
        Inject.TouchDown(0, OnCircle(camera, degrees[0]));
        Host.Step(Dt);
        for (int i = 1; i < degrees.Length; i++)
        {
            Inject.TouchMove(0, OnCircle(camera, degrees[i]));
            Host.Step(Dt);
        }
    }

    [Fact]
    public void ATwistTurnsThePlanetAndItsTurnGoesOnDecayingAfterTheRelease()
    {
        var camera = StartPlaying();
        // With snapping off, inertia is the one thing that moves the planet after the release.
        Settings.AutoSnapNearestTown = false;
        var reported = new List<float>();
        camera.OnRotation += reported.Add;
        float start = PlanetZ(camera);

        Drag(camera, 0f, 10f, 20f);
        Assert.Equal(Wrap(start + 20f), PlanetZ(camera), 3);
        Assert.Equal(PlanetZ(camera), reported[^1], 3);

        Inject.TouchUp(0, OnCircle(camera, 20f));
        Host.Step(Dt);
        // The inertia starts from the last frame's turn of 10 degrees, not from the 20 of the
        // whole drag.
        Assert.Equal(Wrap(start + 20f + 10f * Decay), PlanetZ(camera), 3);
        Host.Step(Dt);
        Assert.Equal(Wrap(start + 20f + 10f * Decay + 10f * Decay * Decay), PlanetZ(camera), 3);
    }

    [Fact]
    public void AFingerThatWentDownOverTheInterfaceDoesNotTurnThePlanetWhileTheEarlierTurnGoesOn()
    {
        var camera = StartPlaying();
        Settings.AutoSnapNearestTown = false;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = RectTransform.Create("Panel", canvas.SceneObject);
        // Covers the bottom fifth of the screen, from 576 to 720 in screen Y, so the touch at 700
        // below lands on it.
        panel.SetAnchors(Vector2.Zero, new Vector2(1f, 0.2f));
        panel.SizeDelta = Vector2.Zero;
        panel.SceneObject.AddComponent<Image>();

        Drag(camera, 0f, 10f);
        Inject.TouchUp(0, OnCircle(camera, 10f));
        Host.Step(Dt);
        float afterRelease = PlanetZ(camera);

        // Down on the panel at the bottom of the screen, then round the planet: only the inertia turns it.
        var onPanel = new Vector2(640f, 700f);
        Inject.TouchDown(0, onPanel);
        Host.Step(Dt);
        // One inertia frame of 10 × Decay has already passed before afterRelease was read, so this
        // is the second.
        float inertia = 10f * Decay * Decay;
        Assert.Equal(Wrap(afterRelease + inertia), PlanetZ(camera), 3);
        // A finger that counted would turn the planet far more here than the small remaining
        // inertia.
        Inject.TouchMove(0, OnCircle(camera, 90f));
        Host.Step(Dt);
        Assert.Equal(Wrap(afterRelease + inertia + inertia * Decay), PlanetZ(camera), 3);
    }

    /// <summary>
    /// Both fingers go 20 degrees round the centre, a clear twist that a single finger would pass
    /// on to the planet.
    /// </summary>
    [Fact]
    public void TwoFingersDoNotTurnThePlanet()
    {
        var camera = StartPlaying();
        float start = PlanetZ(camera);
        Inject.TouchDown(0, OnCircle(camera, 0f));
        Inject.TouchDown(1, OnCircle(camera, 180f));
        Host.Step(Dt);
        Inject.TouchMove(0, OnCircle(camera, 20f));
        Inject.TouchMove(1, OnCircle(camera, 200f));
        Host.Step(Dt);
        Assert.Equal(start, PlanetZ(camera), 3);
    }

    [Theory]
    [InlineData(-5f, true)]   // stands at 355: 5 degrees from the town at 0
    [InlineData(-15f, false)] // stands at 345: 15 degrees away, it keeps turning
    public void AStillTurningPlanetSnapsToATownWithinTenDegreesOnceNoFingerIsDown(float twist, bool snaps)
    {
        var camera = StartPlaying();
        Settings.AutoSnapNearestTown = true;
        Drag(camera, 0f, twist);
        // No start angle is added: the local player has seat 0, whose town is at 0.
        Assert.Equal(Wrap(twist), PlanetZ(camera), 3);

        Inject.TouchUp(0, OnCircle(camera, twist));
        Host.Step(Dt);
        if (snaps)
        {
            Frames(8);
            // Measures the distance from 0 on either side, so 359.99 counts as 0.01 off and not as
            // almost a full turn.
            Assert.Equal(0f, MathF.Min(PlanetZ(camera), 360f - PlanetZ(camera)), 2);
        }
        else
        {
            Assert.Equal(Wrap(twist + twist * Decay), PlanetZ(camera), 3);
        }
    }

    /// <summary>
    /// The fingers start 100 apart, so the ratio is the new spread over 100. At 1.04 nothing
    /// happens; at 1.06 the size becomes 1.5 / 1.06, about 1.415. The whole ratio is applied, not
    /// just the part beyond the tolerance.
    /// </summary>
    [Theory]
    [InlineData(104f, false)] // a pinch of 1.04 stays within the tolerance
    [InlineData(106f, true)]
    public void APinchBeyondTheToleranceZoomsIn(float spreadAfter, bool zooms)
    {
        var camera = StartPlaying();
        // Set before subscribing, so the list holds zooms caused by the pinch alone. The size of
        // 1.5 also leaves room in both directions before a limit is met.
        camera.SetCameraSize(1.5f);
        var zooms_ = new List<float>();
        camera.OnZoom += zooms_.Add;
        var c = new Vector2(640f, 200f);
        Inject.TouchDown(0, c - new Vector2(50f, 0f));
        Inject.TouchDown(1, c + new Vector2(50f, 0f));
        Host.Step(Dt);
        Inject.TouchMove(0, c - new Vector2(spreadAfter / 2f, 0f));
        Inject.TouchMove(1, c + new Vector2(spreadAfter / 2f, 0f));
        Host.Step(Dt);

        float expected = zooms ? 1.5f / (spreadAfter / 100f) : 1.5f;
        Assert.Equal(expected, camera.cam!.OrthographicSize, 3);
        Assert.Equal(zooms ? 1 : 0, zooms_.Count);
    }

    [Fact]
    public void ZoomingOutPastTheLimitMeetsGrowingResistanceAndSpringsBackWhenTheFingersLift()
    {
        var camera = StartPlaying();
        Assert.Equal(MaxSize, camera.MaxCameraSize, 3);
        var c = new Vector2(640f, 200f);
        float half = 200f;
        Inject.TouchDown(0, c - new Vector2(half, 0f));
        Inject.TouchDown(1, c + new Vector2(half, 0f));
        Host.Step(Dt);
        for (int i = 0; i < 4; i++)
        {
            // Four halvings bring the spread to a sixteenth, far more zooming out than the limit
            // allows, so the size ends exactly at the limit plus the offset.
            half *= 0.5f;
            Inject.TouchMove(0, c - new Vector2(half, 0f));
            Inject.TouchMove(1, c + new Vector2(half, 0f));
            Host.Step(Dt);
        }
        Assert.Equal(MaxSize + camera.maxCameraSizeOffset, camera.cam!.OrthographicSize, 3);

        Inject.TouchUp(0, c);
        Inject.TouchUp(1, c);
        var sizes = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step(Dt);
            sizes.Add(MathF.Round(camera.cam.OrthographicSize, 3));
        }
        // 10 units a second: 0.5 a frame of 0.05 s, never below the limit.
        Assert.Equal(new[] { 2.6f, 2.3f, 2.3f }, sizes);
    }

    [Fact]
    public void TheWheelZoomsInOneNotchAndTheFogsAndPositionFollowTheFraction()
    {
        var camera = StartPlaying();
        var (townFog, planetFog) = (camera.cam!.SceneObject.AddComponent<Stage.Rendering.SpriteRenderer>(),
            new SceneObject("PlanetFog").AddComponent<Stage.Rendering.SpriteRenderer>());
        camera.townFogSpriteRenderer = townFog;
        camera.planetFogSpriteRenderer = planetFog;
        // Called once both fogs are attached, so that they take their colours for the widest zoom.
        camera.SetCameraSize(MaxSize);
        Assert.Equal(Vector3.Zero, camera.cam.Transform.Position);
        Assert.Equal(GameCamera.MAX_PLANET_FOG_ALPHA, planetFog.Color.A, 3);

        Inject.Wheel(1f);
        Host.Step(Dt);
        float size = MaxSize / Stage.Input.Gestures.WheelNotchScale;
        Assert.Equal(size, camera.cam.OrthographicSize, 3);
        // The fraction is 0 at the closest size, 1, and 1 at the widest, 2.3. The camera height
        // runs the other way: 0 at the widest and 1.2 at the closest.
        float fraction = (size - 1f) / (MaxSize - 1f);
        Assert.Equal(fraction, camera.CurrentZoomPercentage, 3);
        Assert.Equal(1.2f * (1f - fraction), camera.cam.Transform.Position.Y, 3);
        Assert.Equal(GameCamera.MIN_TOWN_FOG_ALPHA + (GameCamera.MAX_TOWN_FOG_ALPHA - GameCamera.MIN_TOWN_FOG_ALPHA) * fraction, townFog.Color.A, 3);
    }

    /// <summary>
    /// The tall window has to fit the same width, so its limit is 2.3 × 1280 / 720 = 4.08889.
    /// Starting halfway, at 1.65, the fraction of 0.5 is kept and the size becomes 1 + 3.08889 ×
    /// 0.5, about 2.544.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 2.3f)]
    [InlineData(720, 1280, 1f, 4.08889f)] // a tall window: the width decides
    [InlineData(1280, 720, 2.3f, 2.3f)] // the closest zoom equals the widest: fraction 0, no division by zero
    public void AResizedWindowKeepsTheZoomFractionAndRecomputesTheLimits(int width, int height, float minSize, float maxSize)
    {
        var camera = BuildCamera(minSize);
        StartMatch();
        RunUntil(GameState.Gameplay);
        camera.SetCameraSize(minSize + (MaxSize - minSize) * 0.5f);
        float fraction = camera.CurrentZoomPercentage;

        Host.Engine.Screen.SetSize(width, height);
        Host.Step(Dt);
        Assert.Equal(maxSize, camera.MaxCameraSize, 3);
        Assert.Equal(fraction, camera.CurrentZoomPercentage, 3);
        Assert.Equal(minSize + (maxSize - minSize) * fraction, camera.cam!.OrthographicSize, 3);
        // With equal limits the fraction would be 0 / 0, and the resulting NaN would carry over
        // into the position.
        Assert.True(float.IsFinite(camera.cam.Transform.Position.Y));
    }

    [Theory]
    [InlineData(-1f, 1f)]    // a fresh install: the saved zoom is absent and reads 0
    [InlineData(0.5f, 1.65f)]
    public void TheIntroLooksAtTheOwnTownThenEndsAtTheSavedZoomWithTheControlsBack(float savedZoom, float endSize)
    {
        // A negative value means that nothing is saved. A saved 0.5 ends at 1 + 1.3 × 0.5 = 1.65.
        if (savedZoom >= 0f) Save.SetFloat(GameCamera.SAVED_PLAYER_ZOOM, savedZoom);
        var camera = BuildCamera();
        Seat(2, localSeat: 1);
        StartMatch();
        RunUntil(GameState.Intro);
        Assert.False(camera.EnableRotation || camera.EnableZoom);

        Frames(7); // 0.35 s: the turn to the own town and the zoom to 2 are done
        Assert.Equal(180f, PlanetZ(camera), 2);
        Assert.Equal(GameCamera.SNAP_ZOOM_SIZE, camera.cam!.OrthographicSize, 3);
        Frames(38); // 2.25 s: still in the pause
        Assert.False(camera.EnableRotation);
        // The pause ends between 2.25 s and 2.35 s. The controls come back then, before the last
        // zoom is done; the 11 frames below give that zoom time to arrive.
        Frames(2);
        Assert.True(camera.EnableRotation && camera.EnableZoom);
        Frames(11);
        Assert.Equal(endSize, camera.cam.OrthographicSize, 2);
    }

    [Fact]
    public void ADestructionOutroLooksAtTheFallenTownThenAtTheWinner()
    {
        var camera = BuildCamera();
        Seat(2, localSeat: 0);
        StartMatch();
        RunUntil(GameState.Gameplay);
        // Halfway between 1 and 2.3, so the outro must save a fraction of 0.5.
        camera.SetCameraSize(1.65f);
        var botTown = Gameplay.GameplayWorld.Towns.Find(t => !t.Owner!.IsLocal)!;
        Gameplay.DealDamage(botTown, Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        RunUntil(GameState.Outro, maxFrames: 3);
        Assert.Equal(0.5f, Save.GetFloat(GameCamera.SAVED_PLAYER_ZOOM, -1f), 3);

        Frames(7);
        Assert.Equal(180f, PlanetZ(camera), 2);
        Assert.Equal(GameCamera.SNAP_ZOOM_SIZE, camera.cam!.OrthographicSize, 3);
        Frames(38);
        Assert.Equal(180f, PlanetZ(camera), 2);
        // 2.75 s into the outro the view has left the fallen town and reached the winner at 0.
        Frames(10);
        Assert.Equal(0f, MathF.Min(PlanetZ(camera), 360f - PlanetZ(camera)), 2);
    }

    [Fact]
    public void ADestructionOutroWithoutAWinnerStaysOnTheFallenTown()
    {
        // Two players and the local one falls: it is the last loser, and nobody is marked the winner.
        var camera = BuildCamera();
        Seat(2, localSeat: 1);
        StartMatch();
        RunUntil(GameState.Gameplay);
        // Turns the planet away from the local town, so that standing at 180 afterwards is the
        // outro's doing.
        camera.HandleRotation(90f);
        Gameplay.DealDamage(Gameplay.GameplayWorld.Towns.Find(t => t.Owner!.IsLocal)!, Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        RunUntil(GameState.Outro, maxFrames: 3);
        // Three seconds are longer than the 2.75 s after which the outro with a winner has moved
        // on, so a second turn would have shown by now.
        Frames(60);
        Assert.Equal(180f, PlanetZ(camera), 2);
    }

    [Fact]
    public void AReplayThatEndsInTheStateLastHandledLeavesTheCameraAloneAndOneThatEndsElsewhereIsHandled()
    {
        var camera = StartPlaying();
        Settings.AutoSnapNearestTown = false;
        // This size and the angle of 30 differ from what an intro would leave behind, so an
        // animation started by the replay would be noticed.
        camera.SetCameraSize(1.65f);
        camera.HandleRotation(30f);

        // The match runs its states again underneath; the camera sees none of them.
        Replay.Begin(Gameplay, Players);
        // The limit of 200 steps lets a replay that never reaches gameplay fail at the assertion
        // below instead of looping forever.
        for (int i = 0; i < 200 && Gameplay.CurrentState != GameState.Gameplay; i++)
        {
            Host.Step(Dt);
            Assert.True(camera.EnableRotation && camera.EnableZoom);
        }
        Assert.Equal(GameState.Gameplay, Gameplay.CurrentState);
        Replay.Complete();
        Frames(10);
        Assert.True(camera.EnableRotation && camera.EnableZoom);
        Assert.Equal(1.65f, camera.cam!.OrthographicSize, 3);
        Assert.Equal(30f, PlanetZ(camera), 3);

        // A replay that ends in the outro (the last town fell during it) plays the outro once it is over.
        Replay.Begin(Gameplay, Players);
        RunUntil(GameState.Gameplay);
        Gameplay.DealDamage(Gameplay.GameplayWorld.Towns.Find(t => !t.Owner!.IsLocal)!, Brokmoor.Varnok.Gameplay.Logic.Damage.DeadlyDamage(null));
        RunUntil(GameState.Outro, maxFrames: 3);
        // Reads the default of -1, so the outro reached during the replay has saved nothing yet.
        Assert.Equal(-1f, Save.GetFloat(GameCamera.SAVED_PLAYER_ZOOM, -1f));
        Replay.Complete();
        // No frame runs in between: Complete itself makes the camera handle the outro, since that
        // differs from the gameplay state it handled last.
        Assert.Equal(0.5f, Save.GetFloat(GameCamera.SAVED_PLAYER_ZOOM, -1f), 3);
        Frames(7);
        Assert.Equal(180f, PlanetZ(camera), 2);
    }

    [Fact]
    public void AnIntroCutShortByTheMatchGivesTheControlsBack()
    {
        // A peer that loads late runs the intro's ticks and the first gameplay tick within one frame.
        var camera = BuildCamera();
        StartMatch();
        RunUntil(GameState.Intro);
        // Called directly while the intro animation is under way. No frame follows, so the
        // controls must be back by the time the call returns.
        camera.HandleGameplayAnimations(GameState.Gameplay);
        Assert.True(camera.EnableRotation && camera.EnableZoom);
    }

    [Fact]
    public void TheServicePassesItsSwitchesToTheCameraItHolds()
    {
        // Set before a camera exists. StartPlaying still finds rotation on, so entering gameplay
        // sets the switch again.
        Cameras.EnableRotation = false;
        var camera = StartPlaying();
        Assert.Same(camera, Cameras.GameCamera);
        Cameras.EnableZoom = false;
        Assert.False(camera.EnableZoom);
        Cameras.EnableRotation = true;
        Assert.True(camera.EnableRotation);

        camera.SceneObject.Destroy();
        // The object goes at the end of a frame, so the service lets go of the camera after a
        // step, not at the Destroy call.
        Host.Step(Dt);
        Assert.Null(Cameras.GameCamera);
    }

    [Fact]
    public void ABlockingSnapIgnoresInputUntilItCompletesOrIsReplaced()
    {
        var camera = StartPlaying();
        camera.SnapAngle(90f, 1.5f, 0.5f, blockInput: true, Stage.Tweening.RotateMode.Shortest);
        Assert.True(camera.InputBlockedByTutorial);
        // If it were not ignored, this drag of 10 degrees would leave the planet away from the 270
        // checked below.
        Drag(camera, 0f, 10f);
        Inject.TouchUp(0, OnCircle(camera, 10f));
        Frames(10);
        // The planet turns against the given angle: a snap to 90 leaves it at 360 - 90 = 270. The
        // drag and the 10 frames together take 0.6 s, longer than the 0.5 s snap.
        Assert.Equal(270f, PlanetZ(camera), 2);
        Assert.Equal(1.5f, camera.cam!.OrthographicSize, 3);
        Assert.False(camera.InputBlockedByTutorial);

        camera.SnapAngle(0f, 1.5f, 0.5f, blockInput: true, Stage.Tweening.RotateMode.Shortest);
        // No frame runs between the two snaps, so the first cannot have completed; the snap that
        // replaces it has to lift the block, or input would stay ignored.
        camera.SnapToTown(0f, false, false, null, null);
        Assert.False(camera.InputBlockedByTutorial);
    }
}
