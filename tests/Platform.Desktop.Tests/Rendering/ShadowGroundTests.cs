/*
 * Checks how ShadowGround picks the height a shadow lands on and which objects may carry one. Box
 * builds scene objects, Ground registers them, and the tests then query TryFind with a point. The
 * carrying rule is tested apart, through the static Carries, which Ground does not consult.
 */
using System.Numerics;
using Platform.Desktop.Rendering;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Tests.Rendering;

public class ShadowGroundTests
{
    private static SceneObject Box(Vector3 position, Vector3 scale, Mesh? mesh = null)
    {
        var obj = new SceneObject("box") { Renderer = new MeshRenderer(mesh ?? Mesh.Cube, new Material("m", Core.Color.White)) };
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    private static ShadowGround Ground(params SceneObject[] objects)
    {
        var ground = new ShadowGround();
        foreach (var o in objects) ground.Add(o, o.Renderer!.Mesh);
        return ground;
    }

    /// <summary>
    /// The floor spans x -4 to 4 with its top at -0.49 + 0.01 = -0.48, and the wall spans x 3.75 to
    /// 4.25 with its top at 0.5. At x = 3.9 both lie under the point, so only its height decides
    /// between them.
    /// </summary>
    [Theory]
    // point, found, top
    [InlineData(0f, 0f, 2f, true, -0.48f)] // over the floor
    [InlineData(3.9f, 0.6f, 2f, true, 0.5f)] // over the wall, above its top
    [InlineData(3.9f, 0.2f, 2f, true, -0.48f)] // beside the wall's top: the floor, not the wall above the point
    [InlineData(9f, 0f, 2f, false, 0f)] // off the field
    [InlineData(0f, -2f, 2f, false, 0f)] // below the floor
    public void A_shadow_falls_on_the_highest_surface_below_the_point(float x, float y, float z, bool found, float top)
    {
        var floor = Box(new Vector3(0, -0.49f, 5), new Vector3(8, 0.02f, 20));
        var wall = Box(new Vector3(4, 0, 5), new Vector3(0.5f, 1, 20));
        var ground = Ground(floor, wall);
        Assert.Equal(found, ground.TryFind(new Vector3(x, y, z), out float surface));
        // The top given in the not-found rows is a filler and is not compared.
        if (found) Assert.Equal(top, surface, 3);
    }

    [Fact]
    public void A_plane_carries_shadows_at_its_height_and_a_turned_box_by_its_bounds()
    {
        var plane = Box(new Vector3(0, 1, 0), new Vector3(10, 1, 10), Mesh.Plane);
        var turned = Box(new Vector3(20, 0, 0), Vector3.One);
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var ground = Ground(plane, turned);
        Assert.True(ground.TryFind(new Vector3(0, 3, 0), out float onPlane));
        Assert.Equal(1f, onPlane, 3);
        // Turned by 45 degrees, the unit box reaches √0.5 ≈ 0.707 from its centre. An offset of
        // 0.6 lies outside the unturned half-width of 0.5 but inside those bounds, and the
        // expected height is the top of the bounds, not the sloping face beneath the point.
        Assert.True(ground.TryFind(new Vector3(20.6f, 3, 0), out float onTurned));
        Assert.Equal(MathF.Sqrt(0.5f), onTurned, 3);
    }

    [Fact]
    public void Only_still_opaque_boxes_and_planes_carry_shadows()
    {
        // The accepted floor is the baseline: each refused object below differs from it in one
        // respect, namely mesh, alpha or an attached body.
        var floor = Box(Vector3.Zero, Vector3.One);
        Assert.True(ShadowGround.Carries(floor, floor.Renderer!));
        var ball = Box(Vector3.Zero, Vector3.One, Mesh.Sphere);
        Assert.False(ShadowGround.Carries(ball, ball.Renderer!));
        var glass = Box(Vector3.Zero, Vector3.One);
        glass.Renderer = new MeshRenderer(Mesh.Cube, new Material("glass", new Core.Color(1, 1, 1, 0.5f)));
        Assert.False(ShadowGround.Carries(glass, glass.Renderer));
        var moving = Box(Vector3.Zero, Vector3.One);
        moving.AddBody(new Physics.RigidBody());
        Assert.False(ShadowGround.Carries(moving, moving.Renderer!));
    }
}
