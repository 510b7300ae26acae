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
    public void Every_mesh_is_a_clean_triangle_list_facing_outwards(string name)
    {
        var g = Build(name);
        Assert.True(g.TriangleCount > 0);
        Assert.Equal(0, g.Indices.Length % 3);
        Assert.All(g.Indices, i => Assert.InRange(i, 0, g.Positions.Length - 1));
        Assert.All(g.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var (a, b, c) = (g.Indices[t], g.Indices[t + 1], g.Indices[t + 2]);
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {t / 3} has no area");
            var normals = g.Normals[a] + g.Normals[b] + g.Normals[c];
            // Counter-clockwise seen from outside: the winding's normal agrees with the vertices'.
            Assert.True(Vector3.Dot(face, normals) > 0, $"{name}: triangle {t / 3} is wound against its normals");
        }
    }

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
        Assert.True(Vector3.Distance(min, new Vector3(x0, y0, z0)) < tolerance * 3, $"{name}: lowest corner {min}");
        Assert.True(Vector3.Distance(max, new Vector3(x1, y1, z1)) < tolerance * 3, $"{name}: highest corner {max}");
    }

    [Fact]
    public void The_arc_is_the_ring_without_the_quarter_on_minus_x()
    {
        var ring = Build("ring");
        var arc = Build("arc");
        static float AngleOf(Vector3 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        // Points of the tube's surface away from the end caps lie within 135° of +x.
        Assert.All(arc.Positions, p => Assert.True(MathF.Abs(AngleOf(p)) <= 135.5f, $"arc point {p} lies in the gap"));
        Assert.Contains(ring.Positions, p => MathF.Abs(AngleOf(p)) > 170f);
        Assert.All(arc.Positions, p => Assert.InRange(MathF.Abs(p.Z), 0f, MeshShapes.TorusTube + 0.0001f));
    }

    [Fact]
    public void The_arrow_points_along_plus_y_with_its_widest_part_in_the_head()
    {
        var g = Build("arrow");
        float WidthAt(float y) => g.Positions.Where(p => MathF.Abs(p.Y - y) < 1e-4f).Select(p => MathF.Abs(p.X)).DefaultIfEmpty(0).Max();
        Assert.True(WidthAt(0.6f) > WidthAt(0f) * 2, "the head should be wider than the shaft");
        Assert.Equal(0f, WidthAt(1f), 3);
    }

    [Fact]
    public void The_plane_faces_up_and_the_sphere_is_round()
    {
        Assert.All(Build("plane").Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(Build("sphere").Positions, p => Assert.InRange(p.Length(), 0.4999f, 0.5001f));
    }

    [Fact]
    public void The_spike_ball_is_a_core_with_spikes_reaching_out_evenly()
    {
        var lengths = Build("spikeball").Positions.Select(p => p.Length()).ToList();
        Assert.Equal(0.56f, lengths.Max(), 3);
        // The spikes' bases start inside the core (radius 0.36), so no gap shows.
        Assert.InRange(lengths.Min(), 0.3f, 0.36f);
    }

    [Fact]
    public void Spikes_point_in_32_different_directions()
    {
        var directions = MeshShapes.SpikeDirections().ToList();
        Assert.Equal(32, directions.Count);
        for (int i = 0; i < directions.Count; i++)
            for (int j = i + 1; j < directions.Count; j++)
                Assert.True(Vector3.Dot(directions[i], directions[j]) < 0.85f, $"spikes {i} and {j} nearly overlap");
    }
}
