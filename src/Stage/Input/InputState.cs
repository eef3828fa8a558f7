using System;
using System.Collections.Generic;
using System.Numerics;

namespace Stage.Input;

/// <summary>One finger (the mouse's left button is finger 0). Screen positions are pixels, origin top-left, y down.</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>Down now (or released this frame: see <see cref="Up"/>).</summary>
    public bool IsDown { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Down { get; internal set; }

    /// <summary>Went up this frame.</summary>
    public bool Up { get; internal set; }

    /// <summary>Set by the UI toolkit when the finger went down over an element that takes pointer input.</summary>
    public bool StartedOverGui { get; set; }

    /// <summary>Seconds since the finger went down (unscaled).</summary>
    public float Age { get; internal set; }

    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>
    /// How far the finger turned about <paramref name="screenCenter"/> since the last frame: degrees,
    /// counter-clockwise on the screen positive, in (−180, 180]. 0 in the frame it went down.
    /// </summary>
    public float TwistDegrees(Vector2 screenCenter) => Gestures.TwistDegrees(LastScreenPosition, ScreenPosition, screenCenter);
}

/// <summary>
/// Keyboard, fingers, wheel and secondary-button drag for the current frame. Devices and tests feed it through
/// <see cref="InputInjector"/>; queued events take effect at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly Dictionary<int, Finger> _fingerByIndex = new();
    private readonly List<Finger> _fingers = new();
    private readonly List<Finger> _released = new();
    private readonly Queue<InputEvent> _queue = new();
    private readonly object _queueGate = new();

    public InputState() => Inject = new InputInjector(this);

    public InputInjector Inject { get; }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>Fingers down this frame, plus those that went up this frame (with <see cref="Finger.Up"/> set).</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    /// <summary>
    /// Fingers held down; with <paramref name="includeReleased"/> also those that went up this frame (so a finger's
    /// own up event still counts it); without those that went down over the interface when
    /// <paramref name="ignoreStartedOverGui"/> is set.
    /// </summary>
    public int CountFingers(bool ignoreStartedOverGui = false, bool includeReleased = false)
    {
        int n = 0;
        for (int i = 0; i < _fingers.Count; i++)
            if (Counts(_fingers[i], ignoreStartedOverGui, includeReleased)) n++;
        return n;
    }

    /// <summary>Fills <paramref name="into"/> with the fingers <see cref="CountFingers"/> counts, in the order they went down.</summary>
    public void GetFingers(List<Finger> into, bool ignoreStartedOverGui = false, bool includeReleased = false)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < _fingers.Count; i++)
            if (Counts(_fingers[i], ignoreStartedOverGui, includeReleased)) into.Add(_fingers[i]);
    }

    private static bool Counts(Finger f, bool ignoreStartedOverGui, bool includeReleased) =>
        (f.IsDown || (includeReleased && f.Up)) && !(ignoreStartedOverGui && f.StartedOverGui);

    /// <summary>
    /// The pinch of this frame: above 1 when the held fingers spread apart (their mean distance from their centre
    /// now over that of the last frame, for two or more fingers), times <see cref="Gestures.WheelNotchScale"/> to the
    /// power of the wheel's notches times <paramref name="wheelSensitivity"/> (away from the user is above 1).
    /// 1 when nothing pinched.
    /// </summary>
    public float PinchScale(float wheelSensitivity = 1f, bool ignoreStartedOverGui = false)
    {
        float scale = 1f;
        int n = 0;
        Vector2 now = Vector2.Zero, before = Vector2.Zero;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (!Counts(f, ignoreStartedOverGui, false)) continue;
            now += f.ScreenPosition;
            before += f.LastScreenPosition;
            n++;
        }
        if (n >= 2)
        {
            now /= n;
            before /= n;
            float spreadNow = 0f, spreadBefore = 0f;
            for (int i = 0; i < _fingers.Count; i++)
            {
                var f = _fingers[i];
                if (!Counts(f, ignoreStartedOverGui, false)) continue;
                spreadNow += Vector2.Distance(f.ScreenPosition, now);
                spreadBefore += Vector2.Distance(f.LastScreenPosition, before);
            }
            if (spreadBefore > 0.5f && spreadNow > 0.5f) scale = spreadNow / spreadBefore;
        }
        if (WheelDelta != 0f && wheelSensitivity != 0f) scale *= MathF.Pow(Gestures.WheelNotchScale, WheelDelta * wheelSensitivity);
        return scale;
    }

    /// <summary>Fingers currently held down.</summary>
    public int TouchCount => CountFingers();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPresent { get; private set; }

    /// <summary>Mouse-wheel steps this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    public bool SecondaryHeld { get; private set; }

    /// <summary>Pointer movement this frame while the secondary (right) button is held.</summary>
    public Vector2 SecondaryDragDelta { get; private set; }

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;

    internal void Enqueue(in InputEvent e)
    {
        lock (_queueGate) _queue.Enqueue(e);
    }

    /// <summary>Applies the queued events: the state of the new frame.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        Array.Clear(_down);
        Array.Clear(_up);
        WheelDelta = 0f;
        SecondaryDragDelta = Vector2.Zero;
        foreach (var f in _released) { _fingers.Remove(f); _fingerByIndex.Remove(f.Index); }
        _released.Clear();
        foreach (var f in _fingers)
        {
            f.Down = false;
            f.LastScreenPosition = f.ScreenPosition;
            f.Age += unscaledDelta;
        }

        lock (_queueGate)
        {
            while (_queue.Count > 0) Apply(_queue.Dequeue());
        }
    }

    /// <summary>Raises the finger events of this frame (after the UI has seen the pointer).</summary>
    internal void RaiseFingerEvents()
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var f = _fingers[i];
            if (f.Down) FingerDown?.Invoke(f);
            if (f.IsDown && !f.Down && !f.Up) FingerUpdate?.Invoke(f);
            if (f.Up) FingerUp?.Invoke(f);
        }
    }

    private void Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                if (!_held[(int)e.Key]) _down[(int)e.Key] = true;
                _held[(int)e.Key] = true;
                break;
            case InputEventKind.KeyUp:
                if (_held[(int)e.Key]) _up[(int)e.Key] = true;
                _held[(int)e.Key] = false;
                break;
            case InputEventKind.TouchDown:
            {
                if (_fingerByIndex.TryGetValue(e.Finger, out var existing) && existing.IsDown && !existing.Up) break;
                if (existing is not null) { _fingers.Remove(existing); _released.Remove(existing); }
                var f = new Finger(e.Finger)
                {
                    ScreenPosition = e.Position, LastScreenPosition = e.Position, StartScreenPosition = e.Position,
                    IsDown = true, Down = true,
                };
                _fingerByIndex[e.Finger] = f;
                _fingers.Add(f);
                if (e.Finger == 0) { PointerPosition = e.Position; PointerPresent = true; }
                break;
            }
            case InputEventKind.TouchMove:
                if (_fingerByIndex.TryGetValue(e.Finger, out var moving) && !moving.Up) moving.ScreenPosition = e.Position;
                if (e.Finger == 0) { PointerPosition = e.Position; PointerPresent = true; }
                break;
            case InputEventKind.TouchUp:
                if (_fingerByIndex.TryGetValue(e.Finger, out var up) && !up.Up)
                {
                    up.ScreenPosition = e.Position;
                    up.Up = true;
                    up.IsDown = false;
                    _released.Add(up);
                }
                if (e.Finger == 0) PointerPosition = e.Position;
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                PointerPresent = true;
                if (_fingerByIndex.TryGetValue(0, out var f0) && !f0.Up) f0.ScreenPosition = e.Position;
                break;
            case InputEventKind.PointerLeave:
                PointerPresent = false;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Value;
                break;
            case InputEventKind.SecondaryDown:
                SecondaryHeld = true;
                break;
            case InputEventKind.SecondaryUp:
                SecondaryHeld = false;
                break;
            case InputEventKind.SecondaryDrag:
                if (SecondaryHeld) SecondaryDragDelta += e.Position;
                break;
        }
    }
}

