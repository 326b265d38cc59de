using Mono.Cecil;

namespace StartupProfile.Tests;

public class StartupProfileTests
{
    [Theory]
    [InlineData("System.RuntimeType:get_Cache()", "System.RuntimeType", "get_Cache", "", "")]
    [InlineData("System.Collections.Generic.List`1[int]:.ctor(int)", "System.Collections.Generic.List`1[int]", ".ctor", "", "int")]
    // Nested generic types carry their declaring type's arguments in one list.
    [InlineData("System.Runtime.CompilerServices.AsyncTaskMethodBuilder`1+AsyncStateMachineBox`1[System.__Canon,A+<Run>d__4[System.__Canon]]:MoveNext(System.Threading.Thread)",
        "System.Runtime.CompilerServices.AsyncTaskMethodBuilder`1+AsyncStateMachineBox`1[System.__Canon,A+<Run>d__4[System.__Canon]]", "MoveNext", "", "System.Threading.Thread")]
    [InlineData("System.Buffers.IndexOfAnyAsciiSearcher:IndexOfAny[N,System.Nullable`1[System.ValueTuple`2[int,long]]](byref,int,byref)",
        "System.Buffers.IndexOfAnyAsciiSearcher", "IndexOfAny", "N|System.Nullable`1[System.ValueTuple`2[int,long]]", "byref|int|byref")]
    // An explicit interface implementation's name holds dots and angle brackets.
    [InlineData("System.Char:System.Numerics.INumberBase<System.Char>.TryConvertFromTruncating[uint](uint,byref)",
        "System.Char", "System.Numerics.INumberBase<System.Char>.TryConvertFromTruncating", "uint", "uint|byref")]
    [InlineData("System.SZArrayHelper:CopyTo[double](double[],int)", "System.SZArrayHelper", "CopyTo", "double", "double[]|int")]
    public void A_printed_method_splits_into_owner_name_arguments_and_parameters(string text, string owner, string name, string arguments, string parameters)
    {
        var method = JitMethod.Parse(text)!;

        Assert.Equal(owner, method.Owner.ToString());
        Assert.Equal(name, method.Name);
        Assert.Equal(arguments, string.Join("|", method.Arguments));
        Assert.Equal(parameters, string.Join("|", method.Parameters));
    }

    [Theory]
    [InlineData("(dynamicClass):IL_STUB_PInvoke(int)")]
    [InlineData("<PrivateImplementationDetails>:InlineArrayAsSpan[X,int](byref,int)")]
    [InlineData("System.RuntimeType:GetUnderlyingNativeHan")]
    public void What_names_no_method_of_an_assembly_or_is_cut_short_gives_nothing(string text) => Assert.Null(JitMethod.Parse(text));

    [Theory]
    [InlineData("   3: JIT compiled System.RuntimeType:get_Cache() [Tier0, IL size=12, code size=40]", "System.RuntimeType:get_Cache()")]
    [InlineData("  12: JIT compiled System.SZArrayHelper:CopyTo[int](int[],int) [Instrumented Tier0, IL size=5]", "System.SZArrayHelper:CopyTo[int](int[],int)")]
    [InlineData("some other output", null)]
    public void A_line_of_the_list_gives_the_method_it_names(string line, string? expected) => Assert.Equal(expected, JitMethod.FromListLine(line));

    [Theory]
    // Overloads are told apart by their printed parameters.
    [InlineData("System.String:IndexOf(char,int)", "System.Int32 System.String::IndexOf(System.Char,System.Int32)")]
    [InlineData("System.String:IndexOf(System.String,int)", "System.Int32 System.String::IndexOf(System.String,System.Int32)")]
    [InlineData("System.Collections.Generic.List`1[int]:Add(int)", "System.Void System.Collections.Generic.List`1<System.Int32>::Add(T)")]
    [InlineData("System.Collections.Generic.Dictionary`2[System.__Canon,long]:TryGetValue(System.__Canon,byref)",
        "System.Boolean System.Collections.Generic.Dictionary`2<System.__Canon,System.Int64>::TryGetValue(TKey,TValue&)")]
    [InlineData("System.Array:Empty[System.ValueTuple`2[int,bool]]()", "T[] System.Array::Empty<System.ValueTuple`2<System.Int32,System.Boolean>>()")]
    public void A_method_is_found_in_the_assemblies_with_its_instantiation(string text, string expected)
    {
        var (profile, resolver) = ProfileOverRuntime();

        var reference = resolver.Resolve(JitMethod.Parse(text)!);

        Assert.Equal(expected, reference?.FullName);
        ProfileWriter.Add(profile, reference!);
    }

    [Theory]
    [InlineData("System.NoSuchType:Run()")]
    [InlineData("System.String:NoSuchMethod(int)")]
    [InlineData("System.String:IndexOf(char,int,int,int,int)")]
    [InlineData("System.Collections.Generic.List`1[NoSuch.Type]:Add(NoSuch.Type)")]
    public void A_method_that_is_not_there_is_left_out(string text) => Assert.Null(ProfileOverRuntime().Resolver.Resolve(JitMethod.Parse(text)!));

    [Fact]
    public void The_written_profile_lists_the_methods_under_its_dictionary_and_reads_back()
    {
        var (profile, resolver) = ProfileOverRuntime();
        foreach (var text in new[] { "System.Collections.Generic.List`1[int]:.ctor(int)", "System.Array:Empty[long]()" })
            ProfileWriter.Add(profile, resolver.Resolve(JitMethod.Parse(text)!)!);
        using var file = new MemoryStream();

        profile.Write(file);
        file.Position = 0;
        var read = AssemblyDefinition.ReadAssembly(file);

        var dictionary = read.MainModule.Types.First(t => t.Name == "<Module>").Methods.Single(m => m.Name == "AssemblyDictionary");
        Assert.Equal(ProfileWriter.GroupName, dictionary.Body.Instructions[0].Operand);
        Assert.Equal("Group", ((MethodReference)dictionary.Body.Instructions[1].Operand).Name);
        Assert.Equal(
            ["System.Void System.Collections.Generic.List`1<System.Int32>::.ctor(System.Int32)", "!!0[] System.Array::Empty<System.Int64>()"],
            ProfileWriter.Methods(read).Select(m => m.FullName));
    }

    private static (AssemblyDefinition Profile, MethodResolver Resolver) ProfileOverRuntime()
    {
        string folder = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var modules = new[] { "System.Private.CoreLib.dll", "System.Collections.dll" }
            .Select(name => ModuleDefinition.ReadModule(Path.Combine(folder, name)))
            .ToList();
        var profile = ProfileWriter.Create(modules[0]);
        return (profile, new MethodResolver(modules, profile.MainModule));
    }
}
