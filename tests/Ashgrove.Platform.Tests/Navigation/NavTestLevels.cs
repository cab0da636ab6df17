using System.Numerics;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Navigation;

namespace Ashgrove.Platform.Tests.Navigation;

/// <summary>Small golden maps and the 100 × 100 benchmark level, built in code (shared with the benchmarks).</summary>
internal static class NavTestLevels
{
    /// <summary>A floor slab whose top is at <paramref name="top"/>.</summary>
    public static void Floor(NavGeometry g, float minX, float minZ, float maxX, float maxZ, float top = 0f)
        => g.AddBox(new Vector3((minX + maxX) * 0.5f, top - 0.25f, (minZ + maxZ) * 0.5f), new Vector3((maxX - minX) * 0.5f, 0.25f, (maxZ - minZ) * 0.5f));

    /// <summary>An axis-aligned block between two corners seen from above, from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    public static void Block(NavGeometry g, float x0, float z0, float x1, float z1, float bottom, float top)
        => g.AddBox(new Vector3((x0 + x1) * 0.5f, (bottom + top) * 0.5f, (z0 + z1) * 0.5f), new Vector3(MathF.Abs(x1 - x0) * 0.5f, (top - bottom) * 0.5f, MathF.Abs(z1 - z0) * 0.5f));

    /// <summary>A 3 m wall standing on the floor.</summary>
    public static void Wall(NavGeometry g, float x0, float z0, float x1, float z1) => Block(g, x0, z0, x1, z1, 0f, 3f);

    /// <summary>Floor 20 × 10 with a wall across x = 0 from z = −5 to z = 3, open at its north end.</summary>
    public static NavGeometry WallWithGap()
    {
        var g = new NavGeometry();
        Floor(g, -10f, -5f, 10f, 5f);
        Wall(g, -0.1f, -5f, 0.1f, 3f);
        return g;
    }

    /// <summary>Floor 12 × 12 cut by a wall along x = 0 with one door gap of <paramref name="gap"/> centred at z = <paramref name="offset"/>.</summary>
    public static NavGeometry Door(float gap, float offset = 0f)
    {
        var g = new NavGeometry();
        Floor(g, -6f, -6f, 6f, 6f);
        Wall(g, -0.1f, -6f, 0.1f, offset - gap * 0.5f);
        Wall(g, -0.1f, offset + gap * 0.5f, 0.1f, 6f);
        return g;
    }

    /// <summary>Two floors over a void, 2 m apart: x in [−10, −1] and [1, 10].</summary>
    public static NavGeometry Islands()
    {
        var g = new NavGeometry();
        Floor(g, -10f, -5f, -1f, 5f);
        Floor(g, 1f, -5f, 10f, 5f);
        return g;
    }

    /// <summary>A floor with a raised block of <paramref name="height"/> over x in [1, 5], z in [−2, 2].</summary>
    public static NavGeometry Step(float height)
    {
        var g = new NavGeometry();
        Floor(g, -6f, -6f, 6f, 6f);
        Block(g, 1f, -2f, 5f, 2f, 0f, height);
        return g;
    }

    /// <summary>
    /// A platform 6 × 6 with its top at y = 2 over x, z in [−3, 3] on a 30 × 16 floor; a ramp of
    /// <paramref name="rampDegrees"/> climbs to its east edge, seven 0.29 m steps to its west edge.
    /// </summary>
    public static NavGeometry Platform(bool ramp = true, bool stairs = true, float rampDegrees = 30f)
    {
        var g = new NavGeometry();
        Floor(g, -15f, -8f, 15f, 8f);
        Block(g, -3f, -3f, 3f, 3f, 0f, 2f);
        if (ramp) Ramp(g, 3f, 0f, 2f, rampDegrees, 2f, towardsPositiveX: true);
        if (stairs) Stairs(g, -3f, 0f, 2f, 7, 0.4f, 2f, towardsPositiveX: false);
        return g;
    }

    /// <summary>A ramp 0.2 thick whose top runs from height <paramref name="height"/> at x = <paramref name="edgeX"/> down to the floor.</summary>
    public static void Ramp(NavGeometry g, float edgeX, float centerZ, float height, float degrees, float width, bool towardsPositiveX)
    {
        float a = degrees * MathF.PI / 180f;
        float run = height / MathF.Tan(a), length = height / MathF.Sin(a), thick = 0.2f;
        // Local X along the slope, tilted so that the top falls away from the edge.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, towardsPositiveX ? -a : a);
        var normal = Vector3.Transform(Vector3.UnitY, q);
        float sign = towardsPositiveX ? 1f : -1f;
        var topCentre = new Vector3(edgeX + sign * run * 0.5f, height * 0.5f, centerZ);
        g.AddBox(topCentre - normal * (thick * 0.5f), q, new Vector3(length * 0.5f, thick * 0.5f, width * 0.5f));
    }

