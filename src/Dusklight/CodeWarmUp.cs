using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.App;

/// <summary>
/// Makes the synthesised clips, draws up the town's plan and (once the first frame is up) compiles
/// the engine's and the game's code on a spare core while the first screens show, so that neither the first menu nor the first
/// level load stops for them. It runs nothing of the game: the clips and the plan are plain data made
/// once behind a lock (whoever needs them first waits for them), and the rest is compiling.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static int started;
    private static readonly ManualResetEventSlim FirstFrame = new();
    private static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(3);

    /// <summary>The first frame is up: the warm-up may go on to compiling.</summary>
    public static void FirstFrameShown() => FirstFrame.Set();

    /// <summary>Starts the warm-up once a process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            _ = SynthClips.Instance;
            _ = NeighbourhoodLayout.Plan;
            // Compiling waits for the first frame: the start-up's own code is compiled by then, and
            // a method compiled here in full the main thread would have to wait for.
            FirstFrame.Wait(FirstFrameWait);
            Prepare(typeof(GameSetup).Assembly);
            Prepare(typeof(EngineHost).Assembly);
        }
        catch (Exception ex) when (ex is TypeLoadException or ReflectionTypeLoadException or BadImageFormatException or InvalidOperationException)
        {
            // A warm-up that cannot finish costs only the time it would have saved.
        }
    }

    // Compiles whatever a trimmed build has kept; a method trimmed away needs no compiling.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles what is there.")]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Only compiles what is there.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only compiles what is there.")]
    private static void Prepare(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(Declared))
                if (!method.IsAbstract && !method.ContainsGenericParameters && (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) == 0 && method.GetMethodBody() is not null)
                    Compile(method.MethodHandle);
            foreach (var ctor in type.GetConstructors(Declared))
                if (ctor.GetMethodBody() is not null) Compile(ctor.MethodHandle);
        }
    }

    private static void Compile(RuntimeMethodHandle handle)
    {
        try { RuntimeHelpers.PrepareMethod(handle); }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }
}
