/*
 * Checks the camera's mapping between screen and world, the Euler conversions, camera shake, and
 * how the view fits different windows. Make builds a 540 by 960 camera with a 60 degree field of
 * view, and the projection tests send points through ScreenToWorld, WorldToScreen or both.
 * Expected values come from plain trigonometry or from undoing the conversion, so they do not
 * depend on the camera's own matrices. The conventions fixed here, screen y growing downwards and
 * screen right being world minus X, are what aiming code depends on.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    private static Camera Make(Vector3 position, Vector3 lookAt)
    {
        var camera = new Camera { Position = position, FieldOfView = 60, ViewportWidth = 540, ViewportHeight = 960 };
        camera.LookAt(lookAt);
        return camera;
    }

    [Fact]
    public void ScreenCentreAtDepth10_LiesTenUnitsAlongTheView()
    {
        var camera = Make(new Vector3(0, 8, -10), new Vector3(0, 0, 8));
        var point = camera.ScreenToWorld(new Vector2(270, 480), 10);
        // (270, 480) is the middle of the viewport. The direction is the look-at point minus the
        // position: (0, 0, 8) - (0, 8, -10) = (0, -8, 18).
        var expected = camera.Position + Vector3.Normalize(new Vector3(0, -8, 18)) * 10;
        Assert.True(Vector3.Distance(point, expected) < 1e-4f, $"{point} vs {expected}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 700f)]
    [InlineData(420f, 123f)]
    public void WorldToScreen_UndoesScreenToWorld(float x, float y)
    {
        var camera = Make(new Vector3(0, 12, -12), new Vector3(0, 0, 6));
        var world = camera.ScreenToWorld(new Vector2(x, y), 10);
        var back = camera.WorldToScreen(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // The third component returned is the depth along the view, which is why it must match the
        // 10 passed in.
        Assert.Equal(10f, back.Z, 3);
    }

    [Fact]
    public void PullingDownTowardsTheBall_GivesPositivePower_AndScreenRightIsWorldMinusX()
    {
        // The slingshot geometry the levels rely on: camera behind and above the origin.
        var camera = Make(new Vector3(0, 12, -12), new Vector3(0, 0, 6));
        var origin = camera.WorldToScreen(Vector3.Zero);
        Assert.Equal(0.5f, origin.X / 540, 3);
        // The origin is about 16.64 units deep and 3.33 below the view axis. Dividing by 16.64 *
        // tan 30° gives -0.346 of the half height, which lands at 0.5 + 0.173 = 0.673 from the
        // top.
        Assert.Equal(0.67f, origin.Y / 960, 2);

        var press = camera.ScreenToWorld(new Vector2(0.5f * 540, 0.6f * 960), 10);
        var release = camera.ScreenToWorld(new Vector2(0.5f * 540, 0.8f * 960), 10);
        // Dragging down from 0.6 to 0.8 of the height brings the point nearer the world origin,
        // from about 6.99 to 6.64 units, so the difference is positive. Swapping the two would
        // flip its sign.
        Assert.Equal(0.35f, press.Length() - release.Length(), 2);

        var right = camera.ScreenToWorld(new Vector2(500, 480), 10);
        var left = camera.ScreenToWorld(new Vector2(40, 480), 10);
        Assert.True(right.X < left.X);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-65f)]
    public void ArrowRotation_90_0_MinusA_HasItsUpAxisAlong_SinA_0_CosA(float a)
    {
        var q = Euler.ToQuaternion(90, 0, -a);
        var up = Vector3.Transform(Vector3.UnitY, q);
        float rad = a * MathF.PI / 180;
        // For a = 30 the up axis must be about (0.5, 0, 0.866): it lies flat and turns from +Z
        // towards +X.
        Assert.True(Vector3.Distance(up, new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad))) < 1e-5f, $"{up}");
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(350f, 5f, 180f)]
    [InlineData(90f, 0f, 0f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // Rotations are compared, not angles, because several angle triples can describe one
        // rotation. The absolute value is needed since q and -q are the same rotation, with a dot
        // product of -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Euler.FromQuaternion(q)}");
    }

    [Fact]
    public void Shake_IsSmooth_OverlapsAddUp_AndEnds()
    {
        var shake = new CameraShake();
        shake.ShakeOnce(3, 7, 0, 1);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            shake.Update(1 / 60f);
            offsets.Add(shake.PositionOffset);
        }
        // Without this, a shake that never moved would go unnoticed.
        Assert.Contains(offsets, o => o.Length() > 0.01f);
        // Smooth: neighbouring frames move the camera far less than the shake's full reach.
        float reach = offsets.Max(o => o.Length());
        for (int i = 1; i < offsets.Count; i++)
            Assert.True(Vector3.Distance(offsets[i], offsets[i - 1]) < reach * 0.6f);

        shake.ShakeOnce(1, 2, 0, 0.5f);
        // Half a second has passed, so the first shake is still running when the second starts;
        // both must be kept.
        Assert.Equal(2, shake.ActiveCount);
        // Two more seconds outlast both shakes. Afterwards the offset must be exactly zero, or the
        // camera would stay displaced.
        for (int i = 0; i < 120; i++) shake.Update(1 / 60f);
        Assert.Equal(0, shake.ActiveCount);
        Assert.Equal(Vector3.Zero, shake.PositionOffset);
    }

    [Theory]
    [InlineData(540, 960)] // the aspect the view was framed for
    [InlineData(400, 960)] // a window narrower than that
    [InlineData(300, 1000)]
    public void AViewFramedForAnAspect_KeepsItsWidth_InANarrowerWindow(int width, int height)
    {
        var camera = Make(new Vector3(0, 15, 33.5f), new Vector3(0, 0, 49));
        // Narrower windows must widen the vertical view to keep the width of this 0.5625 aspect;
        // 400 by 960 is only about 0.417.
        camera.FitAspect = 540f / 960f;
        camera.ViewportWidth = width;
        camera.ViewportHeight = height;
        // The screen's left and right edges through the view's centre, 20 units along the view.
        var left = camera.ScreenToWorld(new Vector2(0, height / 2f), 20);
        var right = camera.ScreenToWorld(new Vector2(width, height / 2f), 20);
        // Half the height at depth 20 is tan 30° * 20, about 11.55; times 0.5625 that is 6.50, so
        // the visible width stays near 12.99 for all three windows.
        float halfWidth = MathF.Tan(30 * MathF.PI / 180) * 20 * 540f / 960f;
        Assert.Equal(2 * halfWidth, Vector3.Distance(left, right), 3);
        // What the projection draws at the edge is what the aim reads there.
        var edge = camera.WorldToScreen(right);
        Assert.Equal(width, edge.X, 1);
    }

    [Fact]
    public void AWiderWindow_KeepsTheFieldOfView()
    {
        var camera = Make(new Vector3(0, 15, 33.5f), new Vector3(0, 0, 49));
        camera.FitAspect = 540f / 960f;
        // The height is still 960, so the aspect is 1, wider than the framed 0.5625. The fit
        // applies to narrower windows, so the angle stays exactly 60.
        camera.ViewportWidth = 960;
        Assert.Equal(60f, camera.EffectiveFieldOfView);
    }
}
