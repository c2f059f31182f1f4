namespace Karst.Engine.Scenes;

/// <summary>Single replaces every loaded scene (objects kept across scenes stay); additive adds the scene.</summary>
public enum LoadSceneMode
{
    Single,
    Additive,
}
