using System.Numerics;
using Karst;
using Karst.Engine;
using Karst.Engine.UI;
using Main.UIFrame;

namespace HotUpdateScripts.UI;

/// <summary>
/// What the game's UI panels share: each is a root rectangle of the arena scene that moves, at its
/// start, into its ordered layer of the UI root's canvas (which the start scene brought and which
/// outlives scene changes), centred and sized as the canvas; its parts are reached by path, or by name
/// through the panel's <see cref="UIOutlet"/>. Main thread.
/// </summary>
public static class Panel
{
    /// <summary>Moves <paramref name="panel"/>'s object into the canvas layer <paramref name="order"/> (larger numbers draw on top).</summary>
    public static void Mount(Behaviour panel, int order)
    {
        var rect = (RectTransform)panel.Transform;
        UIRoot.SetParent(rect, order);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the object at <paramref name="path"/> below <paramref name="panel"/>.</summary>
    /// <exception cref="InvalidOperationException">There is none: the scene and the code disagree.</exception>
    public static T Part<T>(this Behaviour panel, string path) where T : class =>
        panel.Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"The panel '{panel.Name}' has no {typeof(T).Name} at '{path}'.");

    /// <summary>The component of type <typeparamref name="T"/> on the object that <paramref name="outlet"/> names <paramref name="name"/>.</summary>
    /// <exception cref="InvalidOperationException">It names none: the scene and the code disagree.</exception>
    public static T Part<T>(this UIOutlet outlet, string name) where T : class =>
        outlet.Get<T>(name) ?? throw new InvalidOperationException($"The outlet of '{outlet.Name}' names no {typeof(T).Name} '{name}'.");

    /// <summary>The button at <paramref name="path"/>, with <paramref name="onClick"/> added to its clicks.</summary>
    public static Button Button(this Behaviour panel, string path, UICallback onClick)
    {
        var button = panel.Part<Button>(path);
        button.OnClick.AddListener(onClick);
        return button;
    }
}
