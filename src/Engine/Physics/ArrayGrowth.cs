namespace Karst.Engine.Physics;

/// <summary>Grows the step's reused arrays: at least doubling, so that a world that grows resizes rarely.</summary>
internal static class ArrayGrowth
{
    /// <summary>Makes <paramref name="array"/> at least <paramref name="size"/> long, keeping its items.</summary>
    public static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, Math.Max(size, array.Length * 2));
        }
    }
}
