using System;
using System.Collections.Generic;
using System.Numerics;
using Brokmoor.Varnok.Gameplay;
using Brokmoor.Varnok.Gameplay.Settings;
using Brokmoor.Varnok.Services;
using Brokmoor.Varnok.Services.Manager;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;
using Stage.Tweening;

namespace Brokmoor.Varnok.Presentation;

/// <summary>
/// The match's one orthographic camera. It never turns: a one-finger twist turns the planet about the screen axis,
/// with inertia and an optional snap to the nearest town, and a pinch (or the wheel) changes the camera's size with an
/// elastic overshoot beyond its limits. The size also moves the camera between <see cref="zoomTargetPosition"/>
/// (zoom fraction 0) and its start point (fraction 1) and fades the two fog pictures. The intro and the outro play
/// camera moves of their own.
/// <para>
/// A replay of the match (a late move online) runs the whole state machine again within one frame; the camera
/// ignores the states it passes through and, once the replay is over, acts only on a final state that differs from
/// the one it last handled, so a late move never replays the intro or locks the controls.
/// </para>
/// </summary>
public class GameCamera : Component
{
    public const string SAVED_PLAYER_ZOOM = "SAVED_PLAYER_ZOOM";
    public const float MIN_TOWN_FOG_ALPHA = 0.1f;
    public const float MAX_TOWN_FOG_ALPHA = 0.7f;
    public const float MIN_PLANET_FOG_ALPHA = 0.1f;
    public const float MAX_PLANET_FOG_ALPHA = 0.85f;

    /// <summary>The size the intro and the outro zoom to.</summary>
    public const float SNAP_ZOOM_SIZE = 2f;

    private const float IntroPause = 2f;
    private const float IntroEndDuration = 0.5f;
    private const float OutroWinnerDelay = 2f;

    public WorldCamera? cam;
    public float minCameraSize = 1f;
    public float minCameraSizeOffset = 0.5f;
    public float maxCameraSizeOffset = 0.8f;
    public SpriteRenderer? planetSpriteRenderer;

    /// <summary>The planet that turns, when it is not the picture's own transform (the picture is one of its parts).</summary>
    public Transform? planetTransform;
    public SpriteRenderer? townFogSpriteRenderer;
    public SpriteRenderer? planetFogSpriteRenderer;
    public float verticalMargin;
    public float horizontalMargin;
    public float wheelSensitivity = 1f;
    public float rotationSensitivity = 1f;
    public Vector3 planetRotationAxis = new(0f, 0f, 1f);
    public float zoomGestureTolerance = 0.05f;
    public Transform? zoomTargetPosition;
    public float returnToStartPositionDuration = 0.33f;
    public float snapToTownDuration = 0.33f;
    public float snapToTownRotationMargin = 10f;
    public float inertiaMaxDuration = 3f;
    public float damping = 4f;
    public float zoomReturnSpeed = 10f;
    public float snapToTownMinRotationStrength = 0.1f;

    /// <summary>Set by the tutorial: skip the rotation handling.</summary>
    public bool rotiationBlockedByTutorial;

    /// <summary>Set by the tutorial: skip the zoom handling.</summary>
    public bool zoomBlockedByTutorial;

    private bool _enableZoom = true;
    private bool _enableRotation = true;
    private float _loadedPlayerZoom;
    private float _currentRotationDegrees;
    private float _currentInertia;
    private float _maxCameraSize;
    private float _currentZoomPercentage;
    private Vector3 _startPosition;
    private Vector3 _startRotation;
    private Vector2 _currentResolution;
    private Tween? _returnToStartPositionSequence;
    private Tween? _snapToTownRotationSequence;
    private bool _snapBlocksInput;
    private bool _checkTownSnapping = true;
    private bool _initialized;
    private bool _introPending;
    private bool _inputBlockedByTutorial;
    private GameState _lastGameState = GameState.OutGame;
    private IGameplayService? _gameplayService;
    private ISimulationService? _simulationService;

    private Action<float>? _onRotation;
    private Action<float>? _onZoom;

    /// <summary>Raised after every turn with the planet's local z angle, in [0, 360).</summary>
    public event Action<float>? OnRotation
    {
        add => _onRotation += value;
        remove => _onRotation -= value;
    }

    /// <summary>Raised after every pinch step with the camera's new orthographic size.</summary>
    public event Action<float>? OnZoom
    {
        add => _onZoom += value;
        remove => _onZoom -= value;
    }

    /// <summary>The match; defaults to the registered one.</summary>
    public IGameplayService? Gameplay { get; set; }

