using Karst.Bundles;
using Karst.Engine;

namespace Karst;

/// <summary>One scene load through the bundle manager, started when it is made; its callback gets the scene's name when the load completes.</summary>
public sealed class AddressSceneInst
{
    internal SceneInitSuccessCb? m_SceneInitSuccessCb;

    internal SceneRequest? m_SceneAssetAsyncRequest;

    /// <summary>Starts loading the scene at <paramref name="_sceneName"/> (a full scene address), replacing the loaded scenes.</summary>
    public AddressSceneInst(string _sceneName, SceneInitSuccessCb? _sceneLoadCb)
    {
        LoadScene(_sceneName, _sceneLoadCb);
    }

    public void LoadScene(string _sceneName, SceneInitSuccessCb? initCb)
    {
        m_SceneInitSuccessCb = initCb;
        m_SceneAssetAsyncRequest = BundleManager.Instance.LoadSceneAsync(_sceneName, additive: false);
        m_SceneAssetAsyncRequest.Completed += LoadSceneSuccess;
    }

    /// <summary>The load's progress, 0 to 1.</summary>
    public float GetProgress() => m_SceneAssetAsyncRequest?.Progress ?? 0f;

    /// <summary>The completion handler: the callback, if any, gets the scene's name (the address's file name without its extension).</summary>
    public void LoadSceneSuccess(AsyncOperation _request) => m_SceneInitSuccessCb?.Invoke(((SceneRequest)_request).SceneName);
}
