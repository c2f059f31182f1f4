/*
 * Checks how a ScriptDomain creates script objects and calls script methods from outside. Types
 * are looked up in LoadedTypes, objects come from Instantiate, AllocateUninitialized or
 * ShallowClone, and methods found with GetMethod run through Invoke. Arguments travel as objects,
 * so the tests also pin how nulls, by-reference values, wrong types and script errors are handled.
 */
using System.Reflection;
using Karst.Engine;
using Karst.ScriptRuntime.Domain;
using Karst.ScriptRuntime.Tests.Support;

namespace Karst.ScriptRuntime.Tests.Domain;

public sealed class ScriptInvocationTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own freshly loaded
    /// domain.
    /// </summary>
    private readonly ScriptDomain domain = Scripts.Load(GameScript.Compiled);

    [Fact]
    public void Instantiating_runs_the_constructor_and_allocating_does_not()
    {
        var boss = domain.LoadedTypes["Game.Boss"];

        var made = (ScriptBase)domain.Instantiate("Game.Boss");
        var allocated = (ScriptBase)domain.AllocateUninitialized(boss);

        // The constructor leaves Ticks at 100, so 0 on the allocated object shows that its
        // constructor has not run.
        Assert.Equal(100, made.Ticks);
        Assert.Equal(0, allocated.Ticks);
        Assert.Same(boss.ReflectionType, allocated.GetType());
        // Constructing later, on the allocated object, is how components get their script objects.
        domain.Invoke(boss.DefaultConstructor, allocated);
        Assert.Equal(100, allocated.Ticks);
    }

    /// <summary>
    /// Constructors are told apart by their arguments: Game.Plain falls back to "made" without one
    /// and keeps "named" when given it. Game.Point is a struct without a parameterless constructor,
    /// so no arguments must yield its zeroed value, X = 0, rather than an error.
    /// </summary>
    [Theory]
    [InlineData("Game.Plain", new object[0], "Name", "made")]
    [InlineData("Game.Plain", new object[] { "named" }, "Name", "named")]
    [InlineData("Game.Point", new object[0], "X", 0)]
    [InlineData("Game.Point", new object[] { 3, 4 }, "Y", 4)]
    public void Instantiating_picks_the_constructor_that_takes_the_arguments(string type, object[] arguments, string field, object expected)
    {
        var instance = domain.Instantiate(type, arguments);

        Assert.Equal(expected, instance.GetType().GetField(field)!.GetValue(instance));
    }

    [Fact]
    public void Instantiating_fails_clearly_without_a_type_or_a_fitting_constructor()
    {
        Assert.Contains("Game.Nope", Assert.Throws<KeyNotFoundException>(() => domain.Instantiate("Game.Nope")).Message);
        Assert.Contains("Game.Plain", Assert.Throws<MissingMethodException>(() => domain.Instantiate("Game.Plain", 1, 2)).Message);
        // Assert.Throws wants the exact type, so the MissingMethodException of the line above,
        // which derives from MemberAccessException, would not pass here.
        Assert.Throws<MemberAccessException>(() => domain.Instantiate("Game.Shape"));
    }

    /// <summary>
    /// The casts work only if scripts bind to the very same AsyncOperation, IScoring and ScriptBase
    /// the process uses; a second copy of those assemblies would make them fail.
    /// </summary>
    [Fact]
    public void Script_objects_are_engine_and_shell_objects()
    {
        var loader = (AsyncOperation)domain.Instantiate("Game.Loader");
        var player = domain.Instantiate("Game.Player");

        domain.Invoke(domain.LoadedTypes["Game.Loader"].GetMethod("Advance", 1), loader, 0.5f);

        Assert.Equal(0.5f, loader.Progress);
        Assert.Equal(7, ((IScoring)player).Score);
        Assert.Equal(3, ((ScriptBase)player).Step(3));
    }

    [Fact]
    public void Invoking_calls_static_instance_virtual_and_struct_methods()
    {
        var types = domain.LoadedTypes;
        var player = domain.Instantiate("Game.Player");
        var point = domain.Instantiate("Game.Point", 1, 2);
        // Wraps a method declared on the shared base class. Invoking it on a player must still
        // dispatch virtually and reach the override, which answers "player".
        var baseDescribe = domain.GetScriptMethod(typeof(ScriptBase).GetMethod(nameof(ScriptBase.Describe))!);

        // Add is static, so the player passed as its target is ignored.
        Assert.Equal(5, domain.Invoke(types["Game.Maths"].GetMethod("Add", 2), player, 2, 3));
        Assert.Equal(9, domain.Invoke(types["Game.Player"].GetMethod("Steps", 2), player, 4, 5));
        Assert.Equal("player", domain.Invoke(baseDescribe, player));
        Assert.Equal("secret", domain.Invoke(types["Game.Player"].GetMethod("Secret", 0), null));
        Assert.Equal("Game.Player", domain.Invoke(types["Game.Player"].GetMethod("ToString", 0), player));
        // The struct is boxed, and Move has to change the value inside that box: 1 + 2 + 5 gives
        // 8, while a change made to a copy would leave Sum at 3.
        domain.Invoke(types["Game.Point"].GetMethod("Move", 1), point, 5);
        Assert.Equal(8, domain.Invoke(types["Game.Point"].GetMethod("Sum", 0), point));
    }

    [Fact]
    public void Invoking_writes_back_by_reference_arguments_and_defaults_missing_values()
    {
        var maths = domain.LoadedTypes["Game.Maths"];
        // Declared as object?[] so that it is passed as the argument array itself and not wrapped
        // in another; the results can then be read back from it.
        object?[] arguments = [7, null, 10];

        domain.Invoke(maths.GetMethod("Split", 3), null, arguments);

        // The null second slot receives 3 and the third goes from 10 to 17, while the first stays
        // 7.
        Assert.Equal([7, 3, 17], arguments);
        // The brackets pass one argument that is null; a bare null would stand for the argument
        // array itself.
        Assert.Equal(0, domain.Invoke(maths.GetMethod("OrZero", 1), null, [null]));
        Assert.Equal(4, domain.Invoke(maths.GetMethod("OrZero", 1), null, 4));
        // A null given for an int parameter becomes its default, so this adds 0 and 2.
        Assert.Equal(2, domain.Invoke(maths.GetMethod("Add", 2), null, null, 2));
    }

    [Fact]
    public void Invoking_fails_clearly_and_script_errors_arrive_unwrapped()
    {
        var types = domain.LoadedTypes;
        var steps = types["Game.Player"].GetMethod("Steps", 2);

        Assert.Contains("no script method", Assert.Throws<ArgumentNullException>(() => domain.Invoke(null, null)).Message);
        // Each refusal has its own type: one argument too few, no target for an instance method, a
        // string where an int is wanted (it is not parsed), and a target of an unrelated script
        // type.
        Assert.Throws<TargetParameterCountException>(() => domain.Invoke(steps, domain.Instantiate("Game.Player"), 1));
        Assert.Throws<TargetException>(() => domain.Invoke(steps, null, 1, 2));
        Assert.Throws<InvalidCastException>(() => domain.Invoke(steps, domain.Instantiate("Game.Player"), "1", 2));
        Assert.Throws<InvalidCastException>(() => domain.Invoke(steps, domain.Instantiate("Game.Plain"), 1, 2));
        // The script's own exception must arrive as it was thrown. Plain reflection would wrap it
        // in TargetInvocationException, and this exact type check would fail.
        var failure = Assert.Throws<InvalidOperationException>(() => domain.Invoke(types["Game.Maths"].GetMethod("Fail", 0), null));
        Assert.Equal("script failure", failure.Message);
    }

    [Fact]
    public void A_shallow_clone_copies_fields_and_shares_what_they_refer_to()
    {
        var original = domain.Instantiate("Game.Plain", "first");
        var nameField = original.GetType().GetField("Name")!;
        var itemsField = original.GetType().GetField("Items")!;

        var clone = domain.ShallowClone(original);
        // Replaces the reference in the clone's field, which must leave the original's "first"
        // alone; Items was not replaced, so both objects still point to the same instance.
        nameField.SetValue(clone, "second");

        Assert.NotSame(original, clone);
        Assert.Same(original.GetType(), clone.GetType());
        Assert.Equal("first", nameField.GetValue(original));
        Assert.Same(itemsField.GetValue(original), itemsField.GetValue(clone));
    }
}
