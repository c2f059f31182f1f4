/*
 * Checks what a ScriptType tells about a loaded type: its names, bases, parameterless constructor
 * and methods. Types are reached through LoadedTypes by full name, or from a reflection type with
 * TryGetScriptType. Throughout, script types, which belong to the domain, are kept apart from
 * shared ones such as ScriptBase, which scripts only derive from.
 */
using Karst.Engine;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Domain;

public sealed class ScriptTypeTests
{
    private readonly ScriptDomain domain = Scripts.Load(GameScript.Compiled);

    [Fact]
    public void Loaded_types_are_found_by_full_name_and_a_missing_name_fails_clearly()
    {
        var types = domain.LoadedTypes;

        Assert.Equal("Game.Player", types["Game.Player"].FullName);
        // Nested types use the reflection form of the name, with a plus sign before the inner
        // type, while Name gives just the last part.
        Assert.True(types.TryGetValue("Game.Deep.Outer+Inner", out var inner));
        Assert.Equal("Inner", inner.Name);
        Assert.False(types.TryGetValue("Game.Missing", out _));
        // The indexer throws with the missing name in its message, where TryGetValue returns
        // false.
        var error = Assert.Throws<KeyNotFoundException>(() => types["Game.Missing"]);
        Assert.Contains("'Game.Missing'", error.Message);
        // Subset takes the larger set first, so these four names must be among the keys and
        // further types are allowed.
        Assert.Subset(types.Keys.ToHashSet(), new HashSet<string> { "Game.Player", "Game.Boss", "Game.Maths", "Game.Deep.Outer" });
        Assert.Equal(types.Count, types.Keys.Count());
    }

    /// <summary>
    /// Game.Boss derives from another script type, so its shared base and interface are found
    /// further up the chain. Where the chain leads only to object or ValueType, as for Plain and
    /// Point, the shared base is null rather than that type.
    /// </summary>
    public static TheoryData<string, string, Type?, Type?, Type?, bool> TypeCases => new()
    {
        // full name, name, base type (null: a script type), first shared base, first shared interface, parameterless constructor
        { "Game.Player", "Player", typeof(ScriptBase), typeof(ScriptBase), typeof(IScoring), true },
        { "Game.Boss", "Boss", null, typeof(ScriptBase), typeof(IScoring), true },
        { "Game.Loader", "Loader", typeof(AsyncOperation), typeof(AsyncOperation), null, true },
        { "Game.Plain", "Plain", typeof(object), null, null, true },
        { "Game.Point", "Point", typeof(ValueType), null, null, false },
        { "Game.Maths", "Maths", typeof(object), null, null, false },
    };

    [Theory]
    [MemberData(nameof(TypeCases))]
    public void A_script_type_names_its_bases_and_constructor(
        string fullName, string name, Type? baseType, Type? sharedBase, Type? sharedInterface, bool hasConstructor)
    {
        var type = domain.LoadedTypes[fullName];

        Assert.Equal(name, type.Name);
        Assert.Equal(fullName, type.FullName);
        Assert.Equal(fullName, type.ReflectionType.FullName);
        if (baseType is null)
        {
            Assert.True(domain.IsScriptType(type.BaseType!));
        }
        else
        {
            Assert.Equal(baseType, type.BaseType);
        }
        Assert.Equal(sharedBase, type.SharedBaseType);
        Assert.Equal(sharedInterface, type.SharedInterface);
        // Without a parameterless constructor DefaultConstructor is null, which the pattern turns
        // into false; that is the case for the struct Point and for Maths.
        Assert.Equal(hasConstructor, type.DefaultConstructor is { IsConstructor: true, ParameterCount: 0 });
    }

    /// <summary>
    /// The search starts at the type itself and takes the nearest match: Step on Boss is found on
    /// Player, although ScriptBase has a Step too. It goes on into shared bases, as BaseOnly and
    /// ReportProgress show. Name and count must both fit, so Step with two arguments gives null,
    /// not an error.
    /// </summary>
    [Theory]
    [InlineData("Game.Player", "Step", 1, "Game.Player")]
    [InlineData("Game.Player", "Steps", 2, "Game.Player")]
    [InlineData("Game.Player", "Secret", 0, "Game.Player")]
    [InlineData("Game.Boss", "Step", 1, "Game.Player")]
    [InlineData("Game.Boss", "Describe", 0, "Game.Player")]
    [InlineData("Game.Boss", "BaseOnly", 0, "Karst.ScriptRuntime.Tests.Support.ScriptBase")]
    [InlineData("Game.Loader", "ReportProgress", 1, "Karst.Engine.AsyncOperation")]
    [InlineData("Game.Player", "Step", 2, null)]
    [InlineData("Game.Player", "Nothing", 0, null)]
    public void Methods_are_found_by_name_and_argument_count_up_the_base_chain(string type, string name, int count, string? declaredBy)
    {
        var method = domain.LoadedTypes[type].GetMethod(name, count);

        Assert.Equal(declaredBy, method?.DeclaringType.FullName);
        if (method is not null)
        {
            Assert.Equal(name, method.Name);
            Assert.Equal(count, method.ParameterCount);
            // A repeated lookup must return the same object, so callers may hold on to a method or
            // compare it by reference.
            Assert.Same(method, domain.LoadedTypes[type].GetMethod(name, count));
        }
    }

    [Fact]
    public void Script_types_are_told_apart_from_shared_ones()
    {
        var player = domain.LoadedTypes["Game.Player"];

        Assert.True(domain.TryGetScriptType(player.ReflectionType, out var found));
        Assert.Same(player, found);
        // ScriptBase is the base class of Player but comes from outside the script, so being an
        // ancestor of a script type does not make it one.
        Assert.False(domain.TryGetScriptType(typeof(ScriptBase), out _));
        Assert.False(domain.IsScriptType(typeof(ScriptBase)));
        Assert.True(player.ReflectionType.IsSubclassOf(typeof(ScriptBase)));
    }
}
