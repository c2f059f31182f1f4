using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>Keeps the jumps of a method body in range once a pass has made it longer.</summary>
internal static class BranchForms
{
    /// <summary>
    /// Leaves the body's branch forms as they are when every short jump still reaches its target, and
    /// otherwise gives it long forms and then the shortest that fit. Cheaper than always rewriting the
    /// forms: one walk over the instructions in the usual case.
    /// </summary>
    public static void Fit(MethodBody body)
    {
        var offset = 0;
        foreach (var instruction in body.Instructions)
        {
            instruction.Offset = offset;
            offset += instruction.GetSize();
        }
        foreach (var instruction in body.Instructions)
        {
            if (instruction.OpCode.OperandType == OperandType.ShortInlineBrTarget && instruction.Operand is Instruction target
                && target.Offset - (instruction.Offset + instruction.GetSize()) is < sbyte.MinValue or > sbyte.MaxValue)
            {
                body.SimplifyMacros();
                body.OptimizeMacros();
                return;
            }
        }
    }
}
