using BenchmarkDotNet.Attributes;
using Karst.Engine.Hosting;
using Karst.Engine.Timing;

namespace Karst.Benchmarks.Services;

/// <summary>
/// One frame of the timer service with 10,000 interval timers (intervals of 16 to 1015 ms, so some
/// come due every frame) and 1,000 frame-delta listeners, against the same callbacks driven from a
/// plain array of timer records. Both sides step the same headless frame first, so the ratio shows
/// the cost of the service's linked chains; the service must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class TimerWalkBenchmarks
{
    private const int Timers = 10_000;
    private const int Listeners = 1_000;

    private HeadlessHost host = null!;
    private TimeMgr service = null!;
    private PlainTimer[] plainTimers = null!;
    private CallBackIntFloat[] plainListeners = null!;
    private float lastFrame;
    private float sink;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        service = TimeMgr.Instance;
        service.Awake();
        service.Update();
        CallBackIntFloat onTimer = (_, t2) => sink += t2;
        CallBackIntFloat onDelta = (_, t2) => sink -= t2;
        plainTimers = new PlainTimer[Timers];
        for (var i = 0; i < Timers; i++)
        {
            var interval = 16 + i % 1000;
            TimeMgr.AddInterEvent(onTimer, interval, -1);
            plainTimers[i] = new PlainTimer { Interval = interval, Back = onTimer };
        }
        plainListeners = new CallBackIntFloat[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            service.AddEvent(TimeState.Float, onDelta);
            plainListeners[i] = onDelta;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainArrayFrame()
    {
        host.Step();
        var now = Time.ScaledTime * 1000f;
        foreach (var timer in plainTimers)
        {
            if (now - timer.LastTime >= timer.Interval)
            {
                timer.LastTime += timer.Interval;
                timer.Back(0, now);
            }
        }
        var delta = now - lastFrame;
        lastFrame = now;
        foreach (var listener in plainListeners)
        {
            listener(0, delta);
        }
        return sink;
    }

    [Benchmark]
    public float TimerServiceFrame()
    {
        host.Step();
        service.Update();
        return sink;
    }

    private sealed class PlainTimer
    {
        public float LastTime;
        public int Interval;
        public CallBackIntFloat Back = null!;
    }
}
