using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ashgrove.Platform.Scene;
using BenchmarkDotNet.Attributes;

namespace Ashgrove.Bench.Core;

/// <summary>A behaviour with one message method and a per-frame update.</summary>
public class Listener : Behaviour
{
    public int Count;

    // Never inlined: the baseline must be a real virtual call, not a field increment folded into the loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public virtual void OnPing() => Count++;
    protected override void Update() => Count++;
}

/// <summary>A behaviour that owns many sequences that each wait one frame at a time.</summary>
public sealed class SequenceOwner : Behaviour
{
    public long Steps;

    public IEnumerator Tick()
    {
        while (true)
        {
            Steps++;
            yield return null;
        }
    }
}

/// <summary>
/// The engine core's costs. Every figure also prints as a ratio to one direct virtual call
/// (the baseline): a named send to an object with five behaviours, a frame of 10,000 updates
/// and 10,000 live sequences (both per item), and the bytes a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private World world = null!;
    private GameObject target = null!;
    private Listener[] listeners = null!;
    private MethodInfo method = null!;
    private World updateWorld = null!;
    private World sequenceWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        target = world.CreateObject("Target");
        listeners = new Listener[5];
        for (int i = 0; i < 5; i++) listeners[i] = target.AddComponent<Listener>();
        method = typeof(Listener).GetMethod(nameof(Listener.OnPing))!;
        target.SendMessage("OnPing"); // builds the tables once

        updateWorld = new World();
        updateWorld.MakeCurrent();
        for (int i = 0; i < 10_000; i++) updateWorld.CreateObject("L" + i).AddComponent<Listener>();
        for (int i = 0; i < 10; i++) updateWorld.RunFrame(1f / 60f);

        sequenceWorld = new World();
        sequenceWorld.MakeCurrent();
        var owner = sequenceWorld.CreateObject("Owner").AddComponent<SequenceOwner>();
        for (int i = 0; i < 10_000; i++) owner.StartSequence(owner.Tick());
        for (int i = 0; i < 10; i++) sequenceWorld.RunFrame(1f / 60f);
    }

    /// <summary>
    /// The baseline: a virtual call the compiler cannot inline, timed over a run of 64 so that the
    /// harness's own overhead does not swallow it (alone it measured about 0 ns, and every ratio
    /// printed "?").
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 64, Description = "one direct virtual call (not inlined)")]
    public void DirectVirtualCall()
    {
        var l = listeners[0];
        for (int i = 0; i < 64; i++) l.OnPing();
    }

    [Benchmark(Description = "five direct virtual calls")]
    public void FiveDirectCalls()
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++) l[i].OnPing();
    }

    [Benchmark(Description = "named send to an object with five behaviours")]
    public void NamedSend() => target.SendMessage("OnPing");

    [Benchmark(Description = "MethodInfo.Invoke on five behaviours")]
    public void ReflectionInvoke()
    {
        var l = listeners;
        for (int i = 0; i < l.Length; i++) method.Invoke(l[i], null);
    }

    [Benchmark(OperationsPerInvoke = 10_000, Description = "frame of 10,000 updates (per behaviour)")]
    public void FrameOfUpdates()
    {
        updateWorld.MakeCurrent();
        updateWorld.RunFrame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 10_000, Description = "frame of 10,000 live sequences (per sequence)")]
    public void FrameOfSequences()
    {
        sequenceWorld.MakeCurrent();
        sequenceWorld.RunFrame(1f / 60f);
    }
}
