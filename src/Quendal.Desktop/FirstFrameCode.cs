using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quendal.Engine;

namespace Quendal.Desktop;

/// <summary>
/// Readies the code of the first frame on the thread that built the scene, while the window is
/// still opening and that thread has nothing else to do: each method's precompiled code is found
/// and bound, its types loaded, and the few methods without precompiled code are compiled. Left
/// to the first frame, that work falls on the window's thread between its draws (measured: about
/// a tenth of the thread's time after the window opened). Nothing is run: the world is only read,
/// for the kinds of behaviour it holds.
/// </summary>
internal static class FirstFrameCode
{
    // What the host, the renderer and the engine run in every frame.
    private static readonly Type[] Always =
    {
        typeof(DesktopHost), typeof(DesktopPlatform), typeof(InputPoller), typeof(KeyLatch), typeof(FramePacer), typeof(OptionsOnDesktop),
        typeof(SceneRenderer), typeof(DrawList), typeof(SceneCulling), typeof(ShapeMeshes), typeof(LitMaterial),
        typeof(Backdrop), typeof(ParticlePass), typeof(PictureChanges), typeof(PixelRect),
        typeof(LabelRenderer), typeof(LabelAtlas), typeof(LabelFont), typeof(GlyphSheet),
        typeof(World), typeof(SceneObject), typeof(Camera), typeof(Animator), typeof(Behaviour), typeof(InputState),
        typeof(MeshRenderer), typeof(BoxCollider), typeof(TextLabel), typeof(Material),
    };

    /// <summary>
    /// Readies the methods, type by type, until <paramref name="stop"/> says the first frame may
    /// begin. Never fails the start: whatever cannot be readied is left to its first call.
    /// </summary>
    public static void Ready(World world, Func<bool> stop)
    {
        try
        {
            foreach (var type in Always)
            {
                if (stop())
                {
                    return;
                }
                ReadyAll(type);
            }
            var behaviours = new HashSet<Type>();
            foreach (var root in world.Roots)
            {
                Collect(root, behaviours);
            }
            foreach (var type in behaviours)
            {
                if (stop())
                {
                    return;
                }
                ReadyHooks(type);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only time is lost: the first frame does this work itself.
        }
    }

    private static void Collect(SceneObject o, HashSet<Type> types)
    {
        foreach (var b in o.Behaviours)
        {
            types.Add(b.GetType());
        }
        foreach (var child in o.Children)
        {
            Collect(child, types);
        }
    }

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    // Every method of the type and of the types inside it. Only what the trimmer kept is there to
    // ready, and what it removed is never called.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Readies only the methods that exist.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Readies only the methods that exist.")]
    private static void ReadyAll(Type type)
    {
        if (type.ContainsGenericParameters)
        {
            return;
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            ReadyAll(nested);
        }
        foreach (var method in type.GetMethods(Declared))
        {
            Ready(method);
        }
        foreach (var constructor in type.GetConstructors(Declared))
        {
            if (!constructor.IsStatic)
            {
                Ready(constructor);
            }
        }
    }

    // A behaviour's hooks, what the step calls: the rest of its code is readied as they call it.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Readies only the methods that exist.")]
    private static void ReadyHooks(Type type)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    Ready(method);
                }
            }
        }
    }

    private static void Ready(MethodBase method)
    {
        // Nothing of ours to ready: abstract, generic (compiled per use), or a call into a native library.
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0)
        {
            return;
        }
        RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }
}
