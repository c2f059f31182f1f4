namespace Karst.ScriptRuntime.Registration;

/// <summary>
/// An engine object (usually a component) that carries a script object, as made by a
/// <see cref="CrossBindingAdaptor"/>. Searches for script objects on scene objects go through this.
/// </summary>
public interface IScriptObjectCarrier
{
    /// <summary>The carried script object; null while the carrier is being set up.</summary>
    object? ScriptObject { get; }
}
