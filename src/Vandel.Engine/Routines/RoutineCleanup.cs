using System.Reflection;
using System.Reflection.Emit;

namespace Vandel.Engine;

/// <summary>
/// Where a routine method's waits have cleanup around them: for each await of its compiler-made state
/// machine, whether it sits inside a <c>try</c> (of a <c>try</c>/<c>finally</c>, a <c>using</c>, a
/// <c>lock</c>, a <c>foreach</c> over a disposable enumerator or a <c>try</c>/<c>catch</c>). A routine
/// stopped at such an await is unwound (<see cref="Unwind"/>): its wait throws <see cref="RoutineStoppedException"/>,
/// so what encloses it runs, as C# runs it for any exception. One stopped at any other await has nothing to
/// run and is dropped where it stands, which costs nothing; a throw costs its stack trace, a few
/// hundred bytes.
/// </summary>
/// <remarks>
/// Read from the machine's <c>MoveNext</c>: the compiler numbers the awaits 0, 1, 2… and stores the
/// number into the machine's state field right before it suspends there, so each store of a number
/// 0 or more marks its await's place in the method's protected regions. The compiler's own catch,
/// around the whole body, hands what escapes to the builder and is not cleanup.
/// </remarks>
internal static class RoutineCleanup
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The compiler's name of the state field.</summary>
    private const string StateField = "<>1__state";

    private static readonly Dictionary<short, OpCode> OpCodesByValue = MakeOpCodeTable();

    // A cleanup that catches the stop and awaits again is thrown at again; one that never stops awaiting is given up.
    private const int MostAwaitsWhileUnwinding = 64;

    /// <summary>
    /// Runs the cleanup around the wait of a stopped routine: its wait, and each it reaches while its
    /// cleanup runs, throws the stop's cancellation, until the machine has ended.
    /// </summary>
    public static void Unwind(Scene scene, RoutineState s, AsyncRoutine body)
    {
        bool measuring = scene.Measuring;
        var mark = measuring ? scene.ProbeStart() : default;
        var stop = RoutineStoppedException.Instance;
        s.InStep = true;
        for (int awaits = 0; ; awaits++)
        {
            if (awaits == MostAwaitsWhileUnwinding)
            {
                RoutineScheduler.ReportFailure(scene, s, new InvalidOperationException(
                    $"A routine of {s.Owner?.GetType().Name} was stopped, but its cleanup caught the stop and awaited again {awaits} times; it was let go there."));
                break;
            }
            RoutineTaskBuilder.ThrowAtNextResult(stop);
            try
            {
                body.MoveNext();
            }
            catch (Exception e)
            {
                RoutineScheduler.ReportFailure(scene, s, e);
                break;
            }
            finally
            {
                RoutineTaskBuilder.ForgetThrow();
            }
            // A routine task its cleanup awaited never starts: the await throws the stop again.
            if (body.AwaitsTask)
            {
                if (body.PendingTask.IsFresh) body.PendingTask.Box!.Release();
                body.PendingTask = default;
                body.AwaitsTask = false;
            }
            if (body.Fault is { } fault)
            {
                body.Fault = null;
                if (!ReferenceEquals(fault, stop)) RoutineScheduler.ReportFailure(scene, s, fault);
                break;
            }
            if (body.Completed) break;
        }
        s.InStep = false;
        if (measuring) scene.ProbeEnd(mark, "Routine", body);
    }

    /// <summary>
    /// What a box of <paramref name="machine"/> needs to know when its routine is stopped: whether each
    /// await (indexed by its number) has cleanup around it, null when none has, and a method that reads
    /// the number of the await the machine waits at (<typeparamref name="TReader"/> is
    /// <c>int (ref TStateMachine)</c>); without the reader, every await counts as having cleanup.
    /// </summary>
    public static (bool[]? Guarded, TReader? StateOf) Read<TReader>(Type machine) where TReader : Delegate
    {
        var guarded = GuardedAwaits(machine, out var state);
        return (guarded, guarded is { Length: > 0 } && state is not null ? StateReader<TReader>(machine, state) : null);
    }

    /// <summary>
    /// Whether each await of <paramref name="machine"/> (indexed by its number) has cleanup around it;
    /// null when none has, and <see cref="Everywhere"/> when the method could not be read, so that a
    /// stop unwinds at every await rather than skip cleanup.
    /// </summary>
    private static bool[]? GuardedAwaits(Type machine, out FieldInfo? state)
    {
        state = machine.GetField(StateField, Declared);
        var move = machine.GetMethod(nameof(System.Runtime.CompilerServices.IAsyncStateMachine.MoveNext), Declared);
        if (move?.GetMethodBody() is not { } body || body.GetILAsByteArray() is not { } il) return state is null ? null : Everywhere;
        var clauses = body.ExceptionHandlingClauses;
        if (clauses.Count <= 1) return null;
        if (state is null) return Everywhere;
        // The builder's catch is the widest region: every other one is the body's own.
        var builders = clauses[0];
        foreach (var c in clauses)
            if (c.TryLength > builders.TryLength) builders = c;
        try
        {
            var guarded = new List<bool>();
            foreach (var (offset, number) in StateStores(machine, move, il, state))
            {
                bool inside = false;
                foreach (var c in clauses)
                    if (c != builders && offset >= c.TryOffset && offset < c.TryOffset + c.TryLength) inside = true;
                while (guarded.Count <= number) guarded.Add(false);
                guarded[number] |= inside;
            }
            return guarded.Contains(true) ? [.. guarded] : null;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or KeyNotFoundException)
        {
            return Everywhere;
        }
    }

    /// <summary>Stands for "at every await": a machine whose method could not be read.</summary>
    public static readonly bool[] Everywhere = [];

    /// <summary>Each store of a number 0 or more into the state field: its place in the IL, and the number.</summary>
    private static IEnumerable<(int Offset, int Number)> StateStores(Type machine, MethodInfo move, byte[] il, FieldInfo state)
    {
        var typeArgs = machine.IsGenericType ? machine.GetGenericArguments() : null;
        // The compiler writes "this; the number; dup; stloc; stfld state": the number is one of the last few loads.
        int? recent = null;
        int since = 0;
        for (int i = 0; i < il.Length;)
        {
            int at = i;
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            int operand = OperandSize(op, il, i);
            int? constant = Constant(op, il, i);
            if (constant is not null) { recent = constant; since = 0; }
            else since++;
            if (op == OpCodes.Stfld && recent is >= 0 && since <= 3
                && move.Module.ResolveField(BitConverter.ToInt32(il, i), typeArgs, null) is { } f && f.Name == state.Name)
                yield return (at, recent.Value);
            i += operand;
        }
    }

    private static int? Constant(OpCode op, byte[] il, int at)
    {
        if (op == OpCodes.Ldc_I4_M1) return -1;
        if (op.Value >= OpCodes.Ldc_I4_0.Value && op.Value <= OpCodes.Ldc_I4_8.Value) return op.Value - OpCodes.Ldc_I4_0.Value;
        if (op == OpCodes.Ldc_I4_S) return (sbyte)il[at];
        if (op == OpCodes.Ldc_I4) return BitConverter.ToInt32(il, at);
        return null;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static Dictionary<short, OpCode> MakeOpCodeTable()
    {
        var table = new Dictionary<short, OpCode>();
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op) table[op.Value] = op;
        return table;
    }

    /// <summary>
    /// A method that reads a machine's state field, for the box of that machine: <c>int (ref TStateMachine)</c>.
    /// The compiler's machine is a struct in an optimised build and a class otherwise.
    /// </summary>
    private static T StateReader<T>(Type machine, FieldInfo state) where T : Delegate
    {
        var method = new DynamicMethod("State" + machine.Name, typeof(int), [machine.MakeByRefType()], typeof(RoutineCleanup).Module, skipVisibility: true);
        var gen = method.GetILGenerator();
        gen.Emit(OpCodes.Ldarg_0);
        if (!machine.IsValueType) gen.Emit(OpCodes.Ldind_Ref);
        gen.Emit(OpCodes.Ldfld, state);
        gen.Emit(OpCodes.Ret);
        return method.CreateDelegate<T>();
    }
}

/// <summary>
/// What the wait of a stopped routine throws to unwind it, so its <c>finally</c> blocks and <c>using</c>
/// disposals run. A cancellation, as C# knows it: a <c>catch</c> that takes it for its own runs too,
/// but every await after it throws it again at once, so the routine never waits again.
/// </summary>
internal sealed class RoutineStoppedException : OperationCanceledException
{
    // One per thread, made before play: a throw reuses it rather than make one.
    [ThreadStatic]
    private static RoutineStoppedException? t_instance;

    private RoutineStoppedException()
        : base("The routine was stopped.")
    {
    }

    internal static RoutineStoppedException Instance => t_instance ??= new RoutineStoppedException();
}
