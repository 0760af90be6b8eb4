using System.Reflection;
using System.Runtime.CompilerServices;

namespace CrowdDrop.Engine.Raylib;

/// <summary>
/// Compiles the code of whole types ahead of their first call, on the calling thread. ReadyToRun
/// code that assumed an older processor is set aside on this one for the vector maths (Transform,
/// Camera and the renderer's own), and the JIT then compiled those methods in the first frame on
/// the window's thread; a worker does it while the window opens instead. Methods that already have
/// usable precompiled code cost next to nothing here.
/// </summary>
internal static class CodeWarmer
{
    public static void Prepare(params Type[] types)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all)) TryPrepare(method);
            foreach (var ctor in type.GetConstructors(all)) TryPrepare(ctor);
        }
    }

    private static void TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method is ConstructorInfo { IsStatic: true } || method.GetMethodBody() == null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
        {
            // Only a head start: the method is compiled at its first call as it always was.
        }
    }
}
