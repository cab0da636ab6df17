using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Moments = new();
        protected override void Awake() => Moments.Add("Awake");
        protected override void OnEnable() => Moments.Add("OnEnable");
        protected override void Start() => Moments.Add("Start");
        protected override void Update() => Moments.Add("Update");
        protected override void LateUpdate() => Moments.Add("LateUpdate");
        protected override void FixedUpdate() => Moments.Add("FixedUpdate");
        protected override void OnDisable() => Moments.Add("OnDisable");
        protected override void OnDestroy() => Moments.Add("OnDestroy");
    }

    [Fact]
    public void Moments_RunInFrameOrder_FromCreationToDestruction()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var r = host.Create<Recorder>("R");
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Moments);
        host.Step();
        // Physics steps come before the first-frame moment, so the first step is seen from frame two.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Moments);
        r.Moments.Clear();
        host.World.Destroy(r.GameObject);
        Assert.Empty(r.Moments); // destruction waits for the end of the frame
        host.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Moments);
        Assert.True(r.GameObject == null);
    }
}
