/*
 * Checks the conversions from the platform's matrices and colours to their XNA counterparts.
 * Matrices are compared by their effect on a point, colours by their final bytes.
 */
using System.Numerics;
using Platform.Desktop.Rendering;
using Platform.Rendering;

namespace Platform.Desktop.Tests.Rendering;

public class XnaConvertTests
{
    [Fact]
    public void A_converted_matrix_moves_points_as_the_original_does()
    {
        var camera = new Camera { Position = new Vector3(1, 8, -10) };
        camera.LookAt(new Vector3(0, 0, 6));
        var world = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(5, -2, 9);
        // The last matrix includes the projection, which can make W differ from 1, so W is
        // compared as well.
        foreach (var m in new[] { world, camera.ViewMatrix, world * camera.ViewMatrix * camera.ProjectionMatrix })
        {
            var p = new Vector4(0.4f, -1.5f, 2.5f, 1);
            var expected = Vector4.Transform(p, m);
            var actual = Microsoft.Xna.Framework.Vector4.Transform(new Microsoft.Xna.Framework.Vector4(p.X, p.Y, p.Z, p.W), m.ToXna());
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
            Assert.Equal(expected.W, actual.W, 4);
        }
    }

    /// <summary>
    /// Half alpha halves the colour: 0.5 * 0.5 * 255 = 63.75, stored as 64. In the last row alpha
    /// is clamped to 1 before multiplying, since blue stays at 128 where a factor of 1.5 would give
    /// about 191.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.25f, 1f, 255, 128, 64, 255)]
    [InlineData(1f, 0.5f, 0.25f, 0.5f, 128, 64, 32, 128)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    public void Colours_become_premultiplied_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        var c = new Core.Color(r, g, b, a).Premultiplied();
        Assert.Equal((er, eg, eb, ea), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }
}
