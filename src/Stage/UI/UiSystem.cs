using System;
using System.Collections.Generic;
using System.Numerics;
using Stage.Core;
using Stage.Input;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.UI;

/// <summary>
/// Canvases: layout, pointer events on elements and drawing in canvas order, overlays last.
/// <para>
/// Each frame runs a UI pass (layouts, element rectangles, group alpha and input flags, draw order) before the
/// pointer is dispatched and again before drawing. Pointer dispatch, per finger (finger 0 is the mouse, which
/// also hovers without a button): a click sends enter (when the pointer arrives), down, up, click; a press that
/// moves at least <see cref="DragThreshold"/> pixels from where it went down, over an element with a drag handler,
/// sends down, begin drag, drag (that frame and every later frame the finger moves), then up and end drag at the
/// release, and no click. Up goes to the object that took down; click only when the release is over the object
/// that would take the click at the press. Touch fingers other than 0 enter on down and exit after up.
/// </para>
/// </summary>
public sealed class UiSystem
{
    /// <summary>The draw-list layer of the lowest canvas; canvases take consecutive layers.</summary>
    public const int CanvasLayerBase = 1000;

    /// <summary>The draw-list layer of the lowest overlay canvas.</summary>
    public const int OverlayLayerBase = 100000;

    private readonly List<Canvas> _canvases = new();     // every enabled canvas
    private readonly List<Canvas> _roots = new();        // root canvases in draw order, as of the last pass
    private readonly List<PointerTrack> _tracks = new();
    private readonly List<SceneObject> _scratchChain = new();
    private readonly UiDrawContext _draw = new();
    private int _screenW, _screenH;

    internal UiSystem(Core.Engine engine) => Engine = engine;

    internal Core.Engine Engine { get; }

    /// <summary>Pixels a pressed finger must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Counts UI passes; a graphic placed in the latest pass carries this stamp.</summary>
    public int PassCount { get; private set; }

    /// <summary>Root canvases in draw order (overlays last), as of the last pass.</summary>
    public IReadOnlyList<Canvas> Canvases => _roots;

    internal void Register(Canvas canvas)
    {
        if (canvas.Registered) return;
        canvas.Registered = true;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        if (!canvas.Registered) return;
        canvas.Registered = false;
        _canvases.Remove(canvas);
    }

    // ------------------------------------------------------------------ pass

    /// <summary>Runs the UI pass now: layouts and element rectangles are up to date when it returns.</summary>
    public void RebuildNow() => RunPass();

    private void RunPass()
    {
        PassCount++;
        if (PassCount == 0) PassCount = 1;
        _screenW = Engine.Screen.Width;
        _screenH = Engine.Screen.Height;
        CollectRoots();
        for (int i = 0; i < _roots.Count; i++) BuildCanvas(_roots[i]);
    }

