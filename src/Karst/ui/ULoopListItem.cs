using Karst.Engine;

namespace Karst;

/// <summary>
/// One row object of a <see cref="ULoopListView"/>: script code derives from it and fills the row's
/// object (made from the list's template) for the entry it is bound to. The list makes one per row
/// object, calls <see cref="OnCreate"/> once, then <see cref="OnBind"/> each time the object shows an
/// entry (scrolled into view, moved to another index by an insert or a removal, or given new data),
/// and <see cref="OnRecycle"/> when it leaves the view. A row may set its own height in
/// <see cref="OnBind"/> (its rectangle's height after the call is the row's height). Main thread only.
/// </summary>
public abstract class ULoopListItem
{
    /// <summary>The row's object, a copy of the list's template.</summary>
    public SceneObject gameObject { get; private set; } = null!;

    /// <summary>The row object's rectangle.</summary>
    public RectTransform rectTransform { get; private set; } = null!;

    /// <summary>The list the row belongs to.</summary>
    public ULoopListView listView { get; private set; } = null!;

    /// <summary>The index of the entry shown, or -1 while the row is not shown.</summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The data of the entry shown (none while the row is not shown).</summary>
    public object? Data { get; internal set; }

    /// <summary>Called once, after the row's object has been made: find the row's parts here.</summary>
    public virtual void OnCreate()
    {
    }

    /// <summary>Shows the entry <paramref name="index"/> with its <paramref name="data"/>.</summary>
    public abstract void OnBind(int index, object? data);

    /// <summary>Called when the row leaves the view; its object is moved out of sight and kept for another entry.</summary>
    public virtual void OnRecycle()
    {
    }

    internal void Attach(ULoopListView owner, SceneObject row)
    {
        listView = owner;
        gameObject = row;
        rectTransform = (RectTransform)row.Transform;
    }
}
