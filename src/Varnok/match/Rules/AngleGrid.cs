using System;

namespace Brokmoor.Varnok.Gameplay.Rules;

/// <summary>
/// Objects of a pass put in buckets of the circle, each <c>width</c> degrees wide, to find those near an angle without
/// walking every object: two angles less than the width apart are in the same or in neighbouring buckets. Each
/// bucket holds its objects' indices in ascending order. Built anew by each pass that uses it; reuses its arrays.
/// </summary>
internal sealed class AngleGrid
{
    /// <summary>
    /// What to add to a window's half-width for the bucket width: far more than single-precision rounding of the
    /// window's bounds (a few ten-thousandths of a degree below 720).
    /// </summary>
    public const float Slack = 0.01f;

    // Wider buckets would put a quarter of the circle in each: the plain scan is as good then.
    private const float MaxWidth = 90f;

    private float _width;
    private int _bucketCount;
    private int[] _starts = new int[2];
    private int[] _buckets = Array.Empty<int>();
    private int[] _soleGroups = new int[1];

    /// <summary>The objects' indices, bucket by bucket.</summary>
    public int[] Items { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// Puts the first <paramref name="count"/> angles in buckets. False (and the grid unusable) when the width is not
    /// a positive number of at most 90 degrees or an angle lies outside [0, 360).
    /// </summary>
    public bool Build(float[] angles, int count, float bucketWidth)
    {
        if (!(bucketWidth > 0f && bucketWidth <= MaxWidth)) return false;
        _width = bucketWidth;
        _bucketCount = (int)(GameplayObject.FullCircle / bucketWidth) + 1;
        if (_starts.Length < _bucketCount + 1) _starts = new int[_bucketCount + 1];
        if (_buckets.Length < count)
        {
            int size = Math.Max(count, Math.Max(64, _buckets.Length * 2));
            _buckets = new int[size];
            Items = new int[size];
        }

        Array.Clear(_starts, 0, _bucketCount + 1);
        for (int i = 0; i < count; i++)
        {
            float angle = angles[i];
            if (!(angle >= 0f && angle < GameplayObject.FullCircle)) return false;
            int bucket = BucketOf(angle);
            _buckets[i] = bucket;
            _starts[bucket + 1]++;
        }
        for (int b = 0; b < _bucketCount; b++) _starts[b + 1] += _starts[b];
        // Filled in index order, so each bucket's slice ascends; starts[b] runs up to the bucket's end meanwhile.
        for (int i = 0; i < count; i++) Items[_starts[_buckets[i]]++] = i;
        for (int b = _bucketCount; b > 0; b--) _starts[b] = _starts[b - 1];
        _starts[0] = 0;
        return true;
    }

    /// <summary>
    /// Notes, for every bucket, the one group (a small number the caller gives each object, such as its owner's) that all
    /// its objects share, or that there is none (an empty bucket, or several groups).
    /// </summary>
    public void NoteGroups(int[] groups)
    {
        if (_soleGroups.Length < _bucketCount) _soleGroups = new int[_bucketCount];
        for (int b = 0; b < _bucketCount; b++)
        {
            int sole = NoGroup;
            for (int p = _starts[b]; p < _starts[b + 1]; p++)
            {
                int group = groups[Items[p]];
                if (p == _starts[b]) sole = group;
                else if (group != sole)
                {
                    sole = NoGroup;
                    break;
                }
            }
            _soleGroups[b] = sole;
        }
    }

    /// <summary>What <see cref="SoleGroup"/> gives for a bucket without one group.</summary>
    public const int NoGroup = -1;

    /// <summary>The group all objects of the slice's bucket share (as <see cref="NoteGroups"/> found it), or <see cref="NoGroup"/>.</summary>
    public int SoleGroupAt(int sliceStart, int sliceEnd) =>
        sliceStart < sliceEnd ? _soleGroups[_buckets[Items[sliceStart]]] : NoGroup;

    /// <summary>The slices of <see cref="Items"/> of the angle's bucket and its two neighbours (empty past either end).</summary>
    public void Around(float angle, out int a, out int aEnd, out int b, out int bEnd, out int c, out int cEnd)
    {
        int bucket = BucketOf(angle);
        Slice(bucket - 1, out a, out aEnd);
        Slice(bucket, out b, out bEnd);
        Slice(bucket + 1, out c, out cEnd);
    }

    /// <summary>The slice of <see cref="Items"/> of the angle's bucket and its two neighbours, one after the other.</summary>
    public void Span(float angle, out int from, out int to)
    {
        int bucket = BucketOf(angle);
        from = _starts[bucket > 0 ? bucket - 1 : 0];
        to = _starts[bucket + 1 < _bucketCount ? bucket + 2 : _bucketCount];
    }

    private int BucketOf(float angle)
    {
        int bucket = (int)(angle / _width);
        return bucket < 0 ? 0 : bucket >= _bucketCount ? _bucketCount - 1 : bucket;
    }

    private void Slice(int bucket, out int start, out int end)
    {
        if (bucket < 0 || bucket >= _bucketCount)
        {
            start = end = 0;
            return;
        }
        start = _starts[bucket];
        end = _starts[bucket + 1];
    }
}
