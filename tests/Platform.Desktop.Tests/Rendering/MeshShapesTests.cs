/*
 * Checks the vertex data that MeshShapes builds for the named meshes, without drawing anything.
 * AssertClean holds the rules for a usable triangle list and runs on the full meshes and on their
 * coarser levels. Further tests compare bounds, triangle counts and the choice of level by size on
 * screen, and the rest measure single shapes such as the arc, the arrow and the spike ball. The
 * theories take their cases from Mesh.All, so a mesh added there is tested without a change here.
 */
using System.Numerics;
using Platform.Desktop.Rendering;
using Platform.Rendering;

namespace Platform.Desktop.Tests.Rendering;

public class MeshShapesTests
{
    public static TheoryData<string> MeshNames => [.. Mesh.All.Select(m => m.Name)];

    private static MeshGeometry Build(string name) => MeshShapes.Build(Mesh.Find(name)!);

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_mesh_is_a_clean_triangle_list_facing_outwards(string name) => AssertClean(name, Build(name));

    /// <summary>
    /// Checks the rules for one mesh: indices in whole triples and within the vertex array, normals
    /// of unit length, and triangles that have an area and face the way their normals do. The name
    /// only serves the failure messages.
    /// </summary>
    private static void AssertClean(string name, MeshGeometry g)
    {
        // The Assert.All checks below pass on empty lists, so an empty mesh has to be caught here.
        Assert.True(g.TriangleCount > 0);
        Assert.Equal(0, g.Indices.Length % 3);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Length - 1));
        Assert.All(g.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (g.Indices[t], g.Indices[t + 1], g.Indices[t + 2]);
            // The cross product of two edges is as long as twice the triangle's area and points to
            // the side from which the corners run counter-clockwise. Repeated or collinear corners
            // give zero.
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} has no area");
            // The sum is enough for a direction test, as only the sign of the dot product counts.
            var normals = g.Normals[a] + g.Normals[b] + g.Normals[c];
            // Counter-clockwise seen from outside: the winding's normal agrees with the vertices'.
            Assert.True(Vector3.Dot(face, normals) > 0, $"{name}: triangle {t / 3} is wound against its normals");
        }
    }

    /// <summary>
    /// Pairs each mesh that has levels with levels 1 up to MeshShapes.CoarserLevels. Level 0 is
    /// left out because each case is compared with the level before it.
    /// </summary>
    public static TheoryData<string, int> CoarserLevels()
    {
        var data = new TheoryData<string, int>();
        foreach (var mesh in Mesh.All.Where(MeshDetail.HasLevels))
            for (int level = 1; level <= MeshShapes.CoarserLevels; level++) data.Add(mesh.Name, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(CoarserLevels))]
    public void Coarser_levels_of_round_meshes_are_clean_fill_the_same_bounds_and_use_fewer_triangles(string name, int level)
    {
        var mesh = Mesh.Find(name)!;
        var full = MeshShapes.Build(mesh);
        var finer = MeshShapes.Build(mesh, level - 1);
        var coarse = MeshShapes.Build(mesh, level);
        AssertClean($"{name} level {level}", coarse);
        // Each step must drop more than 40 percent of the triangles: after a level with 1000, the
        // next may have at most 599.
        Assert.True(coarse.TriangleCount < finer.TriangleCount * 0.6f, $"{name} level {level}: {coarse.TriangleCount} triangles against {finer.TriangleCount}");
        // Aggregate takes the smallest and largest value of each axis separately, which gives the
        // corners of the bounding box.
        var (min, max) = (full.Positions.Aggregate(Vector3.Min), full.Positions.Aggregate(Vector3.Max));
        var (cmin, cmax) = (coarse.Positions.Aggregate(Vector3.Min), coarse.Positions.Aggregate(Vector3.Max));
        // Bounds are compared with the full mesh and not with the finer level, so small losses
        // cannot add up from level to level.
        Assert.True(Vector3.Distance(min, cmin) < 0.05f && Vector3.Distance(max, cmax) < 0.05f, $"{name} level {level}: bounds {cmin}–{cmax} against {min}–{max}");
    }

    [Fact]
    public void A_level_of_detail_outside_the_range_is_refused()
    {
        // The two values lie just outside the range on either side, one above the coarsest level
        // and one below zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshShapes.Build(Mesh.Sphere, MeshShapes.CoarserLevels + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshShapes.Build(Mesh.Sphere, -1));
    }

    [Theory]
    // mesh, radius on screen in pixels, level expected: the coarsest whose outline stays within half a pixel
    [InlineData("sphere", 400f, 0)]
    [InlineData("sphere", 100f, 0)]
    [InlineData("sphere", 30f, 1)]
    [InlineData("sphere", 10f, 2)]
    [InlineData("ring", 300f, 0)]
    [InlineData("ring", 50f, 1)]
    [InlineData("arc", 20f, 2)]
    [InlineData("cube", 1f, 0)]
    [InlineData("spikeball", 1f, 0)]
    [InlineData("sphere", float.NaN, 0)]
    [InlineData("sphere", float.PositiveInfinity, 0)]
    public void Round_meshes_lose_detail_only_where_the_outline_stays_smooth(string name, float pixelRadius, int level) =>
        Assert.Equal(level, MeshDetail.LevelFor(Mesh.Find(name)!, pixelRadius));

    [Theory]
    // name, min corner, max corner of the shape's bounds
    [InlineData("cube", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("sphere", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("cylinder", -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData("ring", -1.16f, -1.16f, -0.16f, 1.16f, 1.16f, 0.16f)]
    [InlineData("plane", -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData("cone", -0.5f, 0f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData("arrow", -0.25f, 0f, -0.04f, 0.25f, 1f, 0.04f)]
    [InlineData("gem", -0.35f, -0.55f, -0.35f, 0.35f, 0.55f, 0.35f)]
    public void Shapes_sit_in_the_frame_their_mesh_describes(string name, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var g = Build(name);
        var min = g.Positions.Aggregate(Vector3.Min);
        var max = g.Positions.Aggregate(Vector3.Max);
        const float tolerance = 0.01f;
        // The distance allowed is 0.03, which leaves room for round shapes whose vertices do not
        // fall exactly on the extremes.
        Assert.True(Vector3.Distance(min, new Vector3(x0, y0, z0)) < tolerance * 3, $"{name}: lowest corner {min}");
        Assert.True(Vector3.Distance(max, new Vector3(x1, y1, z1)) < tolerance * 3, $"{name}: highest corner {max}");
    }

    [Fact]
    public void The_arc_is_the_ring_without_the_quarter_on_minus_x()
    {
        var ring = Build("ring");
        var arc = Build("arc");
        // Gives the angle around z in degrees, from -180 to 180 with 0 on +x. The gap of the arc
        // is therefore where the absolute angle is above 135.
        static float AngleOf(Vector3 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        // Points of the tube's surface away from the end caps lie within 135° of +x.
        Assert.All(arc.Positions, p => Assert.True(MathF.Abs(AngleOf(p)) <= 135.5f, $"arc point {p} lies in the gap"));
        // The ring must have points in that gap, otherwise the check on the arc would say nothing
        // about what was left out.
        Assert.Contains(ring.Positions, p => MathF.Abs(AngleOf(p)) > 170f);
        Assert.All(arc.Positions, p => Assert.InRange(MathF.Abs(p.Z), 0f, MeshShapes.TorusTube + 0.0001f));
    }

    [Fact]
    public void The_arrow_points_along_plus_y_with_its_widest_part_in_the_head()
    {
        var g = Build("arrow");
        // Finds the largest distance from the x = 0 plane among vertices at that height, within
        // 0.0001. DefaultIfEmpty gives 0 where no vertex lies, since Max would throw on an empty
        // sequence.
        float WidthAt(float y) => g.Positions.Where(p => MathF.Abs(p.Y - y) < 1e-4f).Select(p => MathF.Abs(p.X)).DefaultIfEmpty(0).Max();
        Assert.True(WidthAt(0.6f) > WidthAt(0f) * 2, "the head should be wider than the shaft");
        Assert.Equal(0f, WidthAt(1f), 3);
    }

    [Fact]
    public void The_plane_faces_up_and_the_sphere_is_round()
    {
        Assert.All(Build("plane").Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The sphere has diameter 1, so each vertex must lie 0.5 from the centre.
        Assert.All(Build("sphere").Positions, p => Assert.InRange(p.Length(), 0.4999f, 0.5001f));
    }

    [Fact]
    public void The_spike_ball_is_a_core_with_spikes_reaching_out_evenly()
    {
        var lengths = Build("spikeball").Positions.Select(p => p.Length()).ToList();
        // The longest distance is that of the spike tips, 0.56 to three decimals.
        Assert.Equal(0.56f, lengths.Max(), 3);
        // The spikes' bases start inside the core (radius 0.36), so no gap shows.
        Assert.InRange(lengths.Min(), 0.3f, 0.36f);
    }

    [Fact]
    public void Spikes_point_in_32_different_directions()
    {
        var directions = MeshShapes.SpikeDirections().ToList();
        Assert.Equal(32, directions.Count);
        // Compares each pair once, 496 pairs for 32 directions. For unit vectors a dot product of
        // 0.85 means an angle of about 32 degrees, so closer spikes fail.
        for (int i = 0; i < directions.Count; i++)
            for (int j = i + 1; j < directions.Count; j++)
                Assert.True(Vector3.Dot(directions[i], directions[j]) < 0.85f, $"spikes {i} and {j} nearly overlap");
    }
}
