/*
 * Provides sample components and data types for tests to store, copy and compare. Holder covers
 * the field kinds, and Rebuilding converts its dictionary to lists and back through the
 * serialization callbacks.
 */
using System.Numerics;
using Karst.Engine.Assets;
using Karst.Engine.Serialization;

namespace Karst.Engine.Tests.Support;

public enum Mode
{
    Idle,
    Run,
}

public sealed class Inner
{
    public string Label = "";
    public float[] Values = [];
}

/// <summary>A component with one stored field of every kind the scene format has.</summary>
public sealed class Holder : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public Vector3 Offset;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation, so the neutral value is set
    /// explicitly.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public Mode Mode;
    public int[] Numbers = [];
    public List<string> Names = [];
    public Inner Nested = new();
    public SceneObject? Target;
    public Holder? Peer;
    public Transform? Anchor;
    public TextAsset? Text;
    /// <summary>
    /// The attribute opts this private field into storage; the next field is public yet opted out.
    /// </summary>
    [SerializeField] private int secret;
    [NonSerialized] public int NotStored;

    public int Secret => secret;

    private void Awake() => CallLog.Add($"{Name}.Awake");
}

/// <summary>Keeps a dictionary as two stored lists and rebuilds it after loading.</summary>
public sealed class Rebuilding : Behaviour, ISerializationCallbackReceiver
{
    public List<string> Keys = [];
    public List<int> Values = [];

    public Dictionary<string, int> Map { get; } = [];

    /// <summary>
    /// A dictionary yields its keys and values in the same order, so index i in both lists belongs
    /// to one entry.
    /// </summary>
    public void OnBeforeSerialize()
    {
        Keys = [.. Map.Keys];
        Values = [.. Map.Values];
    }

    public void OnAfterDeserialize()
    {
        // Clearing first drops entries missing from the lists. A key listed twice keeps its last
        // value.
        Map.Clear();
        for (var i = 0; i < Keys.Count; i++)
        {
            Map[Keys[i]] = Values[i];
        }
    }
}

public sealed class TestSettings : SettingsAsset
{
    public bool Encryption;
    public string Title = "";
}
