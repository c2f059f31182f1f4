namespace Karst.Engine.Animation;

/// <summary>
/// A curve through keys, evaluated as a cubic Hermite spline: between two neighbouring keys the
/// value moves from the left key's value to the right key's with the left key's out-tangent and the
/// right key's in-tangent, both scaled by the time between the keys. Before the first key the curve
/// holds the first key's value, after the last key the last key's value; an empty curve is 0.
/// A plain record (one stored field, <see cref="Keys"/>) that scenes and JSON records can store.
/// Not thread-safe: use it from one thread at a time, normally the main thread.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// The keys in order of time. The curve's own operations keep the order; keys assigned here
    /// directly (a serialiser reading a scene) are put in order on the curve's next use.
    /// </summary>
    public Keyframe[] Keys = [];

    // The array last seen in order: a new array in Keys is checked once, then trusted.
    [NonSerialized]
    private Keyframe[]? orderedKeys;

    public AnimationCurve()
    {
    }

    /// <summary>A curve through <paramref name="keys"/>, given in any order (keys at equal times keep theirs).</summary>
    public AnimationCurve(params IEnumerable<Keyframe> keys)
    {
        Keys = [.. keys.OrderBy(k => k.Time)];
        orderedKeys = Keys;
    }

    /// <summary>The number of keys.</summary>
    public int Length => Ordered.Length;

    /// <summary>The key at <paramref name="index"/>, in order of time.</summary>
    /// <exception cref="IndexOutOfRangeException">No key has that index.</exception>
    public Keyframe this[int index] => Ordered[index];

    private Keyframe[] Ordered
    {
        get
        {
            if (!ReferenceEquals(Keys, orderedKeys))
            {
                Keys ??= [];
                if (!IsOrdered(Keys))
                {
                    Keys = [.. Keys.OrderBy(k => k.Time)];
                }
                orderedKeys = Keys;
            }
            return Keys;
        }
    }

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new(new Keyframe(timeStart, valueStart, slope, slope), new Keyframe(timeEnd, valueEnd, slope, slope));
    }

    /// <summary>An S-shaped curve that starts and ends flat (smooth step) between the two keys.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A flat curve of <paramref name="value"/> with keys at both times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Adds a key in order of time and returns its index; returns -1 and adds nothing when a key
    /// already has that time.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        var keys = Ordered;
        var index = 0;
        while (index < keys.Length && keys[index].Time < key.Time)
        {
            index++;
        }
        if (index < keys.Length && keys[index].Time == key.Time)
        {
            return -1;
        }
        Keys = [.. keys.AsSpan(0, index), key, .. keys.AsSpan(index)];
        orderedKeys = Keys;
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Removes the key at <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No key has that index.</exception>
    public void RemoveKey(int index)
    {
        var keys = Ordered;
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Length);
        Keys = [.. keys.AsSpan(0, index), .. keys.AsSpan(index + 1)];
        orderedKeys = Keys;
    }

    /// <summary>The curve's value at <paramref name="time"/>; NaN counts as a time before the first key.</summary>
    public float Evaluate(float time)
    {
        var keys = Ordered;
        if (keys.Length == 0)
        {
            return 0f;
        }
        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }
        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }
        // The segment's left key is the last key at or before the time; its right key is later.
        int low = 0, high = last;
        while (high - low > 1)
        {
            var middle = (low + high) >>> 1;
            if (keys[middle].Time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }
        return Segment(keys[low], keys[high], time);
    }

    private static float Segment(Keyframe left, Keyframe right, float time)
    {
        var outSlope = left.OutTangent;
        var inSlope = right.InTangent;
        if (float.IsInfinity(outSlope) || float.IsInfinity(inSlope))
        {
            return left.Value;
        }
        var span = right.Time - left.Time;
        var s = (time - left.Time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2 * s3) - (3 * s2) + 1;
        var h10 = s3 - (2 * s2) + s;
        var h01 = (3 * s2) - (2 * s3);
        var h11 = s3 - s2;
        return (h00 * left.Value) + (h10 * span * outSlope) + (h01 * right.Value) + (h11 * span * inSlope);
    }

    private static bool IsOrdered(Keyframe[] keys)
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                return false;
            }
        }
        return true;
    }
}
