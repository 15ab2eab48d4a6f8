using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Gatefall.Bench.Ecs;

/// <summary>
/// Times one entity case of two or more builds in one process, taking turns in short runs of
/// passes. On a shared machine the figures of separate processes drift with the load and with each
/// process's own luck (a build can come out a few nanoseconds slower in one process than in the
/// next); turns within one process see the same load, so the difference between builds shows even
/// while the absolute figures swing. Each build is given as the folder of its compiled benchmark
/// project (bin/Release/net10.0) and is loaded with its own engine, apart from the others.
/// </summary>
public static class EcsSideBySide
{
    private const int PassesPerTurn = 8;

    // The first passes of a turn find the caches full of the other build's world.
    private const int WarmPassesPerTurn = 2;

    /// <summary>The cases: the benchmark method each times, and how many entities or events a pass holds.</summary>
    private static readonly Dictionary<string, (string Type, string Method, int PerPass)> Cases = new()
    {
        ["components"] = ("EcsComponentBenchmarks", "AddThenRemove", 10_000),
        ["one-filter"] = ("EcsComponentBenchmarks", "AddThenRemove", 10_000),
        ["no-filter"] = ("EcsComponentBenchmarks", "AddThenRemove", 10_000),
        ["get"] = ("EcsComponentBenchmarks", "GetExisting", 10_000),
        ["create"] = ("EcsChurnBenchmarks", "CreateAndDestroyAtOnce", 1_000),
        ["raise"] = ("EcsChurnBenchmarks", "RaiseAndHandleEvents", 1_000),
        ["million"] = ("EcsMillionIterationBenchmarks", "IterateMillion", 1_000_000),
    };

    /// <summary>Runs the named case over the given build folders and prints, per build, the quickest, tenth and middle pass.</summary>
    public static void Run(double seconds, string caseName, IReadOnlyList<string> buildFolders)
    {
        if (!Cases.TryGetValue(caseName, out var chosen) || buildFolders.Count == 0)
        {
            Console.WriteLine($"usage: ecs-side SECONDS {{{string.Join('|', Cases.Keys)}}} BUILD_FOLDER...");
            return;
        }

        var passes = new List<Func<object>>();
        foreach (var folder in buildFolders)
        {
            var file = Path.GetFullPath(Path.Combine(folder, "Gatefall.Bench.dll"));
            if (!File.Exists(file))
            {
                Console.WriteLine($"no benchmark build in {folder}");
                return;
            }

            passes.Add(Prepare(new BuildContext(Path.GetDirectoryName(file)!).LoadFromAssemblyPath(file), caseName, chosen.Type, chosen.Method));
        }

        for (var i = 0; i < 20; i++)
        {
            passes.ForEach(p => p());
        }

        var timings = passes.Select(_ => new List<double>()).ToArray();
        var clock = Stopwatch.StartNew();
        for (var turn = 0; clock.Elapsed.TotalSeconds < seconds; turn++)
        {
            for (var k = 0; k < passes.Count; k++)
            {
                // Who goes first changes each round, so no build always follows the same one.
                var j = (k + turn) % passes.Count;
                for (var pass = 0; pass < PassesPerTurn; pass++)
                {
                    var start = Stopwatch.GetTimestamp();
                    passes[j]();
                    if (pass >= WarmPassesPerTurn)
                    {
                        timings[j].Add(Stopwatch.GetElapsedTime(start).TotalNanoseconds / chosen.PerPass);
                    }
                }
            }
        }

        for (var j = 0; j < passes.Count; j++)
        {
            var sorted = timings[j].Order().ToList();
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{caseName} {buildFolders[j]}: quickest {sorted[0]:F2} ns, tenth {sorted[sorted.Count / 10]:F2}, middle {sorted[sorted.Count / 2]:F2} ({sorted.Count} passes)"));
        }
    }

    private static Func<object> Prepare(Assembly bench, string caseName, string typeName, string methodName)
    {
        var type = bench.GetType("Gatefall.Bench.Ecs." + typeName, throwOnError: true)!;
        var instance = Activator.CreateInstance(type)!;
        if (caseName is "one-filter" or "no-filter")
        {
            type.GetProperty(nameof(EcsComponentBenchmarks.Filters))!.SetValue(instance, caseName == "one-filter" ? 1 : 0);
        }

        type.GetMethod("Setup")!.Invoke(instance, null);
        var method = type.GetMethod(methodName)!;

        // A typed delegate, so a pass costs one indirect call and no reflection.
        return method.ReturnType == typeof(int) ? Box(method.CreateDelegate<Func<int>>(instance)) : Box(method.CreateDelegate<Func<float>>(instance));
    }

    private static Func<object> Box<T>(Func<T> pass) => () => pass()!;

    /// <summary>Loads a build's own game assemblies from its folder; everything else is shared with this process.</summary>
    private sealed class BuildContext(string folder) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            var path = Path.Combine(folder, assemblyName.Name + ".dll");
            return assemblyName.Name!.StartsWith("Gatefall", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