    /// <summary>Steps climbing to height <paramref name="height"/> at x = <paramref name="edgeX"/>, each <paramref name="tread"/> deep.</summary>
    public static void Stairs(NavGeometry g, float edgeX, float centerZ, float height, int steps, float tread, float width, bool towardsPositiveX)
    {
        float sign = towardsPositiveX ? 1f : -1f;
        for (int k = 1; k < steps; k++)
        {
            float top = height * k / steps;
            float near = edgeX + sign * (steps - k - 1) * tread, far = near + sign * tread;
            Block(g, near, centerZ - width * 0.5f, far, centerZ + width * 0.5f, 0f, top);
        }
    }

    /// <summary>
    /// The benchmark level: 100 × 100 units, 5 × 5 rooms of 20 units with 0.3 walls and 1.2 wide
    /// doors (two in every third wall), four rooms with a 2 m platform reached by a ramp and by
    /// stairs, a bridge (upper floor) over the middle room with ramps at both ends, and crates and
    /// pillars scattered through the rooms.
    /// </summary>
    public static NavGeometry BigLevel()
    {
        var g = new NavGeometry();
        var rnd = new SeededRandom(20261223);
        Floor(g, 0f, 0f, 100f, 100f);
        Wall(g, -0.3f, -0.3f, 100.3f, 0f);
        Wall(g, -0.3f, 100f, 100.3f, 100.3f);
        Wall(g, -0.3f, 0f, 0f, 100f);
        Wall(g, 100f, 0f, 100.3f, 100f);
        const float room = 20f, half = 0.15f, door = 1.2f;
        int segment = 0;
        for (int line = 1; line < 5; line++)
        {
            float c = line * room;
            for (int cell = 0; cell < 5; cell++)
            {
                float s0 = cell * room, s1 = s0 + room;
                var doors = new List<float> { s0 + 3f + rnd.Range(0f, 13f) };
                if (segment % 3 == 0) doors.Add(doors[0] > s0 + 10f ? s0 + 3f : s0 + 16f);
                doors.Sort();
                float from = s0;
                foreach (float d in doors)
                {
                    Wall(g, c - half, from, c + half, d - door * 0.5f);   // wall along z at x = c
                    Wall(g, from, c - half, d - door * 0.5f, c + half);   // wall along x at z = c
                    from = d + door * 0.5f;
                }
                Wall(g, c - half, from, c + half, s1);
                Wall(g, from, c - half, s1, c + half);
                segment++;
            }
        }
        var platformRooms = new[] { (1, 1), (3, 1), (1, 3), (3, 3) };
        foreach (var (rx, rz) in platformRooms)
        {
            float cx = rx * room + room * 0.5f, cz = rz * room + room * 0.5f;
            Block(g, cx - 3f, cz - 3f, cx + 3f, cz + 3f, 0f, 2f);
            Ramp(g, cx + 3f, cz, 2f, 30f, 2f, towardsPositiveX: true);
            Stairs(g, cx - 3f, cz, 2f, 7, 0.4f, 2f, towardsPositiveX: false);
        }
        // The bridge over the middle room: an upper floor with room to walk beneath it.
        Block(g, 45f, 49f, 55f, 51f, 2.0f, 2.2f);
        Ramp(g, 45f, 50f, 2.2f, 30f, 2f, towardsPositiveX: false);
        Ramp(g, 55f, 50f, 2.2f, 30f, 2f, towardsPositiveX: true);
        for (int rz = 0; rz < 5; rz++)
        {
            for (int rx = 0; rx < 5; rx++)
            {
                bool platform = Array.IndexOf(platformRooms, (rx, rz)) >= 0 || (rx == 2 && rz == 2);
                for (int k = 0; k < 6; k++)
                {
                    float x = rx * room + rnd.Range(2.5f, 17.5f), z = rz * room + rnd.Range(2.5f, 17.5f);
                    if (platform && MathF.Abs(x - (rx * room + 10f)) < 9f && MathF.Abs(z - (rz * room + 10f)) < 5f) continue;
                    if (k % 2 == 0) Block(g, x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f, 0f, 1f);         // crate
                    else Block(g, x - 0.3f, z - 0.3f, x + 0.3f, z + 0.3f, 0f, 3f);                    // pillar
                }
            }
        }
        return g;
    }
}
