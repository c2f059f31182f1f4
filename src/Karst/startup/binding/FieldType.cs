namespace Karst;

/// <summary>What the <see cref="ClassField.value"/> of a bound field means.</summary>
public enum FieldType
{
    /// <summary>A number, parsed as the member's numeric type.</summary>
    Number = 0,

    /// <summary>The text itself.</summary>
    String = 1,

    /// <summary>"true" in any letter case is true, anything else false.</summary>
    Bool = 2,

    /// <summary>A scene object: "${this}", a name or path, or "Root/Child/Leaf" reaching inactive objects; unless <see cref="ClassField.gameObject"/> is set.</summary>
    SceneObject = 3,

    /// <summary>A component of a scene object named as for <see cref="SceneObject"/> (a suffix after the first "." is cut off).</summary>
    EngineComponent = 4,

    /// <summary>An asset address of the asset-bundle manager.</summary>
    HotUpdateResource = 5,

    /// <summary>Ignored.</summary>
    NotSupported = 6,
}
