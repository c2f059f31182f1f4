using Karst.Engine;
using Karst.Engine.Serialization;

namespace Karst;

/// <summary>
/// The curves of each kind of HUD number, stored as two parallel lists (<c>_keys</c>, <c>_values</c>)
/// because stored data holds no dictionaries. After loading, the dictionary is rebuilt from the pairs
/// up to the shorter list's length; before storing nothing is done, so run-time changes to the
/// dictionary are not written back. Main thread only.
/// </summary>
public sealed class HudCurveDictionary : Dictionary<EHudType, HudCurve>, ISerializationCallbackReceiver
{
    [SerializeField] private List<EHudType> _keys = [];

    [SerializeField] private List<HudCurve> _values = [];

    /// <summary>Leaves the stored lists as they were loaded.</summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>Refills the dictionary from the stored pairs.</summary>
    /// <exception cref="ArgumentException">A kind appears twice in the stored keys (the pairs before it are in).</exception>
    public void OnAfterDeserialize()
    {
        Clear();
        var count = Math.Min(_keys?.Count ?? 0, _values?.Count ?? 0);
        for (var i = 0; i < count; i++)
        {
            if (!TryAdd(_keys![i], _values![i]))
            {
                throw new ArgumentException($"The HUD curves store {_keys[i]} twice (at {_keys.IndexOf(_keys[i])} and {i}): keep one pair per kind.");
            }
        }
    }
}
