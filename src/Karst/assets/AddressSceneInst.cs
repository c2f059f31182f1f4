using Karst.Bundles;
using Karst.Engine;

namespace Karst;

/// <summary>
/// One scene load through the bundle manager, started when it is made; its callback gets the scene's
/// name when the load completes. The handle (and so the scene's bundle) is held while the scene is
/// shown and released once a later load has replaced it; a failed load releases its own at once.
/// </summary>
public sealed class AddressSceneInst
{
    /// <summary>The load whose scene is shown: the one that completed last.</summary>
    private static AddressSceneInst? shown;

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
    public void LoadSceneSuccess(AsyncOperation _request)
    {
        var request = (SceneRequest)_request;
        if (request.Error.Length > 0)
        {
            request.Release();
        }
        else
        {
            // The scene shown before has been replaced: its bundle may go.
            shown?.m_SceneAssetAsyncRequest?.Release();
            shown = this;
        }
        m_SceneInitSuccessCb?.Invoke(request.SceneName);
    }
}
