/*
 * Builds a complete room from code alone, with its meshes, textures and materials made on the
 * spot. Build sets the fog and background, prepares the shared meshes and materials, places the
 * solids and lamps under one room object through Solid and Lamp, and then adds the moonlight and
 * the camera. BuildBox and BuildPlane both assemble their meshes from Quad. The random numbers
 * come from fixed seeds, so the layout repeats from run to run. Afterwards DemoLookAround turns
 * the camera each frame, and the flashlight follows as its child.
 */
using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove;

/// <summary>
/// A small lit room built in code, shown until the game's own scenes are in: a plank floor, walls,
/// crates, three point lights, a faint moonlight, fog, and a camera with the flashlight that slowly
/// looks left and right.
/// </summary>
internal static class DemoScene
{
    public static void Build(World world)
    {
        world.MakeCurrent();
        var s = world.Rendering.Settings;
        s.FogEnabled = true;
        s.FogColour = new Colour(0.025f, 0.03f, 0.045f);
        s.FogStart = 5f;
        s.FogEnd = 30f;
        s.AmbientColour = new Colour(0.06f, 0.06f, 0.08f);
        // The background takes the fog's colour, so distant surfaces fade into it without a
        // visible edge.
        s.ClearColour = s.FogColour;

        var box = BuildBox();
        var plane = BuildPlane();
        var planks = MakePlanks();
        var floorMat = new Material("demo_floor") { MainTexture = planks, Tiling = new Vector2(6, 6) };
        var wallMat = new Material("demo_wall") { Colour = new Colour(0.55f, 0.52f, 0.48f), MainTexture = MakePlaster(), Tiling = new Vector2(3, 1) };
        var crateMats = new[]
        {
            new Material("demo_crate_a") { Colour = new Colour(0.75f, 0.55f, 0.32f), MainTexture = planks },
            new Material("demo_crate_b") { Colour = new Colour(0.45f, 0.5f, 0.55f) },
            new Material("demo_crate_c") { Colour = new Colour(0.62f, 0.2f, 0.16f) },
        };

        var room = world.CreateObject("DemoRoom");
        Solid(world, room, "Floor", plane, floorMat, new Vector3(0, 0, 2), new Vector3(16, 1, 26));
        Solid(world, room, "WallLeft", box, wallMat, new Vector3(-7, 2, 2), new Vector3(0.3f, 4, 26));
        Solid(world, room, "WallRight", box, wallMat, new Vector3(7, 2, 2), new Vector3(0.3f, 4, 26));
        // The width is the 14 between the side walls' centres plus their 0.3 thickness, so the
        // corners close at x = -7.15 and 7.15.
        Solid(world, room, "WallBack", box, wallMat, new Vector3(0, 2, 15), new Vector3(14.3f, 4, 0.3f));
        // Beams sit at z = -6, -1, 4, 9 and 14; their tops reach 3.85 + 0.15 = 4, level with the
        // walls.
        for (int i = 0; i < 5; i++)
            Solid(world, room, "Beam" + i, box, crateMats[1], new Vector3(0, 3.85f, -6 + i * 5), new Vector3(14, 0.3f, 0.3f));

        // The draws below share one sequence, so adding, removing or reordering one changes the
        // crates that come after it.
        var rng = new SeededRandom(7);
        for (int i = 0; i < 18; i++)
        {
            // The ranges keep crates out of the walls at any turn: the largest has a half diagonal
            // of about 0.92, so it reaches x = 6.72 while the wall's inner face is at 6.85. Crates
            // are not tested against each other.
            float x = rng.Range(-5.8f, 5.8f), z = rng.Range(-1.5f, 13.5f), size = rng.Range(0.5f, 1.3f);
            var crate = Solid(world, room, "Crate" + i, box, crateMats[i % 3], new Vector3(x, size / 2, z), new Vector3(size));
            crate.Transform.Rotation = Rotations.Euler(0, rng.Range(0f, 90f), 0);
            // Crates 0, 4, 8, 12 and 16 carry a smaller one. For size 1 the upper crate is 0.7
            // wide with its centre at 1.35, resting on the lower one's top; (i + 1) % 3 gives it a
            // different material.
            if (i % 4 == 0)
            {
                float top = size * 0.7f;
                var stacked = Solid(world, room, "Crate" + i + "_top", box, crateMats[(i + 1) % 3], new Vector3(x, size + top / 2, z), new Vector3(top));
                stacked.Transform.Rotation = Rotations.Euler(0, rng.Range(0f, 90f), 0);
            }
        }
        // One crate picked out by the interaction highlight.
        var picked = Solid(world, room, "CratePicked", box, crateMats[0], new Vector3(1.2f, 0.4f, 1.5f), new Vector3(0.8f));
        // Solid marks what it makes as static, so that is undone for this crate before its
        // material is changed.
        picked.GetComponent<MeshRenderer>()!.IsStatic = false;
        // Other crates share crateMats[0], so setting the value directly on it would highlight
        // them as well.
        picked.GetComponent<MeshRenderer>()!.GetMaterialForWrite()!.SetFloat("_Highlighted", 1f);

        Lamp(world, room, box, new Vector3(-4.5f, 3.2f, 3), new Colour(1f, 0.62f, 0.3f), 3f, 9f);
        Lamp(world, room, box, new Vector3(4.5f, 3.2f, 8), new Colour(0.35f, 0.55f, 1f), 2.6f, 9f);
        Lamp(world, room, box, new Vector3(-1f, 1.2f, 12.5f), new Colour(0.9f, 0.2f, 0.15f), 3f, 7f);

        var moon = world.CreateObject("Moonlight");
        moon.Transform.Rotation = Rotations.Euler(50, 30, 0);
        var ml = moon.AddComponent<Light>();
        ml.Type = LightType.Directional;
        ml.Colour = new Colour(0.45f, 0.55f, 0.8f);
        ml.Intensity = 0.12f;

        var camera = world.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0, 1.6f, -5.5f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 60f;
        camera.AddComponent<DemoLookAround>();
        var flash = world.CreateObject("transFlashlight", camera.Transform);
        // Held a little right of and below the camera, and turned slightly back towards the middle
        // of the view.
        flash.Transform.LocalPosition = new Vector3(0.25f, -0.25f, 0.1f);
        flash.Transform.LocalRotation = Rotations.Euler(-3, -2, 0);
        var spot = flash.AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Colour = new Colour(1f, 0.95f, 0.82f);
        spot.Intensity = 5f;
        spot.Range = 16f;
        spot.SpotAngle = 38f;
    }

