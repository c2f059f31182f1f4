using Karst.Engine.Bundles;

namespace Karst.Bundles;

/// <summary>
/// A bundle the manager has in use: its open file once opened, the entries of the bundles it needs
/// (each holding one use for it), and the number of uses (requests and dependent bundles).
/// </summary>
internal sealed class LoadedBundle(string name, IReadOnlyList<LoadedBundle> dependencies)
{
    public string Name { get; } = name;

    public IReadOnlyList<LoadedBundle> Dependencies { get; } = dependencies;

    public int UseCount { get; set; }

    public AssetBundle? Bundle { get; set; }

    /// <summary>True once this bundle and all it needs are open.</summary>
    public bool Ready { get; set; }

    /// <summary>True while an asynchronous open of this bundle and its dependencies runs.</summary>
    public bool Opening { get; set; }

    /// <summary>True once its last use went (or the manager shut down); a late open then closes what it opened.</summary>
    public bool Dropped { get; set; }

    /// <summary>Who waits for the running open; each gets the first error, or none.</summary>
    public List<Action<string?>> Waiters { get; } = [];
}
