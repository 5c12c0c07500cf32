using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid;

/// <summary>
/// Methods marked for full optimisation from their first call are left out of the ready-to-run image, so the
/// runtime compiles each one when it first runs: the scene's step, the contact step and the world pass, several
/// milliseconds each in the first frame. The window host has them compiled on a worker while the window opens.
/// </summary>
public static class CompileAhead
{
    /// <returns>How many methods were compiled.</returns>
    public static int Run(params Assembly[] assemblies)
    {
        int done = 0;
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && Precompile.Method(m)) done++;
            }
        return done;
    }
}
