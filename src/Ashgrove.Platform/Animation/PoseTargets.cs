using System.Numerics;
using System.Reflection;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Animation;

/// <summary>
/// The things the clips of one animated object drive, found once per clip: transforms by child
/// path and component members by name. Each evaluation samples up to two clips (the state being
/// left and the state being entered) and writes their blend.
/// </summary>
internal sealed class PoseTargets
{
    // What each evaluation samples for a target is kept in the target itself (slot 0 the state being
    // left, slot 1 the current one), not in small arrays of its own to be fetched one by one.
    private sealed class Target
    {
        public Transform? Transform;
        public AnimatedChannel Channel;
        public MemberAccess? Member;
        public Vector4 Rest;
        public Quaternion RestRotation;
        public Vector4 Value0, Value1;
        public Quaternion Rotation0, Rotation1;
        public bool Has0, Has1;
        public bool Live => Transform is not null && !Transform.GameObject.IsDestroyed;
    }

    private readonly Transform root;
    private readonly List<Target> targets = new();
    private readonly Dictionary<(string, AnimatedChannel, string?, string?), int> index = new();
    private readonly Dictionary<AnimationClipAsset, int[]> bound = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public PoseTargets(Transform root) => this.root = root;

    /// <summary>Clears what the last evaluation sampled.</summary>
    public void Begin()
    {
        foreach (var t in targets) { t.Has0 = false; t.Has1 = false; }
    }

    /// <summary>Samples <paramref name="clip"/> at <paramref name="time"/> seconds into slot 0 (the state being left) or 1 (the current state).</summary>
    public void Sample(int slot, AnimationClipAsset? clip, double time, bool loop)
    {
        if (clip == null) return;
        var map = Bind(clip);
        float t = WrapTime(time, clip.Length, loop);
        for (int i = 0; i < map.Length; i++)
        {
            int ti = map[i];
            if (ti < 0) continue;
            var target = targets[ti];
            var curves = clip.Bindings[i].Curves;
            var v = new Vector4(
                curves.Count > 0 ? curves[0].Evaluate(t) : 0f,
                curves.Count > 1 ? curves[1].Evaluate(t) : 0f,
                curves.Count > 2 ? curves[2].Evaluate(t) : 0f,
                curves.Count > 3 ? curves[3].Evaluate(t) : 0f);
            var rotation = target.Channel == AnimatedChannel.Rotation ? Rotations.Euler(v.X, v.Y, v.Z) : default;
            if (slot == 0)
            {
                target.Value0 = v;
                if (target.Channel == AnimatedChannel.Rotation) target.Rotation0 = rotation;
                target.Has0 = true;
            }
            else
            {
                target.Value1 = v;
                if (target.Channel == AnimatedChannel.Rotation) target.Rotation1 = rotation;
                target.Has1 = true;
            }
        }
    }

    /// <summary>Clip time for a playback time: wrapped into the clip when it loops, held at the ends when not.</summary>
    public static float WrapTime(double time, float length, bool loop)
    {
        if (length <= 0) return 0;
        if (!loop) return (float)Math.Clamp(time, 0, length);
        double w = time % length;
        if (w < 0) w += length;
        return (float)w;
    }

    /// <summary>
    /// Writes the pose: each driven thing gets the blend from slot 0 to slot 1 by <paramref name="weight"/>
    /// (a slot that does not drive it contributes its rest value). With <paramref name="sampledOnly"/>,
    /// things neither slot drove this time are left alone.
    /// </summary>
    public void Apply(float weight, bool sampledOnly)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        foreach (var t in targets)
        {
            if (!t.Live) continue;
            if (sampledOnly && !t.Has0 && !t.Has1) continue;
            if (t.Channel == AnimatedChannel.Rotation)
            {
                var a = t.Has0 ? t.Rotation0 : t.RestRotation;
                var b = t.Has1 ? t.Rotation1 : t.RestRotation;
                t.Transform!.LocalRotation = weight >= 1f ? b : Rotations.Slerp(a, b, weight);
                continue;
            }
            var va = t.Has0 ? t.Value0 : t.Rest;
            var vb = t.Has1 ? t.Value1 : t.Rest;
            var v = weight >= 1f ? vb : Vector4.Lerp(va, vb, weight);
            switch (t.Channel)
            {
                case AnimatedChannel.Position: t.Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedChannel.Scale: t.Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: t.Member?.Set(v); break;
            }
        }
    }

    private int[] Bind(AnimationClipAsset clip)
    {
        if (bound.TryGetValue(clip, out var map)) return map;
        map = new int[clip.Bindings.Count];
        for (int i = 0; i < map.Length; i++) map[i] = TargetFor(clip, clip.Bindings[i]);
        bound[clip] = map;
        return map;
    }

    private int TargetFor(AnimationClipAsset clip, AnimationCurveBinding b)
    {
        var key = (b.Path, b.Channel, b.Component, b.Property);
        if (index.TryGetValue(key, out var found)) return found;
        var tr = b.Path.Length == 0 ? root : root.Find(b.Path);
        if (tr == null)
        {
            Report("clip '" + clip.Name + "': no child '" + b.Path + "' under '" + root.GameObject.Path + "'");
            return index[key] = -1;
        }
        var target = new Target { Transform = tr, Channel = b.Channel };
        switch (b.Channel)
        {
            case AnimatedChannel.Position: target.Rest = new Vector4(tr.LocalPosition, 0); break;
            case AnimatedChannel.Scale: target.Rest = new Vector4(tr.LocalScale, 0); break;
            case AnimatedChannel.Rotation: target.RestRotation = tr.LocalRotation; break;
            default:
                target.Member = MemberAccess.Find(tr.GameObject, b.Component ?? "", b.Property ?? "", out var problem);
                if (target.Member == null)
                {
                    Report("clip '" + clip.Name + "' on '" + tr.GameObject.Path + "': " + problem);
                    return index[key] = -1;
                }
                target.Rest = target.Member.Get();
                break;
        }
        targets.Add(target);
        return index[key] = targets.Count - 1;
    }

    private void Report(string message)
    {
        if (reported.Add(message)) Log.Line("Animation: " + message);
    }
}

