using System.Collections.Immutable;
using Battle.Logic.Base.ShuntingYardAlgorithm;
using Battle.Logic.Common.Formulas.PresetFunctions;
using nLoom.Lockstep.Core;

namespace Battle.Logic.Common.Formulas;

/// <summary>
/// A kept postfix form resolved once into steps over a stack of numbers: each number, operator and function word is
/// looked up when the program is made, not at every evaluation. Running it gives what the token walk gives (the
/// same operations on the same operands, in the same order, so the same draws and the same errors of the
/// presets), for the computer's function table: the built-in functions and the eight presets.
/// <para>
/// Only forms whose walk cannot fail on its own structure are made into programs: every operand is a number or a
/// result, no step takes more operands than the stack holds, and a value is left at the end. A form with anything
/// else (an unknown word, the variable-count average, too few operands) has no program and keeps the token walk,
/// which reports its fault as before. Programs hold only process-wide values (numbers, operator table entries,
/// preset positions), never a battle's objects.
/// </para>
/// </summary>
internal sealed class FormulaProgram
{
    /// <summary>The deepest stack a program may need; a deeper form keeps the token walk.</summary>
    private const int MaxDepth = 64;

    private readonly Step[] _steps;
    private readonly int _depth;

    private FormulaProgram(Step[] steps, int depth)
    {
        _steps = steps;
        _depth = depth;
    }

    private enum Kind : byte
    {
        Number,
        Unary,
        Binary,
        OneArg,
        TwoArgs,
        Preset0,
        Preset1,
        Preset2,
    }

    // One of Number, Operation (an operator), OneArg / TwoArgs (a built-in function) and Preset is used, by Kind.
    private readonly record struct Step(
        Kind Kind,
        FixedPoint Number = default,
        EvaluationDelegate? Operation = null,
        OneArgFunctionDelegate? OneArg = null,
        TwoArgsFunctionDelegate? TwoArgs = null,
        int Preset = 0);

    /// <summary>
    /// The program of a kept form, or null when the form is one the token walk must go through. The preset positions
    /// are those of <see cref="FormulaComputer"/>'s preset array.
    /// </summary>
    public static FormulaProgram? TryCompile(ImmutableArray<Token> postfix, IReadOnlyList<(string Name, int Arity)> presets)
    {
        var steps = new List<Step>(postfix.Length);
        int depth = 0;
        int deepest = 0;
        foreach (Token token in postfix)
        {
            Step step;
            int pops;
            int pushes = 1;
            switch (token.GetTokenType())
            {
                case TokenType.Number:
                    if (token is not Token<FixedPoint> number)
                    {
                        // A word read as a number fails when an operator reads it.
                        return null;
                    }

                    step = new Step(Kind.Number, Number: number.Value);
                    pops = 0;
                    break;
                case TokenType.Operator:
                    OperatorInfoEntry op;
                    try
                    {
                        op = Operator.Lookup(token);
                    }
                    catch (FormulaSyntaxException)
                    {
                        return null;
                    }

                    step = new Step(op.IsUnary ? Kind.Unary : Kind.Binary, Operation: op.Operation);
                    pops = op.IsUnary ? 1 : 2;
                    break;
                case TokenType.Function:
                    if (token is not Token<string> word || !TryFunction(word.Value, presets, out step, out pops))
                    {
                        return null;
                    }

                    break;
                default:
                    // The walk passes over any other token.
                    continue;
            }

            if (depth < pops)
            {
                return null;
            }

            depth += pushes - pops;
            deepest = Math.Max(deepest, depth);
            if (deepest > MaxDepth)
            {
                return null;
            }

            steps.Add(step);
        }

        return depth < 1 ? null : new FormulaProgram([.. steps], deepest);
    }

    /// <summary>The value of the form for the computer whose presets (bound to its fighters) are given.</summary>
    public FixedPoint Run(PresetFunction[] presets)
    {
        Span<FixedPoint> stack = stackalloc FixedPoint[MaxDepth];
        stack = stack[.._depth];
        int top = -1;
        foreach (Step step in _steps)
        {
            // "a" is the top of the stack (the first argument the walk pops), "b" the one below it.
            switch (step.Kind)
            {
                case Kind.Number:
                    stack[++top] = step.Number;
                    break;
                case Kind.Unary:
                    stack[top] = step.Operation!(stack[top], FixedPoint.Zero);
                    break;
                case Kind.Binary:
                {
                    FixedPoint right = stack[top--];
                    stack[top] = step.Operation!(stack[top], right);
                    break;
                }

                case Kind.OneArg:
                    stack[top] = step.OneArg!(stack[top]);
                    break;
                case Kind.TwoArgs:
                {
                    // The first popped (last written) argument is x.
                    FixedPoint x = stack[top--];
                    stack[top] = step.TwoArgs!(x, stack[top]);
                    break;
                }

                case Kind.Preset0:
                    stack[++top] = ((ZeroArgPresetFunction)presets[step.Preset]).Compute();
                    break;
                case Kind.Preset1:
                    stack[top] = ((OneArgPresetFunction)presets[step.Preset]).Compute(stack[top]);
                    break;
                case Kind.Preset2:
                {
                    // The first popped (last written) argument is x.
                    FixedPoint x = stack[top--];
                    stack[top] = ((TwoArgsPresetFunction)presets[step.Preset]).Compute(x, stack[top]);
                    break;
                }
            }
        }

        return stack[top];
    }

    // The built-in names first, as the function table tries them; then the presets by their arity.
    private static bool TryFunction(string name, IReadOnlyList<(string Name, int Arity)> presets, out Step step, out int pops)
    {
        if (Function.BuiltInOneArg.TryGetValue(name, out OneArgFunctionDelegate? oneArg))
        {
            step = new Step(Kind.OneArg, OneArg: oneArg);
            pops = 1;
            return true;
        }

        if (Function.BuiltInTwoArgs.TryGetValue(name, out TwoArgsFunctionDelegate? twoArgs))
        {
            step = new Step(Kind.TwoArgs, TwoArgs: twoArgs);
            pops = 2;
            return true;
        }

        for (int i = 0; i < presets.Count; i++)
        {
            if (!string.Equals(presets[i].Name, name, StringComparison.Ordinal))
            {
                continue;
            }

            pops = presets[i].Arity;
            Kind presetKind = pops switch
            {
                0 => Kind.Preset0,
                1 => Kind.Preset1,
                _ => Kind.Preset2,
            };
            step = new Step(presetKind, Preset: i);
            return true;
        }

        // "vavg" takes a count read at run time, and any other word is no function of the table.
        step = default;
        pops = 0;
        return false;
    }
}
