using Karst.Engine;
using Karst.Engine.Assets;
using Karst.Engine.Hosting;
using Karst.Engine.Logging;

namespace Karst.Bundles.Tests.Support;

/// <summary>A headless host, test content, a fresh manager over it, and the engine log in memory.</summary>
public abstract class EngineFixture : IDisposable
{
    private readonly ILogSink[] sinksBefore = [.. EngineLog.Sinks];

    protected EngineFixture()
    {
        EngineLog.SetSinks(Log);
        Host = new HeadlessHost(AppPaths.Under(Content.Root));
        Manager = new BundleManager
        {
            ProjectFolder = Content.ProjectFolder,
            UpdateFolder = Content.UpdateFolder,
            BuiltInFolder = Content.BuiltInFolder,
        };
    }

    protected TestContent Content { get; } = new();

    protected HeadlessHost Host { get; }

    protected BundleManager Manager { get; }

    protected MemoryLogSink Log { get; } = new();

    /// <summary>Runs frames until the operation is done, giving workers time to hand their results over.</summary>
    protected void Await(AsyncOperation operation) =>
        Assert.True(Host.RunUntil(() => operation.IsDone, 200, TimeSpan.FromMilliseconds(200)), "the operation did not finish");

    protected BundleRequest InitializeOk()
    {
        var request = Manager.Initialize();
        Await(request);
        Assert.Equal("", request.Error);
        return request;
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetDatabase.Resolver = null;
        EngineLog.SetSinks(sinksBefore);
        Content.Dispose();
        GC.SuppressFinalize(this);
    }
}