/// <summary>Reads and writes one public member of a component as up to four numbers.</summary>
internal sealed class MemberAccess
{
    private readonly object owner;
    private readonly Func<object, object?> get;
    private readonly Action<object, object?> set;
    private readonly Type type;
    // A property's setter bound to its owner with the member's own type (an Action<float> for a
    // float), so that a clip driving it frame after frame does not box the value each time.
    private readonly Delegate? typedSet;

    private MemberAccess(object owner, Type type, Func<object, object?> get, Action<object, object?> set, Delegate? typedSet = null)
    {
        this.owner = owner; this.type = type; this.get = get; this.set = set; this.typedSet = typedSet;
    }

    private static Delegate? TypedSetter(object owner, PropertyInfo prop)
    {
        var setter = prop.GetSetMethod(true);
        return setter == null || setter.IsStatic ? null : Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(prop.PropertyType), owner, setter, false);
    }

    private static readonly Type[] Supported = [typeof(float), typeof(int), typeof(bool), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Colour)];

    /// <summary>The member <paramref name="member"/> of the first component of type <paramref name="component"/> on the object.</summary>
    public static MemberAccess? Find(GameObject go, string component, string member, out string problem)
    {
        problem = "";
        Component? comp = null;
        foreach (var c in go.Components)
        {
            for (var t = c.GetType(); t != null && comp == null; t = t.BaseType)
                if (t.Name == component) comp = c;
            if (comp != null) break;
        }
        if (comp == null) { problem = "no component '" + component + "'"; return null; }
        var ct = comp.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var prop = ct.GetProperty(member, flags) ?? ct.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, member, StringComparison.OrdinalIgnoreCase));
        if (prop != null && prop.CanRead && prop.CanWrite && prop.GetIndexParameters().Length == 0 && Supported.Contains(prop.PropertyType))
            return new MemberAccess(comp, prop.PropertyType, prop.GetValue, prop.SetValue, TypedSetter(comp, prop));
        var field = ct.GetField(member, flags) ?? ct.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, member, StringComparison.OrdinalIgnoreCase));
        if (field != null && !field.IsInitOnly && Supported.Contains(field.FieldType))
            return new MemberAccess(comp, field.FieldType, field.GetValue, field.SetValue);
        problem = component + " has no writable number, bool, vector or colour member '" + member + "'";
        return null;
    }

    public Vector4 Get()
    {
        var v = get(owner);
        return v switch
        {
            float f => new Vector4(f, 0, 0, 0),
            int i => new Vector4(i, 0, 0, 0),
            bool b => new Vector4(b ? 1 : 0, 0, 0, 0),
            Vector2 v2 => new Vector4(v2, 0, 0),
            Vector3 v3 => new Vector4(v3, 0),
            Vector4 v4 => v4,
            Colour c => c.ToVector4(),
            _ => Vector4.Zero,
        };
    }

    public void Set(Vector4 v)
    {
        if (owner is EngineObject eo && eo.IsDestroyed) return;
        switch (typedSet)
        {
            case Action<float> f: f(v.X); return;
            case Action<int> i: i((int)MathF.Round(v.X)); return;
            case Action<bool> b: b(v.X > 0.5f); return;
            case Action<Vector2> v2: v2(new Vector2(v.X, v.Y)); return;
            case Action<Vector3> v3: v3(new Vector3(v.X, v.Y, v.Z)); return;
            case Action<Vector4> v4: v4(v); return;
            case Action<Colour> c: c(new Colour(v.X, v.Y, v.Z, v.W)); return;
        }
        object value = type == typeof(float) ? v.X
            : type == typeof(int) ? (int)MathF.Round(v.X)
            : type == typeof(bool) ? v.X > 0.5f
            : type == typeof(Vector2) ? new Vector2(v.X, v.Y)
            : type == typeof(Vector3) ? new Vector3(v.X, v.Y, v.Z)
            : type == typeof(Vector4) ? v
            : new Colour(v.X, v.Y, v.Z, v.W);
        set(owner, value);
    }
}
