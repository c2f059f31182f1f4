namespace Karst;

/// <summary>Called on the main thread with the scene's name once a scene load has completed.</summary>
public delegate void SceneInitSuccessCb(string _name);
