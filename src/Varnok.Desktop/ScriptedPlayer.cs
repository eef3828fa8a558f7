using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Brokmoor.Varnok.Multiplayer;
using Brokmoor.Varnok.Presentation;
using Brokmoor.Varnok.Services;
using Stage.Core;
using Stage.Input;
using Stage.Logging;
using Stage.RaylibHost;

namespace Varnok.Desktop;

/// <summary>The match a scripted player starts from the main menu.</summary>
public enum PlayMode
{
    /// <summary>Play: an offline match of two.</summary>
    Duel = 0,

    /// <summary>4 players: an offline match of four.</summary>
    Four = 1,

    /// <summary>Online duel: a duel searched on the relay.</summary>
    Online = 2,
}

/// <summary>
/// A player for smoke runs that plays one whole match of the real game through the window's injected mouse and keys
/// only: it presses the menu's button for its mode, and in the match looks at what the screen shows (the hand's
/// cards and whether they read as payable, the era button's offer, the end panel) through
/// <see cref="MatchInterfaceProbe"/>, drags payable cards up onto the planet beside its town, buys the next era
/// (with the button or the E key), turns the planet with a drag and zooms with the wheel, and when the match is over
/// presses Continue; back at the menu it quits. On the way it writes screenshots into its folder: "menu.png", "intro.png"
/// (the intro's notice), "mid.png" (a card held over the planet, its preview showing), "fight.png" (the most units on
/// the planet it saw) and "end.png" (the end panel).
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>The fixed step of an offline scripted run's frames: the online match's tick, so a frame is a tick of match time.</summary>
    public const float OfflineStep = 0.0333f;

    private const float DecisionSeconds = 0.5f;
    private const float TurnEverySeconds = 20f;
    private const int FightShotMinimum = 3;
    private const double SaveForEraSeconds = 45.0;

    private enum Phase { Menu, Starting, Match, Leaving, Done, Stopped }

    private readonly PlayMode _mode;
    private readonly string _shots;
    private readonly Queue<(int Frame, Action<InputInjector> Act)> _gesture = new();
    private readonly Random _choice = new(12345);
    private RaylibHost? _host;
    private Phase _phase;
    private int _frame;
    private int _phaseFrame;
    private double _phaseStarted;
    private double _lastPress = double.NegativeInfinity;
    private bool _introShot;
    private bool _midShot;
    private int _fightShotUnits;
    private double _fightShotAt = double.NegativeInfinity;
    private double _gameplayStarted = -1;
    private double _nextDecision;
    private double _nextTurn;
    private int _cardsSinceEra;
    private double _savingSince = -1;
    private int _cardsPlayed;
    private int _erasBought;
    private int _turns;
    private int _nextSlot;
    private bool _zoomedOut;
    private int _endSeen = -1;

    public ScriptedPlayer(PlayMode mode, string shotsFolder)
    {
        _mode = mode;
        _shots = shotsFolder;
    }

    /// <summary>True once the match was played to its end and the menu is back.</summary>
    public bool Finished => _phase == Phase.Done;

    public void Attach(RaylibHost host)
    {
        _host = host;
        Directory.CreateDirectory(_shots);
        host.Engine.FrameEnded += OnFrameEnded;
    }

    private string MenuButton => _mode switch
    {
        PlayMode.Four => "PlayFourButton",
        PlayMode.Online => "OnlineButton",
        _ => "PlayButton",
    };

    private Engine Engine => _host!.Engine;

    /// <summary>Seconds of the game's own clock: match time offline, the wall clock's frames online.</summary>
    private double Now => Engine.Time.Time;

    private double RealNow => Engine.Time.RealtimeSinceStartupAsDouble;

    private void OnFrameEnded()
    {
        _frame++;
        RunGesture();
        switch (_phase)
        {
            case Phase.Menu:
                AtMenu();
                break;
            case Phase.Starting:
                if (MatchInterfaceProbe.InMatch) Enter(Phase.Match);
                else if (!AtMainMenu) break;
                else if (_mode == PlayMode.Online && RealNow - _lastPress > 3.0 && _gesture.Count == 0 && !MatchInterfaceProbe.LoadingShown
                    && MatchInterfaceProbe.PlayerNoticeText == OnlineDuel.UnavailableNotice)
                {
                    // The relay was not reachable yet and the banner says so; no search runs: press again.
                    PressElement(MenuButton);
                }
                break;
            case Phase.Match:
                InMatch();
                break;
            case Phase.Leaving:
                if (MatchInterfaceProbe.InMatch && !Engine.Scenes.IsLoading && MatchInterfaceProbe.ContinueButton is { Shown: false })
                {
                    Log.Error("Scripted player: Continue started another match instead of going back to the main menu.");
                    Engine.App.Quit();
                    Enter(Phase.Stopped);
                }
                else if (AtMainMenu && MatchInterfaceProbe.TryFindElement(MenuButton, out _))
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Scripted player: back at the main menu; {_cardsPlayed} cards played, {_erasBought} eras bought, the planet turned {_turns} times."));
                    Enter(Phase.Done);
                    Engine.App.Quit();
                }
                break;
        }
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseFrame = _frame;
        _phaseStarted = RealNow;
    }

    private bool AtMainMenu => Engine.Scenes.ActiveScene?.Index == (int)SceneType.MainMenu && !Engine.Scenes.IsLoading;

    // ---- the menu ----

    private void AtMenu()
    {
        if (!AtMainMenu || !MatchInterfaceProbe.TryFindElement(MenuButton, out var button) || !button.Interactable)
        {
            _phaseFrame = _frame;
            return;
        }
        // A moment for the menu to settle (its music fades in, the planet turns), then the picture and the press.
        if (_frame - _phaseFrame < 20) return;
        Shoot("menu.png");
        PressElement(MenuButton);
        Enter(Phase.Starting);
    }

    // ---- the match ----

    private void InMatch()
    {
        if (!MatchInterfaceProbe.InMatch)
        {
            // The match scene went without its end panel (a lost room sends the player back).
            Log.Warning("Scripted player: the match scene closed before its end panel showed.");
            Enter(Phase.Leaving);
            return;
        }

        var resume = MatchInterfaceProbe.ContinueButton;
        if (resume.Shown)
        {
            ReleaseHeldGesture();
            if (_endSeen < 0)
            {
                _endSeen = _frame;
                Log.Info("Scripted player: the match is over: " + resume.Text + ".");
            }
            // The panel has faded in by then.
            if (_frame - _endSeen == 30) Shoot("end.png");
            if (_frame - _endSeen >= 40 && _gesture.Count == 0 && resume.Interactable)
            {
                Click(resume.ScreenBounds.Center);
                Enter(Phase.Leaving);
            }
            return;
        }

        if (!_introShot && MatchInterfaceProbe.Notice is { Length: > 0 } notice)
        {
            if (_frame - _phaseFrame >= 10)
            {
                Shoot("intro.png");
                Log.Info("Scripted player: the intro shows \"" + notice + "\".");
                _introShot = true;
            }
            return;
        }

        if (MatchInterfaceProbe.Notice is not null || MatchInterfaceProbe.LocalSeatAngle is not { } seat) return;
        if (_gameplayStarted < 0)
        {
            _gameplayStarted = Now;
            _nextDecision = Now + 1.0;
            _nextTurn = Now + TurnEverySeconds * 0.5;
        }
        ShootFight();
        if (_gesture.Count > 0 || Now < _nextDecision) return;
        _nextDecision = Now + DecisionSeconds;

        if (!_zoomedOut && Now - _gameplayStarted > 3.0)
        {
            // Four seats: the wide view that shows the neighbours; two: a little wider than the start.
            _zoomedOut = true;
            Wheel(_mode == PlayMode.Four ? -8f : -2f);
            return;
        }
        if (Now >= _nextTurn)
        {
            _nextTurn = Now + TurnEverySeconds;
            TurnPlanet();
            return;
        }
        // The mid-match picture wants a card held over the planet: a spell when one can be paid, else after a while
        // any card, before the coins are saved for an era.
        double playing = Now - _gameplayStarted;
        if (!_midShot && playing > 8.0 && (AnyPlayable(CardKind.Spell) || playing > 15.0 && AnyPlayable(null)))
        {
            PlayCard(seat, playing > 15.0 ? null : CardKind.Spell);
            return;
        }
        var era = MatchInterfaceProbe.EraButton;
        bool eraOffered = era.Text is UpgradeEraButton.UpgradeText or UpgradeEraButton.AscendText;
        // The first era comes after two cards and is saved for as long as it takes; later ones after three cards,
        // for a while.
        int cardsBeforeEra = _erasBought == 0 ? 2 : 3;
        if (era.Interactable && (_cardsSinceEra >= cardsBeforeEra || !AnyPlayable(null)))
        {
            BuyEra(era);
            return;
        }
        if (eraOffered && _cardsSinceEra >= cardsBeforeEra)
        {
            if (_savingSince < 0) _savingSince = Now;
            if (_erasBought == 0 || Now - _savingSince < SaveForEraSeconds) return;
            // Not enough came in: a few more cards first.
            _savingSince = -1;
            _cardsSinceEra = 0;
        }
        PlayCard(seat, null);
    }

    private static bool AnyPlayable(CardKind? kind)
    {
        for (int slot = 0; slot < MatchInterfaceProbe.HandSlots; slot++)
        {
            if (MatchInterfaceProbe.TryGetCard(slot, out var card) && card.Playable && card.Ready && (kind is null || card.Kind == kind)) return true;
        }
        return false;
    }

    private void BuyEra(ProbedButton era)
    {
        _erasBought++;
        _cardsSinceEra = 0;
        _savingSince = -1;
        // Every other upgrade through its key, the rest with the mouse.
        if (_erasBought % 2 == 0)
        {
            Log.Info("Scripted player: buys the next era with the E key.");
            _gesture.Enqueue((_frame + 1, input => input.KeyPress(Key.E)));
        }
        else
        {
            Log.Info("Scripted player: buys the next era with the era button.");
            Click(era.ScreenBounds.Center);
        }
    }

    /// <summary>Drags the next payable card (of the kind, when one is named) onto the planet; the first one after the intro is photographed held.</summary>
    private void PlayCard(float seat, CardKind? kind)
    {
        int slots = MatchInterfaceProbe.HandSlots;
        for (int i = 0; i < slots; i++)
        {
            int slot = (_nextSlot + i) % slots;
            if (!MatchInterfaceProbe.TryGetCard(slot, out var card) || !card.Playable || !card.Ready || kind is { } k && card.Kind != k) continue;
            _nextSlot = slot + 1;
            var target = DropPoint(seat, card.Kind);
            bool shootHeld = !_midShot && Now - _gameplayStarted > 8.0;
            Drag(card.ScreenBounds.Center, target, shootHeld ? "mid.png" : null);
            _cardsPlayed++;
            _cardsSinceEra++;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Scripted player: drags the {card.Kind.ToString().ToLowerInvariant()} card of slot {slot + 1} ({card.Cost} coins) onto the planet at ({target.X:0}, {target.Y:0})."));
            return;
        }
    }

    /// <summary>
    /// Where a card is let go: beside the own town on a side taken at random, further out for a spell; where that
    /// point is not drawn in the upper part of the screen (the planet turned or zoomed), the middle above the hand.
    /// </summary>
    private Vector2 DropPoint(float seat, CardKind kind)
    {
        float side = _choice.Next(2) == 0 ? -1f : 1f;
        float offset = kind switch
        {
            CardKind.Building => 4f,
            CardKind.Spell => 28f + _choice.Next(20),
            _ => 12f,
        };
        var screen = Engine.Screen;
        if (MatchInterfaceProbe.TryGetPlanetPointOnScreen(seat + side * offset, 0.15f, out var point)
            && point.X > screen.Width * 0.05f && point.X < screen.Width * 0.95f && point.Y > screen.Height * 0.12f && point.Y < screen.Height * 0.55f)
            return point;
        return new Vector2(screen.Width * (0.5f + side * 0.12f), screen.Height * 0.3f);
    }

    private void TurnPlanet()
    {
        var screen = Engine.Screen;
        float y = screen.Height * 0.3f;
        float from = screen.Width * 0.62f, to = screen.Width * 0.38f;
        if (_turns % 2 == 1) (from, to) = (to, from);
        _turns++;
        Log.Info("Scripted player: turns the planet with a drag.");
        int at = _frame + 1;
        _gesture.Enqueue((at, input =>
        {
            input.PointerMove(new Vector2(from, y));
            input.PointerDown(new Vector2(from, y));
        }));
        for (int i = 1; i <= 8; i++)
        {
            float x = from + (to - from) * i / 8f;
            _gesture.Enqueue((at + i, input => input.PointerMove(new Vector2(x, y))));
        }
        _gesture.Enqueue((at + 9, input => input.PointerUp(new Vector2(to, y))));
    }

    // ---- screenshots ----

    /// <summary>
    /// A picture of the fullest planet so far, replaced when clearly more units fight; never with a card in flight over
    /// it. The first unit on the planet gives the first picture, so a short match that never fills still has one.
    /// </summary>
    private void ShootFight()
    {
        if (_gesture.Count > 0 || !MatchInterfaceProbe.HandAtRest) return;
        int units = MatchInterfaceProbe.LiveUnits;
        if (units == 0) return;
        bool first = _fightShotUnits == 0;
        if (!first && (units < FightShotMinimum || units < _fightShotUnits * 5 / 4 || Now - _fightShotAt < 3.0)) return;
        _fightShotUnits = units;
        _fightShotAt = Now;
        Shoot("fight.png");
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Scripted player: {units} units on the planet."));
    }

    private void Shoot(string name)
    {
        string path = Path.Combine(_shots, name);
        try
        {
            _host!.WriteScreenshot(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot: could not be written to {path}: {ex.Message}");
        }
    }

    // ---- input ----

    private void PressElement(string name)
    {
        if (!MatchInterfaceProbe.TryFindElement(name, out var element)) return;
        _lastPress = RealNow;
        Log.Info("Scripted player: presses '" + element.Text + "'.");
        Click(element.ScreenBounds.Center);
    }

    private void Click(Vector2 at)
    {
        _gesture.Enqueue((_frame + 1, input =>
        {
            input.PointerMove(at);
            input.PointerDown(at);
        }));
        _gesture.Enqueue((_frame + 3, input => input.PointerUp(at)));
    }

    private void Wheel(float steps)
    {
        var screen = Engine.Screen;
        var over = new Vector2(screen.Width * 0.5f, screen.Height * 0.4f);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Scripted player: turns the mouse wheel {steps} steps."));
        _gesture.Enqueue((_frame + 1, input =>
        {
            input.PointerMove(over);
            input.Wheel(steps);
        }));
    }

    /// <summary>Picks a card up, carries it over eight frames, holds it over the target (where a picture may be taken) and lets go.</summary>
    private void Drag(Vector2 from, Vector2 to, string? heldShot)
    {
        int at = _frame + 1;
        _gesture.Enqueue((at, input =>
        {
            input.PointerMove(from);
            input.PointerDown(from);
        }));
        for (int i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            _gesture.Enqueue((at + i, input => input.PointerMove(p)));
        }
        if (heldShot is not null)
        {
            _gesture.Enqueue((at + 14, _ =>
            {
                _midShot = true;
                Shoot(heldShot);
            }));
        }
        _gesture.Enqueue((at + 16, input => input.PointerUp(to)));
    }

    private void RunGesture()
    {
        var input = Engine.Input.Inject;
        while (_gesture.Count > 0 && _gesture.Peek().Frame <= _frame) _gesture.Dequeue().Act(input);
    }

    /// <summary>A card still held when the match ends is let go where it is.</summary>
    private void ReleaseHeldGesture()
    {
        if (_gesture.Count == 0) return;
        _gesture.Clear();
        Engine.Input.Inject.PointerUp(Engine.Input.PointerPosition);
    }
}
