namespace Karst.ContentBuilder;

/// <summary>Input the build refuses, or a step that cannot be done; the message says which and why, for the person who runs the build.</summary>
internal sealed class BuildException(string message, Exception? inner = null) : Exception(message, inner);
