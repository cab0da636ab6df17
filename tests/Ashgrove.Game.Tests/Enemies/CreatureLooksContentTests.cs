/*
 * Loads the line-up yard and inspects the creatures standing in it without stepping the world. The
 * table-driven test checks each creature's meshes, its vertex count and that the parts its clips
 * move exist; the other two look closer at the Stalker's face and at the timing of its attacks.
 * Clip data is read straight from the animator's controller and its curves are evaluated directly,
 * so no animation has to play.
 */
using System.Numerics;
using Ashgrove.Game.Tests.Harness;
using Ashgrove.Platform.Animation;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Game.Tests.Enemies;

/// <summary>
/// The creatures as the shipped prefabs build them (in the line-up yard, which places one of each):
/// their looks come from the creature kit, and every part their clips move is there.
/// </summary>
public class CreatureLooksContentTests
{
    // The enemy and its animated root (the object carrying the Animator).
    public static TheoryData<string, string> Creatures => new()
    {
        { "Stalker_Near", "Stalker_Near" },
        { "CartMan", "CartMan" },
        { "Nurse", "Nurse" },
        { "Nurse_Apparition", "Nurse_Apparition/Figure" },
        { "Ghost", "Ghost" },
        { "Ravozer", "Ravozer" },
    };

    [Theory]
    [MemberData(nameof(Creatures))]
    public void Creature_IsBuiltFromTheKit_WithEveryPartItsClipsMove(string name, string animated)
    {
        using var host = ShippedScene.Load("monster_lineup");
        var root = host.World.FindByPath(name) ?? throw new InvalidOperationException("no " + name);
        var renderers = root.GetComponentsInChildren<MeshRenderer>(true).ToList();
        // Comes first because the lines below use each renderer's mesh without a null check.
        Assert.All(renderers, r => Assert.True(r.Mesh != null && r.SharedMaterial != null, r.GameObject.Path + " draws nothing"));
        // Its head and body are shapes of the kit, not primitives.
        var kit = renderers.Where(r => !Primitives.Names.Contains(r.Mesh!.Name)).ToList();
        // The head and at least one more shape; the line below asks for the head by name.
        Assert.True(kit.Count >= 2, name + " has " + kit.Count + " kit shapes");
        Assert.Contains(kit, r => r.GameObject.Name == "Head");
        // Tens of them may be about at once under a software renderer.
        int vertices = renderers.Sum(r => r.Mesh!.Positions.Length);
        // Summed over renderers, so a mesh used by two parts counts twice. Both ends of the range
        // are allowed.
        Assert.InRange(vertices, 300, 5000);

        var animator = host.World.FindByPath(animated)!.GetComponent<Animator>();
        // A creature without an animator or controller passes without the clip check.
        if (animator?.Controller is { } controller)
        {
            // Clip paths start at the object carrying the Animator, so they are looked up from
            // there: for the Nurse_Apparition that is Figure, not the enemy's root. Property
            // bindings are left out of the check.
            var top = host.World.FindByPath(animated)!.Transform;
            foreach (var state in controller.States.Values)
                foreach (var b in state.Clip?.Bindings ?? [])
                    if (b.Channel != AnimatedChannel.Property)
                        Assert.True(top.Find(b.Path) != null, name + ": clip '" + state.ClipName + "' moves '" + b.Path + "', which is not there");
        }
    }

    [Fact]
    public void TheStalkersFace_HasEyesThatCatchTheLight_AndAJawItsClipsWork()
    {
        using var host = ShippedScene.Load("monster_lineup");
        var head = host.World.FindByPath("Stalker_Near/Body/Head")!.Transform;
        foreach (var eye in new[] { "Eye_L", "Eye_R" })
        {
            var m = head.Find(eye)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
            // Red and green are added together and blue is ignored: 0.2 + 0.15 would pass.
            Assert.True(m.Emission.R + m.Emission.G > 0.3f, eye + " does not glint in the dark");
        }
        Assert.NotNull(head.Find("Jaw/Teeth_Lower"));
        Assert.NotNull(head.Find("LookTarget"));
        var controller = host.World.FindByPath("Stalker_Near")!.GetComponent<Animator>()!.Controller!;
        // The path starts at the animator's object, hence the full Body/Head/Jaw. One clip that
        // moves the jaw is enough.
        Assert.Contains(controller.States.Values, s => s.Clip!.Bindings.Any(b => b.Path == "Body/Head/Jaw"));
    }

    [Fact]
    public void EveryAttack_LungesTheBodyForwards_AtItsBlow()
    {
        using var host = ShippedScene.Load("monster_lineup");
        var controller = host.World.FindByPath("Stalker_Near")!.GetComponent<Animator>()!.Controller!;
        var attacks = controller.States.Values.Where(s => s.Name.StartsWith("attack", StringComparison.Ordinal)).ToList();
        // The fixed count keeps the loop from passing on an empty or shortened list, for instance
        // after a state is renamed.
        Assert.Equal(3, attacks.Count);
        foreach (var a in attacks)
        {
            var clip = a.Clip!;
            // Single throws unless the clip has exactly one OnHitTarget event, so the blow's
            // moment is never in doubt.
            var hit = clip.Events.Single(e => e.Handler == "OnHitTarget").Time;
            var body = clip.Bindings.Single(b => b.Path == "Body" && b.Channel == AnimatedChannel.Position);
            // Curve 2 is the Z part of the position, which is forwards. The body must be more than
            // 0.3 ahead at the blow and, by the next line, back at 0 when the clip ends.
            Assert.True(body.Curves[2].Evaluate(hit) > 0.3f, a.Name + " does not lunge at its blow");
            Assert.Equal(0f, body.Curves[2].Evaluate(clip.Length), 3);
        }
    }
}