    /// <summary>
    /// The size goes to the renderer and not to the transform. Position is that of the centre, so a
    /// box stands on the floor when its y is half its height.
    /// </summary>
    private static GameObject Solid(World world, GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3 size)
    {
        var go = world.CreateObject(name, parent.Transform);
        go.Transform.Position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Size = size;
        r.SharedMaterial = mat;
        r.IsStatic = true;
        return go;
    }

    private static void Lamp(World world, GameObject parent, Mesh box, Vector3 pos, Colour colour, float intensity, float range)
    {
        var go = world.CreateObject("Lamp", parent.Transform);
        go.Transform.Position = pos;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Colour = colour;
        l.Intensity = intensity;
        l.Range = range;
        // A small glowing bulb where the light is.
        var bulb = world.CreateObject("Bulb", go.Transform);
        var r = bulb.AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.Size = new Vector3(0.12f);
        // Each lamp needs its own material because the bulb takes the light's colour; the unlit
        // shader keeps the bulb from being shaded by the lights around it.
        r.SharedMaterial = new Material("demo_bulb", Shaders.Unlit) { Colour = colour, Emission = colour * 0.6f };
    }

    /// <summary>A unit box centred on the origin, faces wound clockwise seen from outside.</summary>
    private static Mesh BuildBox()
    {
        // Each up must be perpendicular to its normal, or the cross product in Quad collapses.
        // That is why the top and bottom faces use the Z axis instead of Y.
        var faces = new (Vector3 N, Vector3 Up)[]
        {
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        var ps = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        // Faces share no corners, since each needs its own normal: 6 quads give 24 vertices and 36
        // indices.
        foreach (var (n, up) in faces) Quad(n * 0.5f, n, up, ps, ns, uvs, idx);
        return new Mesh("demo_box", ps.ToArray(), ns.ToArray(), uvs.ToArray(), idx.ToArray());
    }

    /// <summary>A unit square in the XZ plane facing up.</summary>
    private static Mesh BuildPlane()
    {
        var ps = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
        Quad(Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, ps, ns, uvs, idx);
        return new Mesh("demo_plane", ps.ToArray(), ns.ToArray(), uvs.ToArray(), idx.ToArray());
    }

    private static void Quad(Vector3 centre, Vector3 n, Vector3 up, List<Vector3> ps, List<Vector3> ns, List<Vector2> uvs, List<int> idx)
    {
        // Seen from outside (looking along -n) with `up` up, right is up × (-n) in this frame.
        var right = Vector3.Cross(up, -n);
        // Read before the corners are added, so the indices point at this quad: the second one in
        // a list starts at 4 and gets 4, 5, 6, 4, 6, 7.
        int b = ps.Count;
        // This corner order is what the index list below relies on; changing it alone would flip
        // or break the triangles.
        foreach (var (s, t) in new[] { (-1, -1), (-1, 1), (1, 1), (1, -1) })
        {
            ps.Add(centre + right * (s * 0.5f) + up * (t * 0.5f));
            ns.Add(n);
            // The integer division is exact here: -1 gives 0 and 1 gives 1.
            uvs.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
        }
        // Bottom left, top left, top right: clockwise for the viewer.
        idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
    }

    private static Texture MakePlanks()
    {
        var t = new Texture("demo_planks", 128, 128);
        var rng = new SeededRandom(3);
        for (int y = 0; y < t.Height; y++)
        {
            int plank = y / 16;
            // Depends on the plank number alone, so the 16 rows of a plank share one base tone and
            // the 8 planks differ.
            float shade = 0.75f + 0.25f * Noise.Perlin(plank * 3.1f, 0.5f);
            for (int x = 0; x < t.Width; x++)
            {
                // Noise moves slowly along x and quickly along y, which draws the grain out into
                // streaks along the plank; the plank * 7 offset keeps it from running on into the
                // next.
                float grain = 0.85f + 0.15f * Noise.Perlin(x * 0.05f + plank * 7f, y * 0.6f);
                // Darkens the first row of each plank and one column as its end joint. The factor
                // 37 staggers the joints: x = 0 for plank 0, 91 for plank 1, 54 for plank 2.
                float seam = y % 16 == 0 || (x + plank * 37) % 128 == 0 ? 0.45f : 1f;
                float k = shade * grain * seam * (0.95f + 0.05f * rng.Value);
                t.SetPixel(x, y, new Colour(0.42f * k, 0.3f * k, 0.2f * k));
            }
        }
        return t;
    }

    private static Texture MakePlaster()
    {
        var t = new Texture("demo_plaster", 128, 128);
        for (int y = 0; y < t.Height; y++)
        for (int x = 0; x < t.Width; x++)
        {
            float k = 0.8f + 0.2f * Noise.Perlin(x * 0.08f, y * 0.08f);
            // Rows past 96 darken gradually, by up to 31/96 of the noise value in the last row.
            // The noise varies only with x, so the stains run as vertical streaks.
            float stain = y > 96 ? 1f - (y - 96) / 96f * Noise.Perlin(x * 0.03f, 3f) : 1f;
            t.SetPixel(x, y, new Colour(k * stain, k * stain, k * stain));
        }
        return t;
    }
}

/// <summary>Turns the demo camera slowly left and right, with a slight nod.</summary>
internal sealed class DemoLookAround : Behaviour
{
    protected override void Update()
    {
        float t = World.Time.TimeSinceStart;
        // Computed from total time instead of added up per frame, so the frame rate does not
        // affect the path. Pitch swings between 4 and 12 and yaw between -28 and 28, with periods
        // of about 17 and 25 seconds. The rotation is overwritten each time, so one set elsewhere
        // would not last.
        Transform.LocalRotation = Rotations.Euler(8f + 4f * MathF.Sin(t * 0.37f), 28f * MathF.Sin(t * 0.25f), 0);
    }
}
