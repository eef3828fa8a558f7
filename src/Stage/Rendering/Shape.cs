/*
 * Describes 2D regions as functions that return a signed distance, so that Painter.Fill can turn
 * the distance at a pixel centre into edge coverage. The static factories build leaf shapes; the
 * instance methods wrap existing shapes in new ones, which makes a tree whose Distance and Bounds
 * calls recurse down to the leaves. Nodes are not changed after construction, so one shape can
 * serve in several trees. Distance and Bounds must agree: Fill visits only Bounds plus a small
 * margin, so an inside point beyond that would not be painted.
 */
using System;
using System.Numerics;
using Stage.Mathematics;

namespace Stage.Rendering;

/// <summary>
/// A 2D shape for painting, as a signed distance in pixels: negative inside, positive outside, 0 on the edge.
/// Coordinates are those of a <see cref="Bitmap"/>: x right, y down, pixel centres at half units.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from <paramref name="p"/> to the edge.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>A rectangle that holds every inside point (used to limit painting).</summary>
    public abstract RectF Bounds { get; }

    public static Shape Circle(Vector2 center, float radius) => new CircleShape(center, radius);

    /// <summary>
    /// Nearly equal radii take the circle, whose distance is exact, in place of the ellipse's
    /// approximation.
    /// </summary>
    public static Shape Ellipse(Vector2 center, Vector2 radii) =>
        MathF.Abs(radii.X - radii.Y) < 1e-4f ? new CircleShape(center, radii.X) : new EllipseShape(center, radii);

    public static Shape Rectangle(RectF rect, float cornerRadius = 0f) => new RectangleShape(rect, cornerRadius);

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness) => new SegmentShape(a, b, thickness * 0.5f);

    /// <summary>A ring between two radii.</summary>
    public static Shape Ring(Vector2 center, float innerRadius, float outerRadius) =>
        Circle(center, (innerRadius + outerRadius) * 0.5f).Band(outerRadius - innerRadius);

    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Union);
    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Intersect);
    /// <summary>
    /// Order matters here, unlike in the other two: the receiver is kept and the argument is cut
    /// out of it.
    /// </summary>
    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Subtract);

    /// <summary>The shape grown outwards by <paramref name="amount"/> pixels (negative shrinks it).</summary>
    public Shape Expand(float amount) => new OffsetShape(this, amount);

    /// <summary>A band of <paramref name="width"/> pixels centred on the edge.</summary>
    public Shape Band(float width) => new BandShape(this, width * 0.5f);

    private sealed class CircleShape(Vector2 center, float radius) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, center) - radius;
        public override RectF Bounds => new(center.X - radius, center.Y - radius, radius * 2f, radius * 2f);
    }

    private sealed class EllipseShape(Vector2 center, Vector2 radii) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // First-order approximation of the distance; exact on the axes and good enough for edge smoothing.
            var q = p - center;
            // k0 is 1 on the edge, and k1 / k0 is the length of its gradient, so dividing k0 - 1
            // by that gives pixels. With radii (4, 2) and q = (6, 0): k0 = 1.5, k1 = 0.375, result
            // 2.
            float k0 = (q / radii).Length();
            float k1 = (q / (radii * radii)).Length();
            // At the centre both lengths are 0 and the division would give NaN; the nearest edge
            // there is the smaller radius away.
            if (k1 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
            return k0 * (k0 - 1f) / k1;
        }

        public override RectF Bounds => new(center.X - radii.X, center.Y - radii.Y, radii.X * 2f, radii.Y * 2f);
    }

    private sealed class RectangleShape(RectF rect, float cornerRadius) : Shape
    {
        /// <summary>
        /// Limited to half the shorter side so that opposite corner arcs cannot overlap: a 10 by 4
        /// rectangle asked for 5 gets 2.
        /// </summary>
        private readonly float _r = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);

        public override float Distance(Vector2 p)
        {
            var half = rect.Size * 0.5f;
            // Abs folds the four quadrants into one, and q is then measured from the centre of the
            // corner arc. For a 10 by 6 rectangle with radius 2 and p (6, 5) from its centre, q =
            // (3, 4), outside = 5 and the distance is 3.
            var q = Vector2.Abs(p - rect.Center) - half + new Vector2(_r);
            float outside = Vector2.Max(q, Vector2.Zero).Length();
            // Below zero only when both parts of q are negative, where outside is 0, so the two
            // terms never mix.
            float inside = MathF.Min(MathF.Max(q.X, q.Y), 0f);
            return outside + inside - _r;
        }

        public override RectF Bounds => rect;
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _points;
        private readonly RectF _bounds;

        public PolygonShape(Vector2[] points)
        {
            ArgumentNullException.ThrowIfNull(points);
            if (points.Length < 3) throw new ArgumentException("A polygon needs three points or more.", nameof(points));
            // Copied so that later writes to the caller's array cannot move the points away from
            // the bounds computed below.
            _points = (Vector2[])points.Clone();
            var min = _points[0];
            var max = _points[0];
            foreach (var v in _points)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
            _bounds = RectF.FromMinMax(min, max);
        }

        public override float Distance(Vector2 p)
        {
            var v = _points;
            // Holds the squared distance through the loop, so a single root at the end is enough.
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            // j trails i and starts at the last point, which brings in the closing edge.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // Position along the edge of the point nearest p, from 0 at v[i] to 1 at v[j]; the
                // clamp stops at the end points.
                float t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
                d = MathF.Min(d, (w - e * t).LengthSquared());
                // Even-odd crossing test for the sign.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                    inside = !inside;
            }
            float dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        }

        public override RectF Bounds => _bounds;
    }

    private sealed class SegmentShape(Vector2 a, Vector2 b, float halfThickness) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            // A segment of zero length would divide by zero; t = 0 makes it a disc around a.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + ab * t) - halfThickness;
        }

        public override RectF Bounds
        {
            get
            {
                var min = Vector2.Min(a, b) - new Vector2(halfThickness);
                var max = Vector2.Max(a, b) + new Vector2(halfThickness);
                return RectF.FromMinMax(min, max);
            }
        }
    }

    private sealed class CombinedShape(Shape a, Shape b, CombinedShape.Op op) : Shape
    {
        public enum Op { Union, Intersect, Subtract }

        /// <summary>
        /// Negating b swaps its inside and outside: a = -3 with b = -1 gives 1, so the point is cut
        /// away. The sign is right for all three, but the size can fall short of the true distance,
        /// for instance near corners where the two edges meet.
        /// </summary>
        public override float Distance(Vector2 p) => op switch
        {
            Op.Union => MathF.Min(a.Distance(p), b.Distance(p)),
            Op.Intersect => MathF.Max(a.Distance(p), b.Distance(p)),
            _ => MathF.Max(a.Distance(p), -b.Distance(p)),
        };

        /// <summary>
        /// Subtracting can only remove points, so the bounds of a still hold the result.
        /// </summary>
        public override RectF Bounds => op switch
        {
            Op.Union => RectF.FromMinMax(Vector2.Min(a.Bounds.Min, b.Bounds.Min), Vector2.Max(a.Bounds.Max, b.Bounds.Max)),
            Op.Intersect => a.Bounds.Intersect(b.Bounds),
            _ => a.Bounds,
        };
    }

    private sealed class OffsetShape(Shape inner, float amount) : Shape
    {
        public override float Distance(Vector2 p) => inner.Distance(p) - amount;

        public override RectF Bounds
        {
            get
            {
                var r = inner.Bounds;
                // A negative amount leaves the inner bounds as they are: larger than needed, but
                // still holding every inside point.
                float a = MathF.Max(amount, 0f);
                return new RectF(r.X - a, r.Y - a, r.Width + 2f * a, r.Height + 2f * a);
            }
        }
    }

    private sealed class BandShape(Shape inner, float halfWidth) : Shape
    {
        /// <summary>
        /// Abs makes both sides of the inner edge positive, so points within halfWidth of it come
        /// out negative. A ring from 4 to 10 is a circle of radius 7 with halfWidth 3; 5 from the
        /// centre gives 2 - 3 = -1.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - halfWidth;

        public override RectF Bounds
        {
            get
            {
                var r = inner.Bounds;
                return new RectF(r.X - halfWidth, r.Y - halfWidth, r.Width + 2f * halfWidth, r.Height + 2f * halfWidth);
            }
        }
    }
}
