using Karst.Engine;
using Karst.Engine.Scenes;

namespace Karst;

/// <summary>Loads a scene of the installed package by its build index, replacing the loaded scenes; for use as a button action.</summary>
public sealed class BuildinSceneLoader : Behaviour
{
    /// <summary>Starts loading the package's scene <paramref name="sceneIndex"/> over frames.</summary>
    public void Load(int sceneIndex) => SceneManager.LoadSceneAsync(sceneIndex, LoadSceneMode.Single);
}
