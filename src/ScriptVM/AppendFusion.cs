using System.Text;

namespace ScriptVM;

// A statement of appends to a StringBuilder local (`sb.Append("item").Append(i).Append(';');`):
// the local's load, each argument's load (a constant, a string, a local) and each stubbed
// Append become one step that calls the builder's own overloads straight from the operands, with
// nothing pushed in between. The run's other instructions stay in place for branches into it; it
// never crosses a region edge, and each call that fails reports its own position.
internal static class AppendFusion
{
    public static void Fuse(Instr[] code, ExceptionRegion[] regions)
    {
        for (int i = 0; i + 2 < code.Length; i++)
        {
            // The builder is a local loaded alone or as the first of a pair of loads (FLdVar2, whose
            // second load stays in place as the first argument's), or the value on the stack (Dup).
            int receiver = code[i] switch
            {
                { Op: Op.LdVar, O: VType { Clr: var clr } } when clr == typeof(StringBuilder) => FromLocal,
                { Op: Op.FLdVar2 } pair when code[i + 1] is { Op: Op.LdVar or Op.LdVarN } second && second.A == pair.B && !Edge(regions, i + 1) => FromPair,
                { Op: Op.Dup } => FromStack,
                _ => -1,
            };
            if (receiver < 0) continue;
            var steps = new List<AppendStep>();
            int at = i + 1;
            while (at + 1 < code.Length && !Edge(regions, at) && !Edge(regions, at + 1) && Step(code[at], code[at + 1], at + 2) is { } step)
            {
                steps.Add(step);
                at += 2;
            }
            if (steps.Count == 0) continue;
            bool pops = at < code.Length && code[at].Op == Op.Pop && !Edge(regions, at);
            code[i] = new Instr { Op = Op.FAppendRun, A = code[i].A, B = receiver, L = code[i].B, O = new AppendRunSite([.. steps], pops ? at + 1 : at, !pops) };
        }
    }

    // FAppendRun's B: where the builder comes from. A local's load (A), a pair of loads whose first
    // is the builder's (A, the second's local in L), or the value on the stack, which stays there.
    public const int FromLocal = 0, FromPair = 1, FromStack = 2;

    // One argument's load and the Append it feeds, when the overload is one the step calls itself.
    private static AppendStep? Step(in Instr load, in Instr call, int after)
    {
        if (call is not { Op: Op.CallN, A: 2, B: 0, O: NativeSite { Stub: not null, HasThis: true } site } || site.Method.DeclaringType != typeof(StringBuilder)
            || site.Method.Name != nameof(StringBuilder.Append) || site.RuntimeParamTypes.Length != 1) return null;
        var kind = KindOf(site.RuntimeParamTypes[0]);
        if (kind == AppendKind.None) return null;
        return load.Op switch
        {
            Op.LdStr when kind == AppendKind.String => new AppendStep(kind, false, 0, 0, (string?)load.O, after),
            Op.LdNull when kind == AppendKind.String => new AppendStep(kind, false, 0, 0, null, after),
            Op.LdVar when kind == AppendKind.String => new AppendStep(kind, true, load.A, 0, null, after),
            Op.LdcI when kind is not (AppendKind.String or AppendKind.Double or AppendKind.Single) => new AppendStep(kind, false, 0, load.L, null, after),
            Op.LdcR when kind is AppendKind.Double or AppendKind.Single => new AppendStep(kind, false, 0, load.L, null, after),
            Op.LdVarN when kind != AppendKind.String => new AppendStep(kind, true, load.A, 0, null, after),
            _ => null,
        };
    }

    private static AppendKind KindOf(Type t) =>
        t == typeof(string) ? AppendKind.String
        : t == typeof(char) ? AppendKind.Char
        : t == typeof(int) ? AppendKind.Int32
        : t == typeof(long) ? AppendKind.Int64
        : t == typeof(bool) ? AppendKind.Boolean
        : t == typeof(double) ? AppendKind.Double
        : t == typeof(float) ? AppendKind.Single
        : AppendKind.None;

    private static bool Edge(ExceptionRegion[] regions, int at)
    {
        foreach (var r in regions)
            if (r.TryStart == at || r.TryEnd == at || r.HandlerStart == at || r.HandlerEnd == at || r.FilterStart == at) return true;
        return false;
    }
}

internal enum AppendKind : byte { None, String, Char, Int32, Int64, Boolean, Double, Single }

// One Append of a fused run: its overload, the operand (a local's offset, a constant's bits or a
// string) and the position after its call, which a failure reports.
internal readonly record struct AppendStep(AppendKind Kind, bool FromLocal, int Local, long Bits, string? Text, int After);

// The steps of a fused run, where the code goes on, and whether the last result stays pushed.
internal sealed record AppendRunSite(AppendStep[] Steps, int Next, bool Pushes);
