using Karst.Engine;
using Karst.Engine.UI;

namespace Karst;

/// <summary>The pieces of the UI the shell builds in code rather than from a scene (the error panel, the store login dialog).</summary>
internal static class BuiltUI
{
    /// <summary>A new UI object named <paramref name="name"/>, laid out in <paramref name="parent"/>'s rectangle.</summary>
    public static RectTransform Child(string name, Transform parent)
    {
        var rect = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent, keepWorldPosition: false);
        return rect;
    }

    /// <summary>A text of <paramref name="size"/> on <paramref name="rect"/>'s object, aligned by <paramref name="alignment"/>; it takes no pointer, so what lies under it stays clickable.</summary>
    public static Text Label(RectTransform rect, int size, TextAnchor alignment)
    {
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
