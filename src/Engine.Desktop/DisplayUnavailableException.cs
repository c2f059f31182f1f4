namespace Karst.Engine.Desktop;

/// <summary>Thrown when a window is asked for but no display can show one.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
