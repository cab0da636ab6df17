/*
 * Builds the player and the scenery for tests around one HeadlessHost. Template assembles a player
 * outside the world and Spawn puts an instance of it in, while Block, Floor and Volume add
 * colliders around it. The textures and clips are kept as fields, so a test can lay a floor and
 * later recognise its step sound by reference. Nothing moves until the test steps the host, and
 * Dispose ends the host and checks its log.
 */
using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Physics;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.UI;
using Ashgrove.Platform.Input;

namespace Ashgrove.Game.Tests.Player;

/// <summary>
/// A headless world (60 frames a second) with a player built like content/prefabs/player.yaml:
/// root at the feet with the controller, input, audio and controller behaviours; "transCamPivot";
/// the main camera with the rays; "transFlashlight/flashlight"; "Player_Canvas/imgRecticle" and the
/// jump button.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly Texture Sand = new("sand", 2, 2);
    public readonly Texture Planks = new("planks_dark", 2, 2);
    public readonly Texture Rust = new("metal_rust", 2, 2);
    public readonly AudioClip StepSand = new("step_sand", new float[88200]);
    public readonly AudioClip StepWood = new("step_wood", new float[88200]);
    public readonly AudioClip Ladder = new("ladder_step", new float[88200]);
    public readonly AudioClip Death = new("death", new float[88200]);

    public PlayerRig(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        // Makes this world the current one from the start, before any template or scenery is
        // created.
        Host.World.MakeCurrent();
    }

    public World World => Host.World;

    public InputState InputOf => Host.Input;

    /// <summary>The player template (outside the world), as the spawner's goPlayerTemplate.</summary>
    public GameObject Template()
    {
        var root = new GameObject("Player", null) { Tag = "Player", Layer = Layers.Player };
        var cc = root.AddComponent<CharacterController>();
        // Half the height of 1.8, so the capsule's bottom is at y = 0 and the root's position is
        // where the feet are.
        cc.Center = new Vector3(0f, 0.9f, 0f);
        cc.Height = 1.8f;
        cc.Radius = 0.35f;
        root.AddComponent<KV_Player_Input_Mobile>();
        var source = root.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        root.AddComponent<ReverbFilter>();
        var audio = root.AddComponent<KV_PlayerAudio>();
        audio.acLadder = Ladder;
        audio.acDeath = Death;
        // Floors are matched by texture. Rust is in neither of the two entries, which makes it the
        // unlisted floor in the footstep tests.
        audio.GroundTypes.Add(new cGroundTypes { name = "Sand", texGround = { Sand }, acStep = StepSand, fVolume = 0.2f, arfPreset = ReverbPreset.Plain });
        audio.GroundTypes.Add(new cGroundTypes { name = "Wood", texGround = { Planks }, acStep = StepWood, fVolume = 0.3f, arfPreset = ReverbPreset.Room });
        var mobile = root.AddComponent<KV_Player_Mobile>();

        // This is the only offset in the chain: the camera, the flashlight holder and the light
        // sit at zero below it, so they all start 1.6 above the feet and distances from the eye or
        // the light agree.
        var pivot = Child(root, "transCamPivot", new Vector3(0f, 1.6f, 0f));
        var cam = Child(pivot, "Main Camera", Vector3.Zero);
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var ray = cam.AddComponent<KV_PlayerRaycast>();
        // The masks hold one bit per layer, hence the shift. The look mask must name a single
        // layer to trigger, as InteractionTests checks.
        ray.lmInteraction = 1 << Layers.Interaction;
        ray.lmLookTrigger = 1 << Layers.LookTrigger;
        var holder = Child(cam, "transFlashlight", Vector3.Zero);
        var lightObject = Child(holder, "flashlight", Vector3.Zero);
        var light = lightObject.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Intensity = 5f;
        var flash = lightObject.AddComponent<KV_FlashLight>();
        flash.lmFlickerEnemies = 1 << Layers.Enemy;
        var canvas = Child(cam, "Player_Canvas", Vector3.Zero);
        canvas.AddComponent<Canvas>();
        var reticle = Child(canvas, "imgRecticle", Vector3.Zero);
        var reticleRect = reticle.AddComponent<UIRect>();
        reticleRect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var image = reticle.AddComponent<Image>();
        // The reticle lies over the middle of the view, so as a raycast target it could catch
        // pointer events meant for the object behind it.
        image.RaycastTarget = false;
        ray.imgDetect = image;
        ray.sprDetect = new Texture?[] { new Texture("reticle_dot", 2, 2), new Texture("reticle_hand", 2, 2) };
        // The first sprite is the resting one, matching what the ray shows with nothing selected;
        // the second is the hand for a selected object.
        image.Sprite = ray.sprDetect[0];
        var jump = Child(canvas, "btnJump", Vector3.Zero);
        jump.AddComponent<UIRect>().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-60, -60), new Vector2(160, 160));
        jump.AddComponent<Image>();
        jump.AddComponent<Button>();
        mobile.goBtnJump = jump;
        return root;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, null);
        // Passing false keeps the local values instead of the world ones, and the offset is then
        // set relative to the parent, so the order down the hierarchy must be parent first.
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Creates the player with its feet at <paramref name="feet"/>, facing <paramref name="yaw"/>.</summary>
    public KV_Player_Mobile Spawn(Vector3 feet, float yaw = 0f)
    {
        // Done again here because another world may have been made current since the constructor
        // ran.
        World.MakeCurrent();
        // The component returned belongs to the instance in the world, not to the template, which
        // is built anew on each call and then dropped.
        var go = World.Instantiate(Template(), feet, Ashgrove.Platform.Maths.Rotations.Euler(0f, yaw, 0f));
        return go.GetComponent<KV_Player_Mobile>()!;
    }

    /// <summary>A solid box; its top face is at <paramref name="top"/>'s y, centred at its x and z.</summary>
    public BoxCollider Block(string name, Vector3 top, Vector3 size, Texture? texture = null, int layer = Layers.Default, string tag = "Untagged")
    {
        var go = Host.Create(name);
        go.Layer = layer;
        go.Tag = tag;
        // Turns the top face into a centre. Floor at y = 0 with height 1 gives a centre at -0.5,
        // so the slab fills y = -1 to 0.
        go.Transform.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box();
        r.Size = size;
        // Each block gets a new material, so a highlight on one does not reach another unless a
        // test shares a material on purpose.
        r.SharedMaterial = new Material(name) { MainTexture = texture };
        return box;
    }

    /// <summary>A 40 x 40 floor with its top at y = <paramref name="y"/>.</summary>
    public BoxCollider Floor(float y = 0f, Texture? texture = null) => Block("Floor", new Vector3(0f, y, 0f), new Vector3(40f, 1f, 40f), texture ?? Sand);

    /// <summary>A trigger box at a centre.</summary>
    public T Volume<T>(string name, Vector3 centre, Vector3 size, string tag = "Untagged", int layer = Layers.Default) where T : Component, new()
    {
        // Lifecycle calls are held back until the tag, layer, position and trigger box are set, so
        // a component of type T wakes with all of them in place.
        World.SuspendLifecycle();
        var go = World.CreateObject(name);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        // For a BoxCollider the box already made is returned, as adding T would put a second one
        // on the object. The detour through Component is needed because C# does not allow a direct
        // cast from BoxCollider to T.
        var t = typeof(T) == typeof(BoxCollider) ? (T)(Component)box : go.AddComponent<T>();
        World.ResumeLifecycle(new[] { go });
        return t;
    }

    /// <summary>The test provokes an exception line in the log on purpose (otherwise one fails the test).</summary>
    public bool ExpectExceptions { get; set; }

    public void Dispose()
    {
        // The lines are copied before the host goes away, and the check comes last because it can
        // fail the test; by then the host is already disposed.
        var lines = Host.Logs.ToList();
        Host.Dispose();
        Ashgrove.Game.Tests.Harness.LogGuard.Check(lines, ExpectExceptions, "the player rig");
    }
}
