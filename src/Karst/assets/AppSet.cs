using System.Numerics;
using Karst.Engine;
using Karst.Engine.Timing;

namespace Karst;

/// <summary>Device and frame settings mapped to the engine's, tall-screen detection and the top adapter. Main thread only.</summary>
public static class AppSet
{
    /// <summary>Screens at least this much taller than wide are tall screens.</summary>
    public const float TallScreenRatio = 1.9f;

    /// <summary>A flag that script code sets and reads.</summary>
    public static bool lowPhone;

    /// <summary>A value that script code sets and reads.</summary>
    public static float Score;

    /// <summary>True once <see cref="InfinityDisplay"/> found a tall screen.</summary>
    public static bool IsInfinityDisplay;

    /// <summary>How far <see cref="TopAdapter"/> moves top elements down; 0 on a tall screen.</summary>
    public static float DownDis = 200;

    /// <summary>Multi-touch, vertical sync off, the target frame rate, running in the background and the screen sleep time-out, in that order.</summary>
    public static void AppConstSet(bool _multiTouchEnabled, int _targetFrameRate, bool _runBackground, int _sleepTimeout)
    {
        Input.MultiTouchEnabled = _multiTouchEnabled;
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = _targetFrameRate;
        Application.RunInBackground = _runBackground;
        Screen.SleepTimeout = _sleepTimeout;
    }

    /// <summary>The quality level, then the fixed physics step in seconds.</summary>
    public static void QuilatySet(int _quality, float _fixedDelaTime)
    {
        QualitySettings.Level = _quality;
        Time.FixedDeltaTime = _fixedDelaTime;
    }

    /// <summary>A screen whose height over width is at least 1.9 is tall: top elements then need no moving down.</summary>
    public static void InfinityDisplay()
    {
        if ((float)Screen.Height / Screen.Width >= TallScreenRatio)
        {
            IsInfinityDisplay = true;
            DownDis = 0;
        }
        else
        {
            IsInfinityDisplay = false;
        }
    }

    /// <summary>Moves a top element down by <see cref="DownDis"/>.</summary>
    public static void TopAdapter(RectTransform _tran)
    {
        var position = _tran.AnchoredPosition;
        _tran.AnchoredPosition = new Vector2(position.X, position.Y - DownDis);
    }

    /// <summary>The game's time scale becomes <paramref name="_scale"/> (0 pauses).</summary>
    public static void ChangeTimeScale(int _scale) => Time.TimeScale = _scale;

    /// <summary>Does nothing.</summary>
    public static void MemorySize()
    {
    }
}
