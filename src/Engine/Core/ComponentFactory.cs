/*
 * Creates components by reflection and hands them back unattached; SceneObject.AddComponent checks
 * the type beforehand and attaches the result.
 */
namespace Karst.Engine;

/// <summary>Makes component instances with their parameterless constructor (public or not).</summary>
internal static class ComponentFactory
{
    public static Component Create(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"The component type '{type.FullName}' needs a parameterless constructor.", nameof(type));
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps whatever the constructor throws, so the inner exception is
            // unwrapped to show the real cause in the message.
            throw new InvalidOperationException($"The constructor of '{type.FullName}' failed: {e.InnerException.Message}", e.InnerException);
        }
    }
}
