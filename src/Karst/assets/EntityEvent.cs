using Karst.Engine;

namespace Karst;

/// <summary>
/// Work an entity holds until its model arrives: a parent change, a sibling index or any action.
/// Parent and sibling changes are kept as values, so that queuing them makes nothing for the
/// collector to take (effects queue a parent change at every play).
/// </summary>
internal readonly struct EntityEvent
{
    private enum Kind : byte
    {
        Run,
        Parent,
        Sibling,
    }

    private readonly Action? action;
    private readonly Transform? parent;
    private readonly bool worldSpace;
    private readonly int siblingIndex;
    private readonly Kind kind;

    private EntityEvent(Kind kind, Action? action, Transform? parent, bool worldSpace, int siblingIndex)
    {
        this.kind = kind;
        this.action = action;
        this.parent = parent;
        this.worldSpace = worldSpace;
        this.siblingIndex = siblingIndex;
    }

    public static EntityEvent Run(Action action) => new(Kind.Run, action, null, false, 0);

    public static EntityEvent Parent(Transform? parent, bool worldSpace) => new(Kind.Parent, null, parent, worldSpace, 0);

    public static EntityEvent Sibling(int index) => new(Kind.Sibling, null, null, false, index);

    /// <summary>Does the work on the entity, whose model is there now.</summary>
    public void Apply(EntityBase entity)
    {
        switch (kind)
        {
            case Kind.Parent:
                entity.SetParent(parent, worldSpace);
                break;
            case Kind.Sibling:
                entity.SetSiblingIndex(siblingIndex);
                break;
            default:
                action!();
                break;
        }
    }
}
