using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// The per-vertex calls of raylib's batch without the runtime's thread transition: they only store into raylib's
/// vertex arrays (the quads' callers make room first with rlCheckRenderBatchLimit), so they never block or call
/// back, and a frame of thousands of quads makes tens of thousands of them.
/// </summary>
internal static unsafe class RlglFast
{
    [DllImport("raylib", EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport("raylib", EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport("raylib", EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);

    [DllImport("raylib", EntryPoint = "rlNormal3f", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void Normal3f(float x, float y, float z);
}
