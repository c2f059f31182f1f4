namespace Karst.Engine.Hosting;

/// <summary>
/// How long the phases of one frame took: the whole frame, the behaviours' FixedUpdate calls and the
/// physics steps of its fixed steps, the Update and LateUpdate phases, and the host's drawing (the
/// <see cref="FrameLoop.Render"/> handlers). What is left of <see cref="Total"/> is the clocks,
/// starts, tweens, routines, main-thread work, destroys and end-of-frame hooks.
/// </summary>
public readonly record struct FrameTimings(TimeSpan Total, TimeSpan FixedUpdate, TimeSpan Physics, TimeSpan Update, TimeSpan LateUpdate, TimeSpan Render);
