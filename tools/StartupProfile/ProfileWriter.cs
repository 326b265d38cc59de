using Mono.Cecil;
using Mono.Cecil.Cil;

namespace StartupProfile;

/// <summary>
/// Writes the profile the ahead-of-time compiler reads (--mibc): an assembly whose global method
/// "AssemblyDictionary" names, as "ldstr group; ldtoken groupMethod; pop", methods that each list profiled
/// methods as "ldtoken method; pop". Every method listed is compiled into the image.
/// </summary>
public static class ProfileWriter
{
    /// <summary>The one group's name: the assemblies its methods need, all in the image's version bubble.</summary>
    public const string GroupName = "System.Private.CoreLib";

    public static AssemblyDefinition Create(ModuleDefinition corlib)
    {
        var assembly = AssemblyDefinition.CreateAssembly(new AssemblyNameDefinition("StartupProfile", new Version(1, 0)), "StartupProfile", ModuleKind.Dll);
        var module = assembly.MainModule;
        var voidType = module.ImportReference(corlib.GetType("System.Void"));
        var moduleType = module.Types.First(t => t.Name == "<Module>");
        var group = new MethodDefinition("Group", MethodAttributes.Static | MethodAttributes.Public, voidType);
        group.Body.GetILProcessor().Emit(OpCodes.Ret);
        var dictionary = new MethodDefinition("AssemblyDictionary", MethodAttributes.Static | MethodAttributes.Public, voidType);
        var il = dictionary.Body.GetILProcessor();
        il.Emit(OpCodes.Ldstr, GroupName);
        il.Emit(OpCodes.Ldtoken, group);
        il.Emit(OpCodes.Pop);
        il.Emit(OpCodes.Ret);
        moduleType.Methods.Add(group);
        moduleType.Methods.Add(dictionary);
        return assembly;
    }

    /// <summary>Adds a method to the group of a profile made by <see cref="Create"/>.</summary>
    public static void Add(AssemblyDefinition profile, MethodReference method)
    {
        var group = profile.MainModule.Types.First(t => t.Name == "<Module>").Methods.First(m => m.Name == "Group");
        var il = group.Body.GetILProcessor();
        var ret = group.Body.Instructions[^1];
        il.InsertBefore(ret, il.Create(OpCodes.Ldtoken, method));
        il.InsertBefore(ret, il.Create(OpCodes.Pop));
    }

    /// <summary>The methods a profile lists, in order.</summary>
    public static IReadOnlyList<MethodReference> Methods(AssemblyDefinition profile) =>
        profile.MainModule.Types.First(t => t.Name == "<Module>").Methods.First(m => m.Name == "Group").Body.Instructions
            .Where(i => i.OpCode == OpCodes.Ldtoken)
            .Select(i => (MethodReference)i.Operand)
            .ToList();
}
