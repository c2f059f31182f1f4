using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Karst.ContentBuilder.Checks;

/// <summary>
/// Finds the instructions that compute each argument of a call in a method body, by walking back
/// from the call and counting what each instruction takes from and puts on the evaluation stack.
/// Only straight-line code is followed: an argument whose instructions hold a jump or a jump's
/// target is not worked out. Any thread.
/// </summary>
internal sealed class IlArguments
{
    private readonly IList<Instruction> instructions;
    private readonly HashSet<Instruction> targets = [];

    public IlArguments(MethodBody body)
    {
        instructions = body.Instructions;
        foreach (var instruction in instructions)
        {
            switch (instruction.Operand)
            {
                case Instruction target:
                    targets.Add(target);
                    break;
                case Instruction[] cases:
                    targets.UnionWith(cases);
                    break;
            }
        }
        foreach (var handler in body.ExceptionHandlers)
        {
            targets.Add(handler.HandlerStart);
            if (handler.FilterStart is not null)
            {
                targets.Add(handler.FilterStart);
            }
        }
    }

    public IList<Instruction> Instructions => instructions;

    /// <summary>
    /// The instructions of each value the call at <paramref name="call"/> takes, in order (the object
    /// of an instance call first), as index ranges [start, end); none when they cannot be told.
    /// </summary>
    public IReadOnlyList<(int Start, int End)>? Of(int call)
    {
        var (taken, _) = Effect(instructions[call]);
        if (taken < 0)
        {
            return null;
        }
        var ranges = new (int, int)[taken];
        var end = call;
        for (var argument = taken - 1; argument >= 0; argument--)
        {
            var net = 0;
            var start = end;
            while (net < 1)
            {
                start--;
                if (start < 0 || (start < end - 1 && targets.Contains(instructions[start + 1])) || instructions[start].OpCode.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch or FlowControl.Return or FlowControl.Throw)
                {
                    return null;
                }
                var (pops, pushes) = Effect(instructions[start]);
                if (pops < 0)
                {
                    return null;
                }
                net += pushes - pops;
            }
            if (net != 1)
            {
                return null;
            }
            ranges[argument] = (start, end);
            end = start;
        }
        return ranges;
    }

    /// <summary>How many values the instruction takes from the stack and puts on it; -1 taken when it cannot be told.</summary>
    private static (int Pops, int Pushes) Effect(Instruction instruction)
    {
        var opCode = instruction.OpCode;
        if (opCode.Code is Code.Call or Code.Callvirt or Code.Newobj && instruction.Operand is MethodReference method)
        {
            var arguments = method.Parameters.Count + (method.HasThis && opCode.Code != Code.Newobj ? 1 : 0);
            var result = opCode.Code == Code.Newobj || method.ReturnType.MetadataType != MetadataType.Void ? 1 : 0;
            return (arguments, result);
        }
        var pops = opCode.StackBehaviourPop switch
        {
            StackBehaviour.Pop0 => 0,
            StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
            StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8 or StackBehaviour.Popi_popr4
                or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
            StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8 or StackBehaviour.Popref_popi_popr4
                or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref => 3,
            _ => -1,
        };
        var pushes = opCode.StackBehaviourPush switch
        {
            StackBehaviour.Push0 => 0,
            StackBehaviour.Push1_push1 => 2,
            StackBehaviour.Varpush => -1,
            _ => 1,
        };
        return pushes < 0 ? (-1, 0) : (pops, pushes);
    }
}
