using System.Numerics;
using Karst;

namespace HotUpdateScripts.Game;

/// <summary>A shot in flight: an entity whose glowing model comes from the instance pool. Main thread.</summary>
public sealed class Shot : EntityBase
{
    public const string Model = "Assets/HotUpdateResources/Prefab/Shot.template.json";

    public Vector3 Position { get; private set; }

    public Vector3 Direction { get; private set; }

    /// <summary>How far the shot may still fly.</summary>
    public float Range { get; private set; }

    public void Launch(Vector3 from, Vector3 direction, float range)
    {
        Position = from;
        Direction = direction;
        Range = range;
        position = from;
        InstantiateModel(Model);
    }

    /// <summary>Moves the shot by <paramref name="distance"/> along its direction.</summary>
    public void Advance(float distance)
    {
        Position += Direction * distance;
        Range -= distance;
        position = Position;
    }
}