    /// <summary>The simulation, read for its replay flag; defaults to the registered one.</summary>
    public ISimulationService? Simulation { get; set; }

    public IGameplaySettingsService? Settings { get; set; }
    public ISaveLoadService? Save { get; set; }
    public ICameraService? CameraService { get; set; }

    public WorldCamera? Cam => cam;
    public float CurrentZoomPercentage => _currentZoomPercentage;

    /// <summary>The size at which the planet and its margins fit the screen (zoom fraction 1).</summary>
    public float MaxCameraSize => _maxCameraSize;

    public bool IsInitialized => _initialized;

    /// <summary>True while a blocking <see cref="SnapAngle"/> runs: rotation and zoom input are ignored.</summary>
    public bool InputBlockedByTutorial => _inputBlockedByTutorial;

    public bool EnableZoom
    {
        get => _enableZoom;
        set => _enableZoom = value;
    }

    public bool EnableRotation
    {
        get => _enableRotation;
        set => _enableRotation = value;
    }

    private Transform? Planet => planetTransform ?? planetSpriteRenderer?.Transform;

    protected override void Start()
    {
        _gameplayService = Gameplay ??= ServiceManager.Get<IGameplayService>();
        TryInitialize();
    }

    protected override void OnFrame()
    {
        if (!_initialized)
        {
            TryInitialize();
            return;
        }
        CheckScreenSize();
        float dt = Engine.Current.Time.DeltaTime;
        var input = Engine.Current.Input;
        if (!rotiationBlockedByTutorial) HandleRotationInput(input, dt);
        if (!zoomBlockedByTutorial) HandleZoomInput(input, dt);
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        CameraService?.Unregister(this);
        if (_gameplayService is not null) _gameplayService.OnGameStateChange -= HandleGameplayAnimations;
        if (_simulationService is not null) _simulationService.OnResimulationComplete -= OnReplayComplete;
    }

    private void TryInitialize()
    {
        if (_gameplayService is null || _gameplayService.CurrentState == GameState.OutGame) return;
        if (cam is null || planetSpriteRenderer is null)
        {
            Stage.Logging.Log.Error("[GameCamera] The camera or the planet picture is not set: the planet cannot turn");
            Enabled = false;
            return;
        }
        _initialized = true;
        _simulationService = Simulation ??= ServiceManager.Get<ISimulationService>();
        Settings ??= ServiceManager.Get<IGameplaySettingsService>();
        Save ??= ServiceManager.Get<ISaveLoadService>();
        CameraService ??= ServiceManager.Get<ICameraService>();

        _startPosition = cam.Transform.Position;
        float localAngle = _gameplayService.LocalPlayer?.Angle ?? 0f;
        _startRotation = new Vector3(0f, 0f, -localAngle);
        Planet!.LocalEulerAngles = _startRotation;
        var screen = Engine.Current.Screen;
        _currentResolution = new Vector2(screen.Width, screen.Height);
        _maxCameraSize = ComputeMaxCameraSize(screen.Width, screen.Height);
        CameraService.Register(this);
        _gameplayService.OnGameStateChange += HandleGameplayAnimations;
        _simulationService.OnResimulationComplete += OnReplayComplete;
        HandleGameplayAnimations(_gameplayService.CurrentState);
    }

    // ---- rotation ----

    private void HandleRotationInput(InputState input, float dt)
    {
        if (!_enableRotation || _inputBlockedByTutorial) return;
        int held = input.CountFingers();
        if (held == 1)
        {
            var finger = FirstHeldFinger(input);
            if (finger is not null && !finger.StartedOverGui)
            {
                KillMoves();
                var center = cam!.WorldToScreenPoint(planetSpriteRenderer!.Transform.Position);
                float d = finger.TwistDegrees(center);
                _currentRotationDegrees = d;
                _currentInertia = Math.Clamp(d, 0.01f, inertiaMaxDuration);
                HandleRotation(d);
                return;
            }
        }
        else
        {
            TrySnapToNearestTown();
        }

        if (_currentInertia > 0f)
        {
            _currentRotationDegrees *= 1f - Gestures.DampingFactor(damping, dt);
            if (_currentRotationDegrees != 0f) HandleRotation(_currentRotationDegrees);
        }
    }

