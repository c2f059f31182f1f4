namespace Karst.Engine;

/// <summary>Whether a by-name message that no component receives is reported as an error.</summary>
public enum SendMessageOptions
{
    /// <summary>A message that finds no receiver logs an error.</summary>
    RequireReceiver,

    /// <summary>A message that finds no receiver is dropped silently.</summary>
    DontRequireReceiver,
}
