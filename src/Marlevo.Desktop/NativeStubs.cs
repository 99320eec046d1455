using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Marlevo.Desktop;

/// <summary>The runtime makes each native call's marshalling stub the first time the call is made, and that
/// allocates. Calls made for the first time in the middle of a flight (the first smoke thick enough for the
/// particle buffer, the first time it is resized) would then allocate and hitch there. Making every stub of the
/// bindings we call ahead, on a worker at start-up, moves that work off the game's thread and out of play.</summary>
static class NativeStubs
{
    static readonly Type[] Bindings = [typeof(Raylib), typeof(Rlgl), typeof(Raymath), typeof(Rendering.ParticleLayer)];

    public static void PrepareInBackground()
    {
        var worker = new Thread(() => Prepare()) { IsBackground = true, Name = "Native stubs", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Makes the stubs; returns how many were made.</summary>
    public static int Prepare()
    {
        int made = 0;
        foreach (var type in Bindings)
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try
                {
                    Marshal.Prelink(m);
                    made++;
                }
                // A binding may declare functions this build of the native library lacks (they are never called),
                // or ones whose stub is made only when called; either way nothing is lost by leaving them.
                catch (EntryPointNotFoundException) { }
                catch (MarshalDirectiveException) { }
                catch (DllNotFoundException) { return made; }
            }
        return made;
    }
}
