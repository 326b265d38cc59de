using System.Reflection;
using Engine.Scene;
using ScriptVM;

namespace Client.ScriptHost;

/// <summary>
/// Script-aware add-component and get-component: inside the interpreter, a scene object's generic
/// AddComponent/GetComponent with a script type argument is served by a behaviour adaptor component that
/// hosts the script object; a native type argument goes to the engine as before.
/// </summary>
public static class ILGetAddComponent
{
    private static Redirection? addHandler;
    private static Redirection? getHandler;

    public static void SetupCLRRedirectionAdd(ScriptDomain domain)
    {
        addHandler ??= AddComponent;
        foreach (var method in OneTypeArgument(typeof(SceneObject), nameof(SceneObject.AddComponent)))
            domain.RegisterRedirection(method, addHandler);
    }

    public static void SetupCLRRedirectionGet(ScriptDomain domain)
    {
        getHandler ??= GetComponent;
        foreach (var method in OneTypeArgument(typeof(SceneObject), nameof(SceneObject.GetComponent)))
            domain.RegisterRedirection(method, getHandler);
    }

    public static void Bind(ScriptDomain domain)
    {
        SetupCLRRedirectionAdd(domain);
        SetupCLRRedirectionGet(domain);
    }

    /// <summary>The add handler: the scene object is the top slot; the new component or script object replaces it.</summary>
    public static int AddComponent(Interpreter interpreter, Slot[] stack, int sp, RedirectedCall call, bool isNewObj)
    {
        var domain = interpreter.Domain;
        var sceneObject = TakeSceneObject(stack, sp);
        if (call.GenericArguments.Count != 1) return sp;
        object result;
        switch (call.GenericArguments[0])
        {
            case ScriptType type:
                if (!type.IsSubclassOfNative(typeof(Behaviour)))
                    throw new ArgumentException($"{type.FullName} is not a behaviour and cannot be added to a scene object");
                var instance = domain.CreateUninitialized(type);
                var adaptor = sceneObject.AddComponent<ILBehaviourAdapter.Adaptor>();
                adaptor.Instance = instance;
                adaptor.Domain = domain;
                instance.NativeBase = adaptor;
                adaptor.ForwardCreate();
                result = instance;
                break;
            case var native:
                result = sceneObject.AddComponent(native.Clr);
                break;
        }

        stack[sp - 1] = Slot.FromRef(result);
        return sp;
    }

    /// <summary>The get handler: a script type matches only an adaptor whose script object has exactly that type.</summary>
    public static int GetComponent(Interpreter interpreter, Slot[] stack, int sp, RedirectedCall call, bool isNewObj)
    {
        var sceneObject = TakeSceneObject(stack, sp);
        if (call.GenericArguments.Count != 1) return sp;
        object? result = call.GenericArguments[0] is ScriptType type
            ? GetComponent(sceneObject, type)?.Instance
            : sceneObject.GetComponent(call.GenericArguments[0].Clr);
        stack[sp - 1] = Slot.FromRef(result);
        return sp;
    }

    /// <summary>The first behaviour adaptor of the object whose script object is exactly of that type, else null.</summary>
    public static ILBehaviourAdapter.Adaptor? GetComponent(SceneObject sceneObject, ScriptType type)
    {
        foreach (var adaptor in sceneObject.GetComponents<ILBehaviourAdapter.Adaptor>())
            if (adaptor.Instance is { } instance && instance.Type == type) return adaptor;
        return null;
    }

    private static SceneObject TakeSceneObject(Slot[] stack, int sp)
    {
        var target = stack[sp - 1].Ref as SceneObject;
        stack[sp - 1] = default;
        if (target is null || target.IsDestroyed) throw new NullReferenceException("the scene object is null or destroyed");
        return target;
    }

    private static IEnumerable<MethodInfo> OneTypeArgument(Type type, string name) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && m.IsGenericMethodDefinition && m.GetGenericArguments().Length == 1);
}
