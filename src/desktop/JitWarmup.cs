using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Busway.Desktop;

/// <summary>
/// For a build that compiles its code when first called: compiles the game's and the engine's methods on
/// background threads while the window opens, so that the city's builder steps, wake hooks, first frames and
/// first updates find most of their code ready instead of compiling it inside loading frames. Components'
/// hooks and the scene builders go first, then everything else. Only compiles: nothing is called, and no
/// state of the game is touched (see the note on initialisers below). A native build has nothing to compile
/// and starts no thread.
/// </summary>
internal static class JitWarmup
{
    private const int Threads = 2;

    public static void Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        // The list itself is made on the first thread too: reading the assemblies' types takes a while.
        Run(() =>
        {
            var methods = Order();
            int next = -1;
            void Work()
            {
                for (int m = Interlocked.Increment(ref next); m < methods.Count; m = Interlocked.Increment(ref next)) Compile(methods[m]);
            }
            for (int i = 1; i < Threads; i++) Run(Work);
            Work();
        });
    }

    private static void Run(Action work) =>
        new Thread(() => work()) { IsBackground = true, Name = "warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    private static void Compile(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or MissingMethodException or BadImageFormatException or FileNotFoundException)
        {
            // A method that cannot be compiled ahead (an open generic in disguise, a missing dependency) is
            // compiled when called, as without the warm-up.
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only in a build that compiles when called, which is never trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only in a build that compiles when called, which is never trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only in a build that compiles when called, which is never trimmed.")]
    private static List<RuntimeMethodHandle> Order()
    {
        var first = new List<RuntimeMethodHandle>();
        var rest = new List<RuntimeMethodHandle>();
        // The engine and the drawing are used by every frame; of the game, what the city's objects run first.
        // The save files' reader is a library compiled when called too: the first save read took 15-20 ms.
        var assemblies = new[]
        {
            typeof(Busway.Engine.World).Assembly, typeof(JitWarmup).Assembly, typeof(System.Formats.Nrbf.NrbfDecoder).Assembly,
            typeof(Busway.Game.GameApp).Assembly,
        };
        foreach (var assembly in assemblies)
        {
            bool wholly = assembly != typeof(Busway.Game.GameApp).Assembly;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                // Compiling a static method of a type with a static constructor of its own runs that constructor:
                // those stay for the game's thread. (Field initialisers, which compiling may also run, only make
                // tables and colours.)
                bool ownInitialiser = type.TypeInitializer != null && !type.Attributes.HasFlag(TypeAttributes.BeforeFieldInit);
                bool early = wholly || typeof(Busway.Engine.Component).IsAssignableFrom(type) || IsBuilderStep(type);
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                    if (method.IsStatic && ownInitialiser) continue;
                    (early ? first : rest).Add(method.MethodHandle);
                }
                foreach (var constructor in type.GetConstructors(all))
                {
                    // A type's initialiser runs when the game first uses the type, on the game's own thread.
                    if (constructor.IsStatic || ownInitialiser || constructor.GetMethodBody() == null) continue;
                    (early ? first : rest).Add(constructor.MethodHandle);
                }
            }
        }
        first.AddRange(rest);
        return first;
    }

    // The compiler's state machines of the builders (scenes built step by step) and of the routines.
    private static bool IsBuilderStep(Type type) =>
        type.IsNested && typeof(System.Collections.IEnumerator).IsAssignableFrom(type) && type.Name.Contains('<');
}
