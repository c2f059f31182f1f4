namespace Karst;

/// <summary>Work for the main thread's next frame: an action and the argument it is called with.</summary>
public readonly record struct NoDelayedQueueItem(Action<object?> action, object? param);

/// <summary>Work for the main thread once the game time reaches <paramref name="time"/> seconds.</summary>
public readonly record struct DelayedQueueItem(float time, Action<object?> action, object? param);
