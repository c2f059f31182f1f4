/*
 * Plays tweens in a headless host whose frames last 0.1 s, so a duration in a test is a known
 * number of frames: 0.5 s is five. Value builds a linear tween on the value field, Record steps
 * the host and notes that field after each frame, and the expected lists follow by hand
 * arithmetic. Nothing moves until a test steps the host or, in the allocation test, advances the
 * runner itself. xUnit makes a new instance for each test, so the host and the field start fresh.
 */
using System.Numerics;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;
using Karst.Engine.Timing;
using Karst.Engine.Tweening;

namespace Karst.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDeltaSeconds: 0.1);
    private float value;

    public void Dispose() => host.Dispose();

    private Tweener<float> Value(float end, float duration) => Tweens.To(() => value, v => value = v, end, duration).SetEase(Ease.Linear);

    private List<float> Record(int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            // Rounding to three decimals hides the float error of adding up 0.1 s steps, so the
            // lists can be compared exactly.
            seen.Add(MathF.Round(value, 3));
        }
        return seen;
    }

    /// <summary>
    /// The shares follow from the curve formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// InBounce at 0.5 is 1 minus the 0.765625 of OutBounce. Back and elastic curves leave the
    /// range 0 to 1 on their way, so a share below 0 or above 1 is right for them.
    /// </summary>
    public static TheoryData<Ease, float, float> Curves => new()
    {
        // curve, progress, share of the way
        { Ease.Linear, 0.3f, 0.3f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InSine, 0.5f, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.OutSine, 0.5f, MathF.Sin(MathF.PI / 4f) },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.InOutBounce, 0.25f, 0.1171875f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Each_curve_starts_at_0_ends_at_1_and_passes_its_known_point(Ease ease, float progress, float share)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(share, Easing.Evaluate(ease, progress), 4);
    }

    [Fact]
    public void A_tween_moves_from_its_start_to_its_end_once_per_frame_and_calls_its_completion_once()
    {
        value = 2f;
        var completed = 0;
        var tween = Value(12f, 0.5f).OnComplete(() => completed++);

        // Ten units in five frames make 2 a frame, from 2 up to 12. The sixth frame shows that the
        // value rests at its end, and it would expose a second completion.
        Assert.Equal([4f, 6f, 8f, 10f, 12f, 12f], Record(6));
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_delayed_vector_tween_reads_its_start_when_the_delay_ends()
    {
        var mover = new SceneObject("Mover");
        var tween = mover.Transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).SetDelay(0.2f);
        // This frame lies inside the 0.2 s delay, so the position set after it still becomes the
        // start. The third frame is then half-way from 4 to 10, at 7; a start read when the tween
        // was made would be 0 and give 5.
        host.Step();
        mover.Transform.LocalPosition = new Vector3(4, 0, 0);
        host.Step(2);

        Assert.Equal(new Vector3(4, 0, 0), tween.StartValue);
        Assert.Equal(7f, mover.Transform.LocalPosition.X, 4);
        host.Step();
        Assert.Equal(10f, mover.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f, 10f })] // a round that ends exactly on a frame gives way to the next
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f, 0f })]
    public void Loops_restart_or_go_back(LoopType loopType, float[] expected)
    {
        value = 0f;
        // Two rounds of 0.2 s fill four frames, and the fifth shows the value at rest. Yoyo plays
        // its second round backwards, so it rests at the start value 0 and not at 10.
        Value(10f, 0.2f).SetLoops(2, loopType);

        Assert.Equal(expected, Record(5));
    }

    [Fact]
    public void A_tween_that_loops_forever_never_completes()
    {
        var completed = false;
        var tween = Value(1f, 0.1f).SetLoops(-1).OnComplete(() => completed = true);

        // Fifty frames of 0.1 s are fifty whole rounds, each of them a chance to complete by
        // mistake.
        host.Step(50);

        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.True(float.IsPositiveInfinity(tween.TotalDuration));
    }

    [Fact]
    public void A_tween_on_unscaled_time_plays_while_the_time_scale_pauses_the_game()
    {
        var paused = 0f;
        Tweens.To(() => paused, v => paused = v, 1f, 0.2f).SetEase(Ease.Linear);
        Value(1f, 0.2f).SetIgnoreTimeScale();
        // Set once both tweens exist, so the pause has to reach tweens that were made before it.
        // Two frames are 0.2 s of unscaled time, the full length of one tween and no time at all
        // for the other.
        Time.TimeScale = 0f;

        host.Step(2);

        Assert.Equal(0f, paused);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Killing_by_target_stops_its_tweens_and_completing_jumps_them_to_their_end()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        var completed = new List<string>();
        a.TweenLocalScale(new Vector3(2), 1f).OnComplete(() => completed.Add("a"));
        b.TweenLocalScale(new Vector3(3), 1f).OnComplete(() => completed.Add("b"));
        host.Step();

        // Kill returns the number of tweens it stopped. Without complete, the scale stays where
        // the single frame left it and the completion is not called; with it, the scale jumps to 3
        // and the completion runs.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.Equal(1, Tweens.Kill(b, complete: true));
        // Two seconds outlast the 1 s of either tween, so one that was still playing would reach
        // its end here.
        host.Step(20);

        Assert.True(a.LocalScale.X is > 1f and < 2f);
        Assert.Equal(new Vector3(3), b.LocalScale);
        Assert.Equal(["b"], completed);
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_order_with_intervals_joins_and_callbacks()
    {
        var other = 0f;
        var log = new List<string>();
        // Join starts beside the part appended before it, so the first step lasts as long as its
        // longer tween: 0.4 s. The interval runs to 0.5 s, the callback fires there, and the last
        // tween ends at 0.7 s, which is frame 7.
        var sequence = Tweens.Sequence()
            .Append(Value(10f, 0.2f).OnComplete(() => log.Add($"first@{Time.FrameCount}")))
            .Join(Tweens.To(() => other, v => other = v, 4f, 0.4f).SetEase(Ease.Linear))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add($"callback@{Time.FrameCount}"))
            .Append(Value(0f, 0.2f));
        sequence.OnComplete(() => log.Add($"done@{Time.FrameCount}"));

        Assert.Equal(0.7f, sequence.Duration, 4);
        // The nested tweens play as parts of the sequence and are not counted on their own.
        Assert.Equal(1, Tweens.PlayingCount);
        var seen = Record(8);

        // The last part takes its start when its turn comes, so it falls from 10 to 0. The field
        // was 0 when that tween was built, and a start read then would leave nothing to move.
        Assert.Equal([5f, 10f, 10f, 10f, 10f, 5f, 0f, 0f], seen);
        Assert.Equal(4f, other);
        Assert.Equal(["first@2", "callback@5", "done@7"], log);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_with_an_error_and_the_others_go_on()
    {
        var errors = new MemoryLogSink();
        EngineLog.AddSink(errors);
        try
        {
            // The exception has to stop at this tween: if it escaped the frame, Step would throw
            // and the tween below would not reach 1.
            Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
            Value(1f, 0.2f);

            host.Step(2);

            Assert.Equal(1f, value);
            Assert.Contains(errors.Messages(LogLevel.Error), e => e.Contains("setter broke", StringComparison.Ordinal));
        }
        finally
        {
            // Sinks are registered on a static log, so one left behind would go on collecting
            // errors from later tests.
            EngineLog.RemoveSink(errors);
        }
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var values = new float[100];
        for (var i = 0; i < values.Length; i++)
        {
            // A copy for each round of the loop. Lambdas that captured i would share one variable,
            // which is 100 after the loop and outside the array.
            var index = i;
            Tweens.To(() => values[index], v => values[index] = v, 1f, 100f).SetLoops(-1, LoopType.Yoyo);
        }
        var runner = Karst.Engine.Lifecycle.World.Current.Tweens;
        // One advance before measuring keeps the cost of the tweens' first frame out of the count.
        runner.Advance(0.016f, 0.016f);

        var (allocated, rounds) = SteadyAllocation.Measure(() =>
        {
            for (var frame = 0; frame < 100; frame++)
            {
                runner.Advance(0.016f, 0.016f);
            }
        });

        Assert.True(allocated == 0, rounds);
    }
}
