using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Brindlecap.Automation;
using Brindlecap.Engine.Backends.Headless;
using Brindlecap.Engine.Scene;
using Brindlecap.Engine.Storage;
using Brindlecap.Game;
using Brindlecap.Game.practice;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindlecap.App;

/// <summary>
/// Runs the game's code once on a background thread while the window opens: a practice match and a table
/// match in headless worlds of their own, then every method of the game's assemblies compiled ahead. A code
/// path the window's game first takes in the middle of play then finds its machine code ready, instead of a
/// frame waiting for the compiler.
/// </summary>
internal static class CodeWarmup
{
    public static void Start(ILogger log)
    {
        var thread = new Thread(() => Run(log)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    private static void Run(ILogger log)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            PlayPractice();
            InProcessTable.Play(seed: 1, HeadlessPace.Jump, people: 2, seats: 4);
            var methods = CompileAhead(typeof(World).Assembly, typeof(GameScenes).Assembly, typeof(InProcessTable).Assembly, typeof(CodeWarmup).Assembly);
            log.LogInformation("Code warmed up in {Ms} ms: a practice match, a table match and {Methods} methods", watch.ElapsedMilliseconds, methods);
        }
        catch (Exception e)
        {
            // The warm-up only saves time: whatever stops it, the game plays on as it would have.
            log.LogWarning(e, "The code warm-up stopped after {Ms} ms", watch.ElapsedMilliseconds);
        }
    }

    private static void PlayPractice()
    {
        var prefs = PreferenceStore.InMemory(NullLogger.Instance);
        prefs.SetInt("first_launch", 0);
        var runner = new HeadlessRunner(new HeadlessOptions { Prefs = prefs, Random = new SystemRandomSource(1), Pace = HeadlessPace.Jump, Logs = NullLoggerFactory.Instance });
        GameScenes.Register(runner.World);
        runner.World.Scenes.LoadSceneNow(OfflineScene.Name);
        new PracticeAutoplayer(runner, 1).Play(1);
    }

    // Methods of open generic types need type arguments to be compiled, so those wait for their first call.
    private static int CompileAhead(params Assembly[] assemblies)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var count = 0;
        foreach (var type in assemblies.Distinct().SelectMany(a => a.GetTypes()))
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null)
                    continue;
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
                count++;
            }
        }
        return count;
    }
}
