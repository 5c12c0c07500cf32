using System.Reflection;
using System.Runtime.CompilerServices;

namespace NovaRaid.Engine;

/// <summary>
/// Compiles methods before their first call (on a worker), so the frame that first runs them does not wait for the
/// runtime's compiler. Only time is at stake: a method that cannot be compiled ahead is compiled at its first call.
/// </summary>
public static class Precompile
{
    /// <summary>Compiles <paramref name="m"/> (with <paramref name="typeArgs"/> for a generic type's method); false when it is not compiled ahead.</summary>
    public static bool Method(MethodBase m, RuntimeTypeHandle[]? typeArgs = null)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            // A method only reached through an interface (Start, Update, a store's calls) is not compiled ahead
            // until its address has been asked for once.
            _ = m.MethodHandle.GetFunctionPointer();
            if (typeArgs != null) RuntimeHelpers.PrepareMethod(m.MethodHandle, typeArgs);
            else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException)
        {
            return false;
        }
    }
}