    private void CollectRoots()
    {
        // Root-ness and sort keys can change at any time; the ordering work is a few comparisons per canvas.
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            bool root = true;
            for (var p = c.SceneObject.Parent; p is not null; p = p.Parent)
            {
                var outer = p.GetComponent<Canvas>();
                if (outer is not null && outer.IsActiveAndEnabled) { root = false; break; }
            }
            c.IsRoot = root;
            if (root) _roots.Add(c);
        }
        // Insertion sort: stable, no allocation, and the list is almost always already in order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var x = _roots[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(_roots[j], x) > 0)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = x;
        }
    }

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        int c = a.Overlay.CompareTo(b.Overlay);
        if (c != 0) return c;
        c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    private void BuildCanvas(Canvas canvas)
    {
        canvas.Graphics.Clear();
        float scale = canvas.ComputeScale(_screenW, _screenH);
        var size = canvas.Size;
        var rect = new RectF(0f, 0f, size.X, size.Y);
        // Canvas units (y up, origin bottom-left) to screen pixels (y down, origin top-left).
        var toScreen = new Matrix3x2(scale, 0f, 0f, -scale, 0f, _screenH);
        VisitNode(canvas, canvas.SceneObject, rect, toScreen, 1f, true, true, canvas.PointerHitTesting, false, default, isCanvasRoot: true);
    }

    private void VisitNode(Canvas canvas, SceneObject obj, RectF parentRect, in Matrix3x2 parentToScreen, float alpha, bool interactable,
        bool blocks, bool hitTesting, bool hasClip, RectF clip, bool isCanvasRoot = false)
    {
        RectTransform? rt = null;
        LayoutGroup? layout = null;
        ScrollView? scroll = null;
        int graphics = 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksPointer;
                    break;
                case LayoutGroup l when l.IsActiveAndEnabled: layout ??= l; break;
                case ScrollView s when s.IsActiveAndEnabled: scroll ??= s; break;
                case Canvas nested when !isCanvasRoot && nested.IsActiveAndEnabled: hitTesting &= nested.PointerHitTesting; break;
                case UiGraphic: graphics++; break;
            }
        }

        RectF rect;
        Matrix3x2 toScreen;
        if (isCanvasRoot)
        {
            rect = parentRect;
            toScreen = parentToScreen;
        }
        else
        {
            layout?.Fit(rt, parentRect);
            RectTransform.Place(rt, obj.Transform, parentRect, out rect, out var local);
            toScreen = local * parentToScreen;
        }
        if (rt is not null)
        {
            rt.Rect = rect;
            rt.LocalToScreen = toScreen;
            rt.PassStamp = PassCount;
        }
        layout?.Arrange(rect);

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsAlive) continue;
            if (c is UiControl control) control.UpdateState(interactable);
            if (graphics > 0 && c is UiGraphic g)
            {
                g.Rect = rect;
                g.LocalToScreen = toScreen;
                g.GroupAlpha = alpha;
                g.Canvas = canvas;
                g.HasClip = hasClip;
                g.Clip = clip;
                g.PassStamp = PassCount;
                g.HitEnabled = blocks && hitTesting && g.HitTestTarget;
                canvas.Graphics.Add(g);
            }
        }

        if (scroll is not null)
        {
            scroll.Clamp();
            if (scroll.ClipContent)
            {
                var bounds = RectTransform.BoundsOf(rect, toScreen);
                clip = hasClip ? clip.Intersect(bounds) : bounds;
                hasClip = true;
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || !child.IsAlive) continue;
            VisitNode(canvas, child, rect, toScreen, alpha, interactable, blocks, hitTesting, hasClip, clip);
        }
    }

    // ------------------------------------------------------------------ drawing

    internal void Render(DrawList list)
    {
        RunPass();
        _draw.List = list;
        int normal = 0, overlay = 0;
        for (int ci = 0; ci < _roots.Count; ci++)
        {
            var canvas = _roots[ci];
            _draw.Layer = canvas.Overlay ? OverlayLayerBase + overlay++ : CanvasLayerBase + normal++;
            var graphics = canvas.Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.IsActiveAndEnabled || g.GroupAlpha <= 0f) continue;
                _draw.Order = i;
                _draw.LocalToScreen = g.LocalToScreen;
                _draw.Clip = g.HasClip ? g.Clip : null;
                if (g.HasClip && (g.Clip.Width <= 0f || g.Clip.Height <= 0f)) continue;
                g.Draw(_draw);
            }
        }
        _draw.List = null!;
    }

    // ------------------------------------------------------------------ hit-testing

    /// <summary>The topmost graphic that takes the pointer at a screen point, as of the last pass; null over no UI.</summary>
    public UiGraphic? Raycast(Vector2 screen)
    {
        for (int ci = _roots.Count - 1; ci >= 0; ci--)
        {
            var graphics = _roots[ci].Graphics;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.HitEnabled || !g.IsActiveAndEnabled) continue;
                if (g.HasClip && !g.Clip.Contains(screen)) continue;
                if (!g.ScreenToLocal(screen, out var local)) continue;
                if (g.HitTest(local)) return g;
            }
        }
        return null;
    }

    /// <summary>True when a screen point is over an element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>The element under the mouse at the last dispatch, if any.</summary>
    public UiGraphic? HoveredGraphic => FindTrack(0)?.Event.Hit;

    /// <summary>
    /// The mouse cursor the interface asks for after the last dispatch: a grab while the mouse drags an element, a
    /// hand over an element that takes a click or a drag (and, for a control, is interactable), else the default. A
    /// press outside the interface that has moved past the drag threshold is a grab too.
    /// </summary>
    public PointerCursor Cursor { get; private set; }

    // ------------------------------------------------------------------ pointer dispatch

    private enum Kind { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll, AnyDrag }

    private sealed class PointerTrack
    {
        public PointerTrack(int finger) => Event = new PointerEvent(finger);

        public readonly PointerEvent Event;
        public readonly List<SceneObject> Hover = new();
        public bool Pressed;
        public bool EligibleForClick;
        public SceneObject? ClickTarget;
        public Vector2 LastPosition;
        public int Finger => Event.FingerIndex;
    }

    private PointerTrack? FindTrack(int finger)
    {
        for (int i = 0; i < _tracks.Count; i++)
            if (_tracks[i].Finger == finger) return _tracks[i];
        return null;
    }

    private PointerTrack GetTrack(int finger)
    {
        var t = FindTrack(finger);
        if (t is null)
        {
            t = new PointerTrack(finger);
            _tracks.Add(t);
        }
        return t;
    }

    /// <summary>Dispatches pointer events to elements for this frame's input.</summary>
    internal void ProcessPointer(InputState input)
    {
        RunPass();

        var mouse = GetTrack(0);
        if (input.PointerPresent)
        {
            var pos = input.PointerPosition;
            mouse.Event.Position = pos;
            UpdateHover(mouse, Raycast(pos));
        }
        else if (!mouse.Pressed)
        {
            UpdateHover(mouse, null);
        }

        var fingers = input.Fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var t = GetTrack(f.Index);
            if (f.Down)
            {
                var pos = f.StartScreenPosition;
                var hit = Raycast(pos);
                if (f.Index != 0)
                {
                    t.Event.Position = pos;
                    UpdateHover(t, hit);
                }
                Press(t, f, hit, pos);
            }
            if (t.Pressed)
            {
                if (f.ScreenPosition != t.LastPosition) Move(t, f);
                if (f.Up) Release(t, f);
            }
            if (f.Up && f.Index != 0) UpdateHover(t, null);
        }

        // A finger that vanished without an up (input reset) releases nothing but stops its drag quietly.
        for (int i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            if (t.Pressed && !HasFinger(fingers, t.Finger)) ResetPress(t);
        }

        if (input.WheelDelta != 0f && input.PointerPresent)
        {
            var target = FindHandler(mouse.Event.Hit?.SceneObject, Kind.Scroll);
            if (target is not null)
            {
                mouse.Event.ScrollDelta = input.WheelDelta;
                Send(target, Kind.Scroll, mouse.Event);
                mouse.Event.ScrollDelta = 0f;
            }
        }
        Cursor = CursorOf(mouse);
    }

    private PointerCursor CursorOf(PointerTrack mouse)
    {
        var e = mouse.Event;
        if (mouse.Pressed && e.IsDragging && e.DragTarget is not null) return PointerCursor.Grab;
        // A press outside the interface that moves drags the world behind it (the planet turns).
        if (mouse.Pressed && e.PressHit is null && Vector2.DistanceSquared(e.Position, e.PressPosition) >= DragThreshold * DragThreshold)
            return PointerCursor.Grab;
        var start = e.Hit?.SceneObject;
        if (start is null) return PointerCursor.Default;
        var target = FindHandler(start, Kind.Click) ?? FindHandler(start, Kind.AnyDrag);
        if (target is null) return PointerCursor.Default;
        return target.GetComponent<UiControl>() is { IsInteractable: false } ? PointerCursor.Default : PointerCursor.Hand;
    }

    private static bool HasFinger(IReadOnlyList<Finger> fingers, int index)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Index == index) return true;
        return false;
    }

    private void Press(PointerTrack t, Finger f, UiGraphic? hit, Vector2 pos)
    {
        var e = t.Event;
        f.StartedOverGui = hit is not null;
        t.Pressed = true;
        t.EligibleForClick = true;
        t.LastPosition = pos;
        e.Finger = f;
        e.Position = pos;
        e.PressPosition = pos;
        e.Delta = Vector2.Zero;
        e.IsDragging = false;
        e.Hit = hit;
        e.PressHit = hit;
        var start = hit?.SceneObject;
        var down = FindHandler(start, Kind.Down);
        t.ClickTarget = FindHandler(start, Kind.Click);
        e.PressTarget = down ?? t.ClickTarget;
        e.DragTarget = FindHandler(start, Kind.AnyDrag);
        if (down is not null) Send(down, Kind.Down, e);
    }

    private void Move(PointerTrack t, Finger f)
    {
        var e = t.Event;
        var pos = f.ScreenPosition;
        e.Position = pos;
        if (!e.IsDragging && e.DragTarget is not null &&
            Vector2.DistanceSquared(pos, e.PressPosition) >= DragThreshold * DragThreshold)
        {
            e.IsDragging = true;
            t.EligibleForClick = false;
            e.Delta = pos - t.LastPosition;
            if (IsLive(e.DragTarget)) Send(e.DragTarget, Kind.BeginDrag, e);
        }
        if (e.IsDragging && e.DragTarget is not null)
        {
            e.Delta = pos - t.LastPosition;
            if (IsLive(e.DragTarget)) Send(e.DragTarget, Kind.Drag, e);
        }
        t.LastPosition = pos;
    }

    private void Release(PointerTrack t, Finger f)
    {
        var e = t.Event;
        var pos = f.ScreenPosition;
        e.Position = pos;
        var hit = Raycast(pos);
        e.Hit = hit;
        if (e.PressTarget is not null && IsLive(e.PressTarget)) Send(e.PressTarget, Kind.Up, e);
        if (t.EligibleForClick && t.ClickTarget is not null && IsLive(t.ClickTarget) &&
            ReferenceEquals(FindHandler(hit?.SceneObject, Kind.Click), t.ClickTarget))
            Send(t.ClickTarget, Kind.Click, e);
        if (e.IsDragging && e.DragTarget is not null && IsLive(e.DragTarget)) Send(e.DragTarget, Kind.EndDrag, e);
        ResetPress(t);
    }

    private static void ResetPress(PointerTrack t)
    {
        var e = t.Event;
        t.Pressed = false;
        t.EligibleForClick = false;
        t.ClickTarget = null;
        e.Finger = null;
        e.PressTarget = null;
        e.DragTarget = null;
        e.PressHit = null;
        e.IsDragging = false;
        e.Delta = Vector2.Zero;
    }

    private void UpdateHover(PointerTrack t, UiGraphic? hit)
    {
        var e = t.Event;
        e.Hit = hit;
        var chain = _scratchChain;
        chain.Clear();
        for (var o = hit?.SceneObject; o is not null; o = o.Parent) chain.Add(o);

        var old = t.Hover;
        for (int i = 0; i < old.Count; i++)
        {
            var o = old[i];
            if (chain.Contains(o) || !IsLive(o)) continue;
            Send(o, Kind.Exit, e);
        }
        for (int i = 0; i < chain.Count; i++)
        {
            var o = chain[i];
            if (old.Contains(o)) continue;
            Send(o, Kind.Enter, e);
        }
        old.Clear();
        for (int i = 0; i < chain.Count; i++) old.Add(chain[i]);
    }

    private static bool IsLive(SceneObject o) => o.IsAlive && o.ActiveInHierarchy;

    private static SceneObject? FindHandler(SceneObject? start, Kind kind)
    {
        for (var o = start; o is not null; o = o.Parent)
            if (Handles(o, kind)) return o;
        return null;
    }

    private static bool Handles(SceneObject o, Kind kind)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (Is(c, kind)) return true;
        }
        return false;
    }

    private static bool Is(Component c, Kind kind) => kind switch
    {
        Kind.Enter => c is IPointerEnterTarget,
        Kind.Exit => c is IPointerExitTarget,
        Kind.Down => c is IPointerDownTarget,
        Kind.Up => c is IPointerUpTarget,
        Kind.Click => c is IPointerClickTarget,
        Kind.BeginDrag => c is IBeginDragTarget,
        Kind.Drag => c is IDragTarget,
        Kind.EndDrag => c is IEndDragTarget,
        Kind.Scroll => c is IScrollTarget,
        Kind.AnyDrag => c is IBeginDragTarget or IDragTarget or IEndDragTarget,
        _ => false,
    };

    /// <summary>Calls every enabled handler of <paramref name="kind"/> on the object. A handler that fails is logged; the rest still run.</summary>
    private static void Send(SceneObject o, Kind kind, PointerEvent e)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: (c as IPointerEnterTarget)?.PointerEnter(e); break;
                    case Kind.Exit: (c as IPointerExitTarget)?.PointerExit(e); break;
                    case Kind.Down: (c as IPointerDownTarget)?.PointerDown(e); break;
                    case Kind.Up: (c as IPointerUpTarget)?.PointerUp(e); break;
                    case Kind.Click: (c as IPointerClickTarget)?.PointerClick(e); break;
                    case Kind.BeginDrag: (c as IBeginDragTarget)?.BeginDrag(e); break;
                    case Kind.Drag: (c as IDragTarget)?.Drag(e); break;
                    case Kind.EndDrag: (c as IEndDragTarget)?.EndDrag(e); break;
                    case Kind.Scroll: (c as IScrollTarget)?.Scroll(e); break;
                }
            }
            catch (Exception ex)
            {
                Logging.Log.Exception(ex, $"UI: {kind} handler {c.GetType().Name} on '{o.Name}' failed");
            }
        }
    }
}
