using System;
using System.Numerics;
using Stage.Mathematics;
using Stage.Rendering;

namespace Stage.Effects;

/// <summary>
/// A ribbon behind a moving object. Each frame (after the tweens) points older than <see cref="Time"/> seconds
/// drop off the tail; while <see cref="Emitting"/>, a point is added where the object is once it has moved
/// <see cref="MinVertexDistance"/> from the last one. The ribbon runs from the object (start width and colour)
/// through the points, newest first, to the oldest (end width and colour), by distance along it; its points are in
/// world space, so it stays behind when the object moves on or is re-parented. Every activation starts empty.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly PolylineMesh _mesh = new();
    private Vector2[] _points = new Vector2[16];
    private float[] _births = new float[16];
    private int _oldest;
    private int _count;
    private float _clock;
    private Vector2 _anchor;
    private bool _hasAnchor;
    private bool _emitting = true;
    private float _time = 1f;

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>World units the object moves before the next point is added.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; }

    /// <summary>The start width; setting it sets both widths.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public BlendMode Blend { get; set; }

    /// <summary>
    /// While on, points are added as the object moves and the ribbon reaches the object; while off, the points
    /// that are there age out. Turning it on again starts from where the object then is.
    /// </summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            if (value && !_emitting) _hasAnchor = false;
            _emitting = value;
        }
    }

    /// <summary>Points held, the object's own place not counted.</summary>
    public int PositionCount => _count;

    /// <summary>A held point: 0 is the oldest.</summary>
    public Vector2 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_oldest + index) % _points.Length];
    }

    /// <summary>Removes every point; the next frame starts the trail where the object is.</summary>
    public void Clear()
    {
        _count = 0;
        _oldest = 0;
        _hasAnchor = false;
    }

    internal void Simulate(float dt)
    {
        if (dt > 0f) _clock += dt;
        while (_count > 0 && _clock - _births[_oldest] >= _time)
        {
            _oldest = (_oldest + 1) % _points.Length;
            _count--;
        }
        if (!_emitting) return;
        var head = Head;
        if (!_hasAnchor)
        {
            Append(head);
            _anchor = head;
            _hasAnchor = true;
            return;
        }
        if (Vector2.DistanceSquared(head, _anchor) < MinVertexDistance * MinVertexDistance) return;
        // A trail that faded while standing still starts again from where it stood.
        if (_count == 0) Append(_anchor);
        Append(head);
        _anchor = head;
    }

    private Vector2 Head
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    private void Append(Vector2 point)
    {
        if (_count == _points.Length) Grow();
        int slot = (_oldest + _count) % _points.Length;
        _points[slot] = point;
        _births[slot] = _clock;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector2[_points.Length * 2];
        var births = new float[points.Length];
        for (int i = 0; i < _count; i++)
        {
            int from = (_oldest + i) % _points.Length;
            points[i] = _points[from];
            births[i] = _births[from];
        }
        _points = points;
        _births = births;
        _oldest = 0;
    }

    protected internal override void Render(DrawList list)
    {
        if (_count == 0 || (StartColor.A <= 0f && EndColor.A <= 0f)) return;
        _mesh.Clear();
        int newest = (_oldest + _count - 1) % _points.Length;
        if (_emitting)
        {
            var head = Head;
            if (head != _points[newest]) _mesh.Add(head);
        }
        for (int i = _count - 1; i >= 0; i--) _mesh.Add(_points[(_oldest + i) % _points.Length]);
        var vertices = _mesh.Build(false, StartWidth, EndWidth, StartColor, EndColor);
        list.AddTriangles(DrawSpace.World, SortingLayerId, SortingOrder, null, vertices, CurrentShaderParams, null, Blend);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
        SceneObject.Engine.Effects.Register(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        SceneObject.Engine.Effects.Unregister(this);
    }
}
