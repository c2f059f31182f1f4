/*
 * Pins down how an animation curve is evaluated, edited and saved. A table of named curves feeds
 * one theory that compares Evaluate with values worked out by hand, inside segments, on keys and
 * beyond both ends. The remaining tests cover key order, which holds after AddKey, after RemoveKey
 * and after direct assignment to Keys, and a JSON round trip that must keep keys and results
 * unchanged.
 */
using Karst.Engine.Animation;
using Karst.Engine.Json;

namespace Karst.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Factories rather than curves, so each case evaluates a fresh instance and the theory data
    /// can stay plain strings and floats that name it.
    /// </summary>
    private static readonly Dictionary<string, Func<AnimationCurve>> Curves = new()
    {
        ["flat keys"] = () => new(new Keyframe(0, 0), new Keyframe(0.25f, 0.6f), new Keyframe(1, 0.3f)),
        ["tangents only"] = () => new(new Keyframe(0, 0, 0, 1), new Keyframe(2, 0, 1, 0)),
        ["values and tangents"] = () => new(new Keyframe(1, 2, 0, 4), new Keyframe(3, 10, -2, 0)),
        ["linear"] = () => AnimationCurve.Linear(0, 0, 2, 4),
        ["ease in out"] = () => AnimationCurve.EaseInOut(0, 10, 1, 20),
        ["constant"] = () => AnimationCurve.Constant(0, 1, 5),
        ["step"] = () => new(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3)),
        ["one key"] = () => new(new Keyframe(2, 7)),
        ["empty"] = () => new(),
    };

    // Expected values worked out by hand from h00 = 2s³ − 3s² + 1, h10 = s³ − 2s² + s,
    // h01 = 3s² − 2s³, h11 = s³ − s², value = h00·v0 + h10·Δt·out0 + h01·v1 + h11·Δt·in1.
    public static TheoryData<string, float, float> Values => new()
    {
        { "flat keys", -1f, 0f },
        { "flat keys", 0f, 0f },
        { "flat keys", 0.125f, 0.3f },
        { "flat keys", 0.25f, 0.6f },
        { "flat keys", 0.4375f, 0.553125f },
        { "flat keys", 0.625f, 0.45f },
        { "flat keys", 1f, 0.3f },
        { "flat keys", 5f, 0.3f },
        { "flat keys", float.NaN, 0f },
        { "tangents only", 0.5f, 0.1875f },
        { "tangents only", 1f, 0f },
        { "tangents only", 1.5f, -0.1875f },
        { "values and tangents", 2f, 7.5f },
        { "values and tangents", 0f, 2f },
        { "values and tangents", 4f, 10f },
        { "linear", 0.5f, 1f },
        { "linear", 1.5f, 3f },
        { "ease in out", 0.25f, 11.5625f },
        { "ease in out", 0.5f, 15f },
        { "constant", 0.5f, 5f },
        { "step", 0.99f, 1f },
        { "step", 1f, 3f },
        { "one key", 0f, 7f },
        { "one key", 9f, 7f },
        { "empty", 3f, 0f },
    };

    /// <summary>
    /// Example from "flat keys" at 0.4375: the segment runs from 0.25 to 1, so s = 0.25 and h01 =
    /// 0.15625, giving 0.6 - 0.3 * 0.15625 = 0.553125. Outside the keys the nearest end value
    /// holds, NaN gives the first key's value and an empty curve gives 0. An infinite out tangent
    /// keeps the left value right up to the next key, so "step" is still 1 at 0.99.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Evaluates_the_hermite_segment_and_holds_the_end_values(string curve, float time, float expected)
    {
        Assert.Equal(expected, Curves[curve]().Evaluate(time), 5);
    }

    [Fact]
    public void Keys_stay_in_order_of_time()
    {
        // The keys are passed in reverse, so the indexes below are right only if the constructor
        // sorts them.
        var curve = new AnimationCurve(new Keyframe(1, 10), new Keyframe(0, 0));

        // AddKey returns the index where the key landed. A time already taken gives -1 and leaves
        // the old key alone, which is why the value at time 1 stays 10 and not 99.
        Assert.Equal(2, curve.AddKey(2, 20));
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 5)));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal([0f, 0.5f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10f, curve[2].Value);

        curve.RemoveKey(1);

        Assert.Equal(3, curve.Length);
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(3));
    }

    [Fact]
    public void Keys_assigned_directly_are_put_in_order_on_next_use()
    {
        // With every tangent equal to 1, the sorted keys (0, 0) and (1, 1) give the straight line
        // value = time, so 0.25 maps to 0.25. Unsorted keys would not.
        var curve = new AnimationCurve { Keys = [new Keyframe(1, 1, 1, 1), new Keyframe(0, 0, 1, 1)] };

        Assert.Equal(0.25f, curve.Evaluate(0.25f), 5);
        Assert.Equal(0f, curve[0].Time);

        // Null is accepted as no keys: the length is 0 and evaluation gives 0 instead of throwing.
        curve.Keys = null!;

        Assert.Equal(0, curve.Length);
        Assert.Equal(0f, curve.Evaluate(1));
    }

    [Fact]
    public void A_curve_is_a_plain_record_for_json()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1.5f), new Keyframe(0.25f, 0.6f), new Keyframe(1, 0.3f, -1, 0));

        var json = JsonRecords.ToJson(curve);
        var copy = JsonRecords.FromJson<AnimationCurve>(json);

        // The prefix fixes the field names, their order and the number format, so a change to any
        // of them breaks this test even if the round trip still works.
        Assert.StartsWith("""{"Keys":[{"Time":0.0,"Value":0.0,"InTangent":0.0,"OutTangent":1.5},""", json, StringComparison.Ordinal);
        Assert.Equal(curve.Keys, copy.Keys);
        Assert.Equal(curve.Evaluate(0.1f), copy.Evaluate(0.1f));
    }
}