internal enum InputEventKind
{
    KeyDown, KeyUp, TouchDown, TouchMove, TouchUp, PointerMove, PointerLeave, Wheel, SecondaryDown, SecondaryUp, SecondaryDrag,
}

internal readonly record struct InputEvent(InputEventKind Kind, Key Key, int Finger, Vector2 Position, float Value);

/// <summary>Feeds input into the next frame. The window host uses it for real devices; tests use it directly.</summary>
public sealed class InputInjector
{
    private readonly InputState _state;

    internal InputInjector(InputState state) => _state = state;

    public void KeyDown(Key key) => _state.Enqueue(new InputEvent(InputEventKind.KeyDown, key, 0, default, 0f));
    public void KeyUp(Key key) => _state.Enqueue(new InputEvent(InputEventKind.KeyUp, key, 0, default, 0f));

    /// <summary>Presses and releases a key within the next frame: it reads as down that frame.</summary>
    public void KeyPress(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void TouchDown(int finger, Vector2 position) => _state.Enqueue(new InputEvent(InputEventKind.TouchDown, Key.None, finger, position, 0f));
    public void TouchMove(int finger, Vector2 position) => _state.Enqueue(new InputEvent(InputEventKind.TouchMove, Key.None, finger, position, 0f));
    public void TouchUp(int finger, Vector2 position) => _state.Enqueue(new InputEvent(InputEventKind.TouchUp, Key.None, finger, position, 0f));

    /// <summary>The mouse: finger 0.</summary>
    public void PointerDown(Vector2 position) => TouchDown(0, position);
    public void PointerUp(Vector2 position) => TouchUp(0, position);
    public void PointerMove(Vector2 position) => _state.Enqueue(new InputEvent(InputEventKind.PointerMove, Key.None, 0, position, 0f));
    public void PointerLeave() => _state.Enqueue(new InputEvent(InputEventKind.PointerLeave, Key.None, 0, default, 0f));
    public void Wheel(float steps) => _state.Enqueue(new InputEvent(InputEventKind.Wheel, Key.None, 0, default, steps));
    public void SecondaryDown() => _state.Enqueue(new InputEvent(InputEventKind.SecondaryDown, Key.None, 0, default, 0f));
    public void SecondaryUp() => _state.Enqueue(new InputEvent(InputEventKind.SecondaryUp, Key.None, 0, default, 0f));
    public void SecondaryDrag(Vector2 delta) => _state.Enqueue(new InputEvent(InputEventKind.SecondaryDrag, Key.None, 0, delta, 0f));
}
