/*
 * Checks that fitting branch forms picks the short or long jump by distance. A jump over a run of
 * nops is built, more nops are inserted, and the opcode, target and total code size are compared
 * with the expected ones.
 */
using Karst.ScriptRuntime.Weaving;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ScriptRuntime.Tests.Weaving;

public sealed class BranchFormsTests
{
    /// <summary>
    /// A short jump reaches at most 127 bytes forward from its own end. 117 + 10 gives 127 and
    /// still fits, while 118 + 10 gives 128 and needs the long form.
    /// </summary>
    [Theory]
    [InlineData(100, 10, Code.Br_S)]
    [InlineData(117, 10, Code.Br_S)]
    [InlineData(118, 10, Code.Br)]
    [InlineData(120, 40, Code.Br)]
    public void A_short_jump_stays_short_while_it_reaches_and_becomes_long_when_an_insertion_puts_it_out_of_range(int before, int inserted, Code expected)
    {
        using var module = ModuleDefinition.CreateModule("Branches", ModuleKind.Dll);
        var method = new MethodDefinition("Jump", MethodAttributes.Public | MethodAttributes.Static, module.TypeSystem.Void);
        var body = method.Body;
        var end = Instruction.Create(OpCodes.Ret);
        body.Instructions.Add(Instruction.Create(OpCodes.Br_S, end));
        for (var i = 0; i < before; i++)
        {
            body.Instructions.Add(Instruction.Create(OpCodes.Nop));
        }
        body.Instructions.Add(end);

        for (var i = 0; i < inserted; i++)
        {
            // Index 1 lies between the jump and its target, so each one-byte nop widens the
            // distance by one.
            body.Instructions.Insert(1, Instruction.Create(OpCodes.Nop));
        }
        BranchForms.Fit(body);

        var jump = body.Instructions[0];
        Assert.Equal(expected, jump.OpCode.Code);
        Assert.Same(end, jump.Operand);
        // The nops and the final ret take one byte each, and the jump takes 2 bytes short or 5
        // long.
        Assert.Equal(before + inserted + 1 + (expected == Code.Br ? 5 : 2), body.Instructions.Sum(i => i.GetSize()));
    }
}