    private static Finger? FirstHeldFinger(InputState input)
    {
        var fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].IsDown) return fingers[i];
        return null;
    }

    /// <summary>Turns the planet by <see cref="rotationSensitivity"/> × the twist about its axis and raises <see cref="OnRotation"/>.</summary>
    public void HandleRotation(float twistDegrees)
    {
        if (twistDegrees == 0f || Planet is not { } planet) return;
        var euler = planet.LocalEulerAngles + planetRotationAxis * (rotationSensitivity * twistDegrees);
        euler.Z = Wrap360(euler.Z);
        planet.LocalEulerAngles = euler;
        _onRotation?.Invoke(euler.Z);
    }

    private void TrySnapToNearestTown()
    {
        if (!_checkTownSnapping || MathF.Abs(_currentRotationDegrees) <= snapToTownMinRotationStrength) return;
        if (Settings is not { AutoSnapNearestTown: true }) return;
        float r = Wrap360(Planet!.EulerAngles.Z);
        var towns = _gameplayService!.GameplayWorld.Towns;
        Town? nearest = null;
        float nearestDistance = float.MaxValue;
        for (int i = 0; i < towns.Count; i++)
        {
            float t = 360f - towns[i].Angle;
            float lo = MathF.Min(r, t), hi = MathF.Max(r, t);
            float distance = MathF.Min(lo + 360f - hi, hi - lo);
            if (distance < nearestDistance)
            {
                nearestDistance = distance;
                nearest = towns[i];
            }
        }
        if (nearest is not null && nearestDistance < snapToTownRotationMargin)
            SnapToTown(nearest.Angle, false, false, null, null);
    }

    // ---- zoom ----

    private void HandleZoomInput(InputState input, float dt)
    {
        if (!_enableZoom || _inputBlockedByTutorial) return;
        float s = input.PinchScale(wheelSensitivity);
        if (MathF.Abs(s - 1f) > zoomGestureTolerance)
        {
            _returnToStartPositionSequence?.Kill();
            float z = cam!.OrthographicSize;
            // The further past a limit, the less a pinch that goes further still does.
            if (s < 1f && z > _maxCameraSize)
                s += (1f - s) * MathF.Min(1f, (z - _maxCameraSize) / maxCameraSizeOffset);
            else if (s > 1f && z < minCameraSize)
                s += (1f - s) * MathF.Min(1f, (minCameraSize - z) / minCameraSizeOffset);
            SetCameraSize(z / s);
            _onZoom?.Invoke(cam.OrthographicSize);
        }

        if (input.TouchCount != 0) return;
        // The overshoot springs back; the fraction, position and fogs follow at the next SetCameraSize.
        float size = cam!.OrthographicSize;
        if (size < minCameraSize) cam.OrthographicSize = size + MathF.Min(zoomReturnSpeed * dt, minCameraSize - size);
        else if (size > _maxCameraSize) cam.OrthographicSize = size - MathF.Min(zoomReturnSpeed * dt, size - _maxCameraSize);
    }

    /// <summary>
    /// Sets the camera's size (within the overshoot limits), the zoom fraction, the camera's position between the
    /// zoom target and its start point, and the fog alphas.
    /// </summary>
    public void SetCameraSize(float size)
    {
        if (cam is null) return;
        float lowest = MathF.Max(0.01f, minCameraSize - minCameraSizeOffset);
        float clamped = Math.Clamp(size, lowest, MathF.Max(lowest, _maxCameraSize + maxCameraSizeOffset));
        cam.OrthographicSize = clamped;

        // Equal (or crossed) limits in a tiny window mean there is nothing to zoom: fraction 0, never a division by zero.
        float range = _maxCameraSize - minCameraSize;
        float fraction = range > 1e-5f && clamped != minCameraSize ? (clamped - minCameraSize) / range : 0f;
        _currentZoomPercentage = fraction;

        var target = zoomTargetPosition?.Position ?? _startPosition;
        cam.Transform.Position = target + (_startPosition - target) * Math.Clamp(fraction, 0f, 1f);

        SetAlpha(townFogSpriteRenderer, MIN_TOWN_FOG_ALPHA + (MAX_TOWN_FOG_ALPHA - MIN_TOWN_FOG_ALPHA) * fraction);
        SetAlpha(planetFogSpriteRenderer, MIN_PLANET_FOG_ALPHA + fraction * (MAX_PLANET_FOG_ALPHA - MIN_PLANET_FOG_ALPHA));
    }

    private static void SetAlpha(SpriteRenderer? renderer, float alpha)
    {
        if (renderer is null) return;
        renderer.Color = renderer.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    // ---- screen ----

    private float ComputeMaxCameraSize(int screenWidth, int screenHeight)
    {
        var size = PlanetPictureSize(planetSpriteRenderer!);
        return FitSize(size, horizontalMargin, verticalMargin, screenWidth, screenHeight, cam?.MinAspect ?? 0f);
    }

    /// <summary>
    /// The orthographic size at which a picture and its margins fit the screen in both directions, for a camera that
    /// keeps <paramref name="minAspect"/> (see <see cref="WorldCamera.MinAspect"/>).
    /// </summary>
    internal static float FitSize(Vector2 pictureSize, float horizontalMargin, float verticalMargin, int screenWidth, int screenHeight,
        float minAspect = 0f)
    {
        float aspect = MathF.Max(1f, screenWidth) / MathF.Max(1f, screenHeight);
        float kept = MathF.Max(aspect, minAspect);
        // Half the width shown is size × kept, half the height size × kept / aspect.
        return MathF.Max((pictureSize.X + horizontalMargin) * 0.5f / kept, (pictureSize.Y + verticalMargin) * 0.5f * aspect / kept);
    }

    /// <summary>The picture's size in world units, unturned.</summary>
    internal static Vector2 PlanetPictureSize(SpriteRenderer renderer)
    {
        var scale = renderer.Transform.LossyScale;
        var size = renderer.Size;
        return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
    }

    private void CheckScreenSize()
    {
        var screen = Engine.Current.Screen;
        if (MathF.Abs(screen.Width - _currentResolution.X) < 1f && MathF.Abs(screen.Height - _currentResolution.Y) < 1f) return;
        _currentResolution = new Vector2(screen.Width, screen.Height);
        _maxCameraSize = ComputeMaxCameraSize(screen.Width, screen.Height);
        SetCameraSize(SizeAt(_currentZoomPercentage));
    }

    /// <summary>The size at a zoom fraction, the fraction clamped to [0, 1].</summary>
    private float SizeAt(float fraction) => minCameraSize + (_maxCameraSize - minCameraSize) * Math.Clamp(fraction, 0f, 1f);

    // ---- moves ----

    /// <summary>Turns the planet to (0, 0, −angle) and the size to <paramref name="zoom"/> (within the limits) over <paramref name="duration"/> seconds.</summary>
    public void SnapAngle(float angle, float zoom, float duration, bool blockInput, RotateMode rotateMode)
    {
        KillSnapMove();
        _currentRotationDegrees = 0f;
        float size = Math.Clamp(zoom, minCameraSize, MathF.Max(minCameraSize, _maxCameraSize));
        var sequence = Tween.Sequence();
        sequence.Append(Planet!.TweenLocalRotation(new Vector3(0f, 0f, -angle), duration, rotateMode));
        sequence.Join(SizeTween(size, duration));
        if (blockInput)
        {
            _inputBlockedByTutorial = true;
            _snapBlocksInput = true;
            sequence.OnComplete(() =>
            {
                _inputBlockedByTutorial = false;
                _snapBlocksInput = false;
            });
        }
        _snapToTownRotationSequence = sequence.SetTarget(this);
    }

    /// <summary>
    /// Turns the planet to the town at <paramref name="angle"/> the short way; with <paramref name="withZoom"/> the size
    /// goes to <see cref="SNAP_ZOOM_SIZE"/> meanwhile; with <paramref name="withReturnToStartPos"/> a 2 s pause follows,
    /// then <paramref name="cameraCallback"/> (or <see cref="ReturnToStartPosition"/>); <paramref name="callback"/> runs
    /// when the move completes.
    /// </summary>
    public void SnapToTown(float angle, bool withZoom, bool withReturnToStartPos, Action? callback, Action? cameraCallback)
    {
        KillSnapMove();
        _currentRotationDegrees = 0f;
        var sequence = Tween.Sequence();
        sequence.Append(Planet!.TweenLocalRotation(new Vector3(0f, 0f, -angle), snapToTownDuration, RotateMode.Shortest));
        if (withZoom) sequence.Join(SizeTween(SNAP_ZOOM_SIZE, snapToTownDuration));
        if (withReturnToStartPos)
        {
            sequence.AppendInterval(IntroPause);
            sequence.AppendCallback(cameraCallback ?? ReturnToStartPosition);
        }
        if (callback is not null) sequence.OnComplete(callback);
        _snapToTownRotationSequence = sequence.SetTarget(this);
    }

    /// <summary>Back to the whole planet with the local town on top; then zoom, rotation and the town snap are on again.</summary>
    public void ReturnToStartPosition()
    {
        _currentRotationDegrees = 0f;
        _checkTownSnapping = false;
        KillMoves();
        var sequence = Tween.Sequence();
        sequence.Append(SizeTween(_maxCameraSize, returnToStartPositionDuration));
        sequence.Join(Planet!.TweenLocalRotation(_startRotation, returnToStartPositionDuration, RotateMode.Shortest));
        sequence.OnComplete(() =>
        {
            _checkTownSnapping = true;
            _enableZoom = true;
            _enableRotation = true;
        });
        _returnToStartPositionSequence = sequence.SetTarget(this);
    }

    private Tween SizeTween(float size, float duration) =>
        Tween.To(() => cam!.OrthographicSize, SetCameraSize, size, duration).SetTarget(this);

    private void KillSnapMove()
    {
        _snapToTownRotationSequence?.Kill();
        _snapToTownRotationSequence = null;
        // A blocking move that never completes must not block the input for good.
        if (_snapBlocksInput)
        {
            _snapBlocksInput = false;
            _inputBlockedByTutorial = false;
        }
    }

    private void KillMoves()
    {
        KillSnapMove();
        _returnToStartPositionSequence?.Kill();
        _returnToStartPositionSequence = null;
    }

    // ---- intro and outro ----

    private void OnReplayComplete()
    {
        if (_gameplayService is not null) HandleGameplayAnimations(_gameplayService.CurrentState);
    }

    /// <summary>The camera moves of the match's states: the intro's look at the own town, the outro's at the fallen and the winner.</summary>
    public void HandleGameplayAnimations(GameState state)
    {
        if (_simulationService is { Resimulating: true }) return;
        if (state == _lastGameState) return;
        _lastGameState = state;
        KillSnapMove();
        if (_introPending && state != GameState.Intro)
        {
            // The match left its intro before the intro's move ended (many ticks in one frame): give the controls back.
            FinishIntroSwitches();
        }

        switch (state)
        {
            case GameState.Intro:
                StartIntro();
                break;
            case GameState.Outro:
                StartOutro();
                break;
        }
    }

    private void StartIntro()
    {
        _enableZoom = false;
        _enableRotation = false;
        _introPending = true;
        _loadedPlayerZoom = Save?.GetFloat(SAVED_PLAYER_ZOOM, 0f) ?? 0f;
        if (!float.IsFinite(_loadedPlayerZoom)) _loadedPlayerZoom = 0f;
        float angle = _gameplayService!.LocalPlayer?.Angle ?? 0f;
        SnapToTown(angle, true, true, null, EndIntro);
    }

    private void EndIntro()
    {
        _returnToStartPositionSequence?.Kill();
        _returnToStartPositionSequence = Tween.Value(SizeAt(_currentZoomPercentage), SizeAt(_loadedPlayerZoom), IntroEndDuration, SetCameraSize)
            .SetTarget(this);
        FinishIntroSwitches();
    }

    private void FinishIntroSwitches()
    {
        _introPending = false;
        _enableZoom = true;
        _enableRotation = true;
        _checkTownSnapping = true;
    }

    private void StartOutro()
    {
        Save?.SetFloat(SAVED_PLAYER_ZOOM, _currentZoomPercentage);
        var players = _gameplayService!.Players;
        var local = _gameplayService.LocalPlayer;
        if (players is null || local is null) return;
        switch (local.GameOverCondition)
        {
            case GameOverCondition.CulturalVictory:
            {
                var winner = FirstWinner(players);
                if (winner is not null) SnapToTown(winner.Angle, true, false, null, null);
                break;
            }
            case GameOverCondition.Death:
            {
                var lastLoser = FirstLastLoser(players);
                if (lastLoser is null) break;
                var winner = FirstWinner(players);
                SnapToTown(lastLoser.Angle, true, false, () => LookAtWinnerLater(winner), null);
                break;
            }
        }
    }

    private void LookAtWinnerLater(VarnokPlayer? winner)
    {
        // Without a winner there is nothing to turn to: the camera stays on the fallen town.
        if (winner is null) return;
        Tween.DelayedCall(OutroWinnerDelay, () => SnapToTown(winner.Angle, false, false, null, null), ignoreTimeScale: true).SetTarget(this);
    }

    private static VarnokPlayer? FirstWinner(List<VarnokPlayer> players)
    {
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsWinner) return players[i];
        return null;
    }

    private static VarnokPlayer? FirstLastLoser(List<VarnokPlayer> players)
    {
        for (int i = 0; i < players.Count; i++)
            if (players[i].IsLastLoser) return players[i];
        return null;
    }

    // ---- helpers ----

    private static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
