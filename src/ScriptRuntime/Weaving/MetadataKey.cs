using System.Reflection;
using Mono.Cecil;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Identifies a type or member definition across Cecil and reflection: the module's id and the metadata
/// token. Both sides read the same file, so the pair is equal exactly when they mean the same definition.
/// </summary>
internal readonly record struct MetadataKey(Guid Module, int Token)
{
    public static MetadataKey Of(MemberInfo member) => new(member.Module.ModuleVersionId, member.MetadataToken);

    public static MetadataKey Of(IMemberDefinition definition) =>
        new(((MemberReference)definition).Module.Mvid, definition.MetadataToken.ToInt32());

    public override string ToString() => $"{Module:N}:{Token:X8}";
}
