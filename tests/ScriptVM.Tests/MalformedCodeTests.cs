/*
 * Rewrites a compiled script so that Sum no longer ends in ret, then checks that loading it still
 * succeeds and that calling Fine, which calls Sum, raises an InvalidProgramException naming the
 * method.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace ScriptVM.Tests;

// Code the runtime would reject fails when it is first called instead of running off its end.
public class MalformedCodeTests
{
    private const string Source = """
        public static class Bodies
        {
            public static int Sum(int a, int b) { int s = a; for (int i = 0; i < b; i++) s += i; return s; }
            public static int Fine() => Sum(2, 4);
        }
        """;

    [Fact]
    public void A_body_that_runs_past_its_last_instruction_fails_at_first_call()
    {
        using var module = ModuleDefinition.ReadModule(new MemoryStream(ScriptCompiler.Compile(Source)));
        var body = module.GetType("Bodies").Methods.Single(m => m.Name == "Sum").Body;
        var ret = body.Instructions.Last();
        Assert.Equal(OpCodes.Ret, ret.OpCode);
        // Pop takes the value that ret would have returned, so the stack stays balanced and the
        // one defect is that nothing follows the last instruction.
        body.GetILProcessor().Replace(ret, Instruction.Create(OpCodes.Pop));
        using var patched = new MemoryStream();
        module.Write(patched);
        var domain = ScriptCompiler.Load(patched.ToArray());

        var e = Record.Exception(() => domain.Invoke("Bodies", "Fine", null));
        var chain = new List<Exception>();
        // The exception may arrive wrapped, so the whole chain of inner exceptions is searched.
        for (var x = e; x != null; x = x.InnerException) chain.Add(x);
        var invalid = Assert.Single(chain.OfType<InvalidProgramException>());
        Assert.Contains("Bodies::Sum runs past its last instruction", invalid.Message);
    }
}
