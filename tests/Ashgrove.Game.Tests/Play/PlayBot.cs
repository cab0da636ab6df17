using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Input;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Play;

/// <summary>
/// Plays the game with real input only: it turns the view with mouse movement (mouse look on),
/// walks with the W key, and double-clicks through the reticle. It steers by looking at where the
/// player is, as a person watching the screen would, and never moves the player itself.
/// </summary>
internal sealed class PlayBot
{
    private readonly GameHarness g;

    public PlayBot(GameHarness g) => this.g = g;

    public GameObject Player => g.World.Find("Player") ?? throw new InvalidOperationException("no player in " + g.World.Scenes.ActiveSceneName);

    private KV_Player_Mobile Mobile => Player.GetComponent<KV_Player_Mobile>()!;

    private Transform Eye => Camera.Main?.Transform ?? throw new InvalidOperationException("no main camera");

    private InputState Input => g.Host.Input;

    /// <summary>Where the player stands.</summary>
    public Vector3 Feet => Player.Transform.Position;

    /// <summary>The object the interaction ray rests on.</summary>
    public GameObject? Selected => Eye.GameObject.GetComponent<KV_PlayerRaycast>()?.goLastHitObject;

    private static float Deg(float rad) => rad * 180f / MathF.PI;

    /// <summary>Moves the mouse towards looking at <paramref name="point"/>; true once the view is within <paramref name="tolerance"/> degrees.</summary>
    private bool AimStep(Vector3 point, float tolerance, bool level = false)
    {
        var eye = Eye;
        var d = point - eye.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float wantYaw = Deg(MathF.Atan2(d.X, d.Z));
        float wantPitch = level ? 8f : Deg(MathF.Atan2(-d.Y, flat));
        var f = eye.Forward;
        float curYaw = Deg(MathF.Atan2(f.X, f.Z));
        float curPitch = Deg(MathF.Atan2(-f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)));
        float dy = Rotations.Wrap180(wantYaw - curYaw);
        float dp = wantPitch - curPitch;
        if (MathF.Abs(dy) < tolerance && MathF.Abs(dp) < tolerance) return true;
        // One unit of mouse axis is MousePixelsPerUnit pixels and turns fSensitivity degrees.
        float pixelsPerDegree = Input.MousePixelsPerUnit / Math.Max(0.1f, Mobile.fSensitivity);
        Input.AddPointerDelta(new Vector2(Math.Clamp(dy * pixelsPerDegree, -60f, 60f), Math.Clamp(dp * pixelsPerDegree, -60f, 60f)));
        return false;
    }

    /// <summary>Turns the view until the reticle rests on <paramref name="target"/> (at <paramref name="point"/>, its centre by default).</summary>
    public void LookAt(GameObject target, Vector3? point = null, float timeout = 4f)
    {
        var at = point ?? Centre(target);
        bool aimed = g.RunUntil(() => AimStep(at, 1.5f), timeout);
        g.Step(2);
        if (!aimed || !ReferenceEquals(Selected, target))
            Assert.Fail("could not aim at " + target.Path + " from " + Feet + " (the reticle rests on " + (Selected?.Path ?? "nothing") + ")");
    }

    private static Vector3 Centre(GameObject go)
    {
        var box = go.GetComponent<Ashgrove.Platform.Physics.Collider>()?.Bounds;
        return box?.Center ?? go.Transform.Position;
    }

    /// <summary>Walks (W held, steering with the mouse) until the feet are within <paramref name="within"/> of the point; fails when stuck.</summary>
    public void WalkTo(float x, float z, float within = 0.35f, float timeout = 40f)
    {
        var goal = new Vector3(x, 0f, z);
        float lastCheck = g.Now, lastDistance = float.MaxValue;
        bool Arrived()
        {
            var d = Feet - goal;
            d.Y = 0f;
            float distance = d.Length();
            if (distance < within) return true;
            bool facing = AimStep(new Vector3(x, Eye.Position.Y, z), 12f, level: true) || AngleTo(goal) < 25f;
            Input.SetKey(Key.W, facing && !Mobile.bIsPaused);
            if (g.Now - lastCheck > 3f)
            {
                if (distance > lastDistance - 0.3f && !Mobile.bIsPaused)
                    Assert.Fail("stuck on the way to (" + x + ", " + z + ") at " + Feet);
                lastDistance = distance;
                lastCheck = g.Now;
            }
            return false;
        }
        bool ok = g.RunUntil(Arrived, timeout);
        Input.SetKey(Key.W, false);
        g.Step();
        if (!ok) Assert.Fail("did not reach (" + x + ", " + z + ") within " + timeout + " s; at " + Feet);
    }

    /// <summary>Walks a list of points in order.</summary>
    public void Walk(params (float X, float Z)[] points)
    {
        foreach (var (x, z) in points) WalkTo(x, z);
    }

    private float AngleTo(Vector3 goal)
    {
        var f = Eye.Forward;
        var d = goal - Feet;
        return MathF.Abs(Rotations.Wrap180(Deg(MathF.Atan2(d.X, d.Z)) - Deg(MathF.Atan2(f.X, f.Z))));
    }

    /// <summary>Holds W (steering straight on) for a while: walking off an edge.</summary>
    public void WalkOn(float x, float z, Func<bool> until, float timeout = 10f)
    {
        var goal = new Vector3(x, 0f, z);
        bool ok = g.RunUntil(() =>
        {
            if (until()) return true;
            AimStep(new Vector3(x, Eye.Position.Y, z), 12f, level: true);
            Input.SetKey(Key.W, AngleTo(goal) < 25f);
            return false;
        }, timeout);
        Input.SetKey(Key.W, false);
        g.Step();
        if (!ok) Assert.Fail("walking towards (" + x + ", " + z + ") did not lead where expected; at " + Feet);
    }

    /// <summary>Two clicks through the reticle, a tenth of a second apart.</summary>
    public void DoubleClick()
    {
        Click();
        g.RunFor(0.05f);
        Click();
    }

    private void Click()
    {
        Input.SetMouseButton(0, true);
        g.Step();
        Input.SetMouseButton(0, false);
        g.Step();
    }

    /// <summary>Aims at the object and double-clicks it until <paramref name="done"/> holds (a jammed door needs a few tries); fails after the time-out.</summary>
    public void Use(GameObject target, Func<bool> done, Vector3? point = null, float timeout = 15f)
    {
        float until = g.Now + timeout;
        while (g.Now < until)
        {
            LookAt(target, point);
            DoubleClick();
            if (g.RunUntil(done, 1.5f)) return;
        }
        Assert.Fail("using " + target.Path + " did not work within " + timeout + " s");
    }

    /// <summary>Waits without touching anything.</summary>
    public void Wait(float seconds) => g.RunFor(seconds);
}
