namespace Karst.Engine.Tweening;

/// <summary>A tween's plain callback (completion, or a point of a sequence); called on the main thread.</summary>
public delegate void TweenCallback();

/// <summary>Reads the tweened value; called on the main thread when a tween starts.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the tweened value; called on the main thread once per frame while a tween runs.</summary>
public delegate void TweenSetter<in T>(T value);
