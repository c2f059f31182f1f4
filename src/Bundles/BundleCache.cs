using Karst.Engine.Bundles;

namespace Karst.Bundles;

/// <summary>
/// The lifetime of the bundles in use: one entry per bundle with its use count (requests and the
/// bundles that depend on it), opened with everything it needs, synchronously or over frames, and
/// unloaded with its assets when its last use goes. It knows bundles by name only; the manager says
/// how a name is opened. Main thread only.
/// </summary>
internal sealed class BundleCache(
    Func<string, IReadOnlyList<string>> dependenciesOf,
    Func<string, AssetBundle?> open,
    Func<string, AssetBundleLoadOperation> openAsync)
{
    private readonly Dictionary<string, LoadedBundle> bundles = new(StringComparer.Ordinal);

    /// <summary>Takes one use of a bundle's entry, making it (and taking a use of each bundle it needs) on first use.</summary>
    public LoadedBundle Acquire(string name)
    {
        if (!bundles.TryGetValue(name, out var entry))
        {
            var dependencies = dependenciesOf(name).Select(Acquire).ToArray();
            entry = new LoadedBundle(name, dependencies);
            bundles[name] = entry;
        }
        entry.UseCount++;
        return entry;
    }

    /// <summary>Gives one use back; the last one unloads the bundle (its loaded assets are destroyed) and gives back its uses of what it needs.</summary>
    public void Release(LoadedBundle entry)
    {
        if (entry.Dropped || --entry.UseCount > 0)
        {
            return;
        }
        entry.Dropped = true;
        bundles.Remove(entry.Name);
        entry.Bundle?.Unload(true);
        entry.Bundle = null;
        foreach (var dependency in entry.Dependencies)
        {
            Release(dependency);
        }
    }

    /// <summary>Opens a bundle and what it needs now; the error, or none.</summary>
    public string? OpenNow(LoadedBundle entry)
    {
        if (entry.Ready)
        {
            return null;
        }
        foreach (var dependency in entry.Dependencies)
        {
            if (OpenNow(dependency) is { } error)
            {
                return error;
            }
        }
        entry.Bundle ??= open(entry.Name);
        if (entry.Bundle is null)
        {
            return CannotOpen(entry.Name);
        }
        entry.Ready = true;
        return null;
    }

    /// <summary>Opens a bundle and what it needs over frames, then calls <paramref name="done"/> with the first error or none.</summary>
    public void OpenLater(LoadedBundle entry, Action<string?> done)
    {
        if (entry.Ready)
        {
            done(null);
            return;
        }
        entry.Waiters.Add(done);
        if (entry.Opening)
        {
            return;
        }
        entry.Opening = true;
        var pending = entry.Dependencies.Count + 1;
        string? firstError = null;
        void Step(string? error)
        {
            firstError ??= error;
            if (--pending > 0)
            {
                return;
            }
            entry.Opening = false;
            entry.Ready |= firstError is null && entry.Bundle is not null;
            var waiters = entry.Waiters.ToArray();
            entry.Waiters.Clear();
            foreach (var waiter in waiters)
            {
                waiter(entry.Ready ? null : firstError ?? CannotOpen(entry.Name));
            }
        }
        foreach (var dependency in entry.Dependencies)
        {
            OpenLater(dependency, Step);
        }
        if (entry.Bundle is not null)
        {
            Step(null);
            return;
        }
        var operation = openAsync(entry.Name);
        operation.Completed += _ =>
        {
            var opened = operation.AssetBundle;
            if (entry.Dropped || entry.Bundle is not null)
            {
                // Released meanwhile, or opened by a synchronous load in the meantime.
                opened?.Unload(true);
            }
            else
            {
                entry.Bundle = opened;
            }
            Step(entry.Bundle is null ? CannotOpen(entry.Name) : null);
        };
    }

    /// <summary>Unloads every bundle with its assets, whatever its uses; late opens close what they open.</summary>
    public void UnloadAll()
    {
        foreach (var entry in bundles.Values)
        {
            entry.Dropped = true;
            entry.Bundle?.Unload(true);
            entry.Bundle = null;
        }
        bundles.Clear();
    }

    private static string CannotOpen(string name) => $"The bundle '{name}' could not be opened (see the log).";
}
