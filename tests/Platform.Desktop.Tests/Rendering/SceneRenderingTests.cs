/*
 * Renders small scenes in a real window and checks the pixels that come back. A test builds scene
 * JSON, mostly through SceneJson, loads it into a RenderedGame, takes frames and reads them where
 * ScreenOf projects a world point. Many tests compare two frames, with and without the thing under
 * test, so they need no stored picture. The assertions mostly run inside Check, which is given the
 * frames they look at. Load must come before Frame, and a change to the scene shows only in a
 * frame taken after it.
 */
using System.Numerics;
using Platform.Desktop.Capture;
using Platform.Desktop.Tests.Support;
using Platform.Rendering;
using Platform.Scenes;
using static Platform.Desktop.Tests.Support.Pixels;

namespace Platform.Desktop.Tests.Rendering;

/// <summary>
/// All rendered tests share this collection, and xUnit does not run the tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(RenderedCollection.Name)]
public class SceneRenderingTests
{
    /// <summary>
    /// Pasted into the JSON as text. Several tests repeat the same three numbers as a Color, so
    /// both must change together.
    /// </summary>
    private const string Background = "[0.1, 0.5, 0.3]";

    /// <summary>A camera looking along +z at the origin, light travelling along <paramref name="light"/>, one object described by <paramref name="objects"/>.</summary>
    private static string SceneJson(string objects, string light = "[0, 0, 1]", string extra = "") => $$"""
        {
          "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0], "fov": 60, "background": {{Background}} },
          "light": { "direction": {{light}}, "color": [1, 1, 1], "ambient": [0.3, 0.3, 0.3] },
          {{extra}}
          "materials": { "red": [0.9, 0.3, 0.2], "white": [0.9, 0.9, 0.9] },
          "objects": [ {{objects}} ]
        }
        """;

    /// <summary>
    /// Scaled to 3 units, the cube covers the middle of the picture but stays clear of the corners,
    /// where the background is read.
    /// </summary>
    private const string RedCube = """{ "name": "Cube", "mesh": "cube", "material": "red", "scale": [3, 3, 3] }""";

    /// <summary>
    /// Projects a world point with the scene's own camera and cuts the result to whole pixels, so
    /// 180.7 becomes 180. The point must be in view, as the result is used as a pixel index without
    /// a range check.
    /// </summary>
    private static (int X, int Y) ScreenOf(Scene scene, Vector3 world)
    {
        var p = scene.Camera.WorldToScreen(world);
        return ((int)p.X, (int)p.Y);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(200, 300)]
    public void The_frame_has_the_window_size_and_the_background_in_its_corners(int width, int height)
    {
        using var game = new RenderedGame(width, height);
        game.Load(SceneJson(RedCube));
        var frame = game.Frame();
        var background = new Microsoft.Xna.Framework.Color(0.1f, 0.5f, 0.3f);
        Check($"background-{width}x{height}", () =>
        {
            Assert.Equal((width, height), (frame.Width, frame.Height));
            // The last valid index is one less than the size, so a 360 by 640 frame ends at (359,
            // 639).
            foreach (var (x, y) in new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) })
                Assert.True(Near(frame[x, y], background, 2), $"pixel ({x}, {y}) is {frame[x, y]}, not the background {background}");
        }, ("frame", frame));
    }

    [Fact]
    public void A_cube_facing_the_light_shows_its_material_hue_brightly_and_turned_away_darker()
    {
        // Light and ambient are both neutral, so shading scales the three channels alike and
        // leaves the hue near that of the material, about 9 degrees.
        float materialHue = Hue(0.9f, 0.3f, 0.2f);
        // Renders the red cube under one light direction, checks its hue around the centre and
        // returns the brightness there. Each call has its own game, so nothing carries over from
        // the other light.
        float LitBrightness(string light, string label)
        {
            using var game = new RenderedGame();
            var scene = game.Load(SceneJson(RedCube, light));
            var frame = game.Frame();
            var (cx, cy) = ScreenOf(scene, Vector3.Zero);
            float brightness = 0;
            Check($"cube-{label}", () =>
            {
                // Steps of 4 from -4 to 4 give nine sample points around the centre of the cube.
                for (int dy = -4; dy <= 4; dy += 4)
                    for (int dx = -4; dx <= 4; dx += 4)
                    {
                        var c = frame[cx + dx, cy + dy];
                        Assert.True(HueDistance(Hue(c), materialHue) < 8, $"pixel {c} does not keep the material's hue {materialHue:0}°");
                    }
                // Set inside the lambda, so the value returned below counts only once Check has
                // run it.
                brightness = Brightness(frame[cx, cy]);
            }, ("frame", frame));
            return brightness;
        }

        // The direction is the way the light travels: along +z it goes from the camera's side onto
        // the visible face, along -z it reaches the back of the cube.
        float facing = LitBrightness("[0, 0, 1]", "facing");
        float away = LitBrightness("[0, 0, -1]", "away");
        Assert.InRange(facing, 0.7f, 1f);
        // The ambient light of 0.3 keeps the dark side above black, hence the lower limit. The two
        // ranges do not overlap, so passing both also proves that the lit face is brighter.
        Assert.InRange(away, 0.15f, 0.6f);
    }

    [Fact]
    public void Fog_pulls_a_far_cube_towards_the_fog_colour()
    {
        using var game = new RenderedGame();
        // The cubes sit on opposite sides of the view axis, so the near one cannot cover the far
        // one. Their centres are 10 and 45 units deep. With fog rising evenly from 5 to 60 that
        // would be about 9 and 73 percent fog. The extra text ends in a comma because SceneJson
        // puts another property after it.
        var scene = game.Load(SceneJson("""
            { "name": "Near", "mesh": "cube", "material": "white", "position": [-2, 0, 0], "scale": [2, 2, 2] },
            { "name": "Far", "mesh": "cube", "material": "white", "position": [9, 0, 35], "scale": [6, 6, 6] }
            """, extra: """ "fog": { "color": [0.2, 0.4, 0.9], "start": 5, "end": 60 }, """));
        var frame = game.Frame();
        var (nx, ny) = ScreenOf(scene, new Vector3(-2, 0, 0));
        var (fx, fy) = ScreenOf(scene, new Vector3(9, 0, 35));
        Check("fog", () =>
        {
            float near = Distance(frame[nx, ny], 0.2f, 0.4f, 0.9f);
            float far = Distance(frame[fx, fy], 0.2f, 0.4f, 0.9f);
            // Both cubes have the same white material, so a smaller distance to the fog colour
            // comes from depth and not from the surface.
            Assert.True(far < near * 0.6f, $"far cube {frame[fx, fy]} should be much nearer the fog colour than the near cube {frame[nx, ny]}");
            Assert.True(far > 0.05f, $"the far cube {frame[fx, fy]} should still show through the fog");
        }, ("frame", frame));
    }

    [Theory]
    [InlineData("""{ "color": [0.2, 0.6, 0.95], "unlit": true }""", "[0, 0, -1]", 0.2f, 0.6f, 0.95f)]
    [InlineData("""{ "color": [1.0, 0.8, 0.1], "unlit": true }""", "[0, 0, 1]", 1.0f, 0.8f, 0.1f)]
    public void An_unlit_material_draws_in_its_flat_colour_whatever_the_light(string material, string light, float r, float g, float b)
    {
        using var game = new RenderedGame();
        // The cube is turned so that the visible faces meet the light at different angles; shading
        // would show as a departure from the flat colour.
        var scene = game.Load(SceneJson($$"""{ "name": "Cube", "mesh": "cube", "material": {{material}}, "scale": [3, 3, 3], "rotation": [25, 35, 0] }""", light));
        var frame = game.Frame();
        var (cx, cy) = ScreenOf(scene, Vector3.Zero);
        Check("unlit", () => Assert.True(Distance(frame[cx, cy], r, g, b) < 0.02f, $"unlit pixel {frame[cx, cy]} should be ({r}, {g}, {b})"), ("frame", frame));
    }

    [Fact]
    public void Emission_brightens_a_surface_the_light_does_not_reach()
    {
        // Lights the cube from behind, so the centre pixel shows ambient light and emission only.
        // Both materials share one colour, which leaves emission as the only difference.
        float BrightnessWith(string material)
        {
            using var game = new RenderedGame();
            var scene = game.Load(SceneJson($$"""{ "name": "Cube", "mesh": "cube", "material": {{material}}, "scale": [3, 3, 3] }""", "[0, 0, -1]"));
            var frame = game.Frame();
            var (cx, cy) = ScreenOf(scene, Vector3.Zero);
            return Brightness(frame[cx, cy]);
        }
        float plain = BrightnessWith("""{ "color": [0.6, 0.2, 0.8] }""");
        float glowing = BrightnessWith("""{ "color": [0.6, 0.2, 0.8], "emission": 0.6 }""");
        Assert.True(glowing > plain + 0.2f, $"emission should add light: {glowing:0.00} against {plain:0.00}");
    }

    [Fact]
    public void A_see_through_material_mixes_with_what_is_behind_it()
    {
        using var game = new RenderedGame();
        // With alpha 0.5 each channel is half of 1 plus half of the background: 0.5 + 0.05, 0.5 +
        // 0.25 and 0.5 + 0.15 give (0.55, 0.75, 0.65). Unlit keeps shading out of the sum.
        var scene = game.Load(SceneJson("""{ "name": "Glass", "mesh": "cube", "material": { "color": [1, 1, 1, 0.5], "unlit": true }, "scale": [3, 3, 3] }"""));
        var frame = game.Frame();
        var (cx, cy) = ScreenOf(scene, Vector3.Zero);
        // Half white over the background (0.1, 0.5, 0.3).
        Check("glass", () => Assert.True(Distance(frame[cx, cy], 0.55f, 0.75f, 0.65f) < 0.03f, $"half-transparent white over the background is {frame[cx, cy]}"), ("frame", frame));
    }

    [Fact]
    public void Boxes_drawn_together_light_as_each_drawn_on_its_own()
    {
        // Fully opaque boxes share one draw; a hair of transparency draws each on its own.
        static string Boxes(string alpha) => $$"""
            { "name": "Red", "mesh": "cube", "material": { "color": [0.9, 0.3, 0.2{{alpha}}] }, "position": [-2.5, 1.5, 0], "scale": [1.5, 1.5, 1.5], "rotation": [20, 30, 0] },
            { "name": "Glowing", "mesh": "cube", "material": { "color": [0.2, 0.4, 0.9{{alpha}}], "emission": 0.5 }, "position": [2.5, 1.5, 0], "scale": [1.5, 1.5, 1.5], "rotation": [-15, 40, 10] },
            { "name": "Beam", "mesh": "cube", "material": { "color": [0.9, 0.9, 0.9{{alpha}}] }, "position": [0, -1.5, 0], "scale": [5, 0.8, 1], "rotation": [0, 0, 25] },
            { "name": "Floor", "mesh": "plane", "material": { "color": [0.3, 0.8, 0.4{{alpha}}] }, "position": [0, -3.5, 3], "scale": [12, 1, 12], "rotation": [-60, 0, 0] }
            """;
        const string light = "[0.4, -0.6, 0.7]";
        const string fog = """ "fog": { "color": [0.6, 0.6, 0.7], "start": 5, "end": 40 }, """;
        // Set by Draw and read afterwards for its camera. Both runs load the same camera and
        // objects, so the scene of the second run serves for both pictures.
        Scene? scene = null;
        // The game is disposed on return, so the pixels must outlive it; the two frames are
        // compared only after both games are gone.
        FramePixels Draw(string alpha)
        {
            using var game = new RenderedGame();
            scene = game.Load(SceneJson(Boxes(alpha), light, fog));
            return game.Frame();
        }
        var together = Draw("");
        // At 0.998 the background adds at most 0.002 of a channel, about half a step of 255. That
        // is far below the tolerance of 6, so a larger difference comes from the way of drawing.
        var alone = Draw(", 0.998");
        // The middle of each box's nearest face, and a point of the floor.
        var probes = new[] { new Vector3(-2.5f, 1.5f, -0.6f), new Vector3(2.5f, 1.5f, -0.6f), new Vector3(0, -1.5f, -0.5f), new Vector3(-4f, -4.5f, 1f) };
        var background = new Microsoft.Xna.Framework.Color(0.1f, 0.5f, 0.3f);
        Check("boxes-together", () =>
        {
            foreach (var probe in probes)
            {
                var (x, y) = ScreenOf(scene!, probe);
                // Without this check, two pictures that both miss a box would agree on the
                // background and pass.
                Assert.False(Near(together[x, y], background, 6), $"probe {probe} at ({x}, {y}) shows the background");
                Assert.True(Near(together[x, y], alone[x, y], 6), $"at ({x}, {y}) the batched box is {together[x, y]}, drawn alone {alone[x, y]}");
            }
        }, ("together", together), ("alone", alone));
    }

    /// <summary>
    /// Each case is a label and a change to the loaded scene. Two act on the parent Holder, to show
    /// that hiding or destroying it takes the child cube along.
    /// </summary>
    public static TheoryData<string, Action<Scene>> HiddenObjects => new()
    {
        { "inactive", s => s.Find("Cube")!.SetActive(false) },
        { "parent inactive", s => s.Find("Holder")!.SetActive(false) },
        { "renderer hidden", s => s.Find("Cube")!.Renderer!.Visible = false },
        { "destroyed", s => s.Destroy(s.Find("Holder")!) },
    };

    [Theory]
    [MemberData(nameof(HiddenObjects))]
    public void Hidden_objects_are_not_drawn(string how, Action<Scene> hide)
    {
        using var game = new RenderedGame();
        var scene = game.Load(SceneJson("""{ "name": "Holder", "children": [ { "name": "Cube", "mesh": "cube", "material": "red", "scale": [3, 3, 3] } ] }"""));
        var (cx, cy) = ScreenOf(scene, Vector3.Zero);
        // The frame before the change proves that the cube was visible at this pixel, so a
        // background pixel afterwards is due to the change.
        var shown = game.Frame();
        hide(scene);
        var hidden = game.Frame();
        var background = new Microsoft.Xna.Framework.Color(0.1f, 0.5f, 0.3f);
        Check($"hidden-{how.Replace(' ', '-')}", () =>
        {
            Assert.False(Near(shown[cx, cy], background, 8), "the cube should show before it is hidden");
            Assert.True(Near(hidden[cx, cy], background, 2), $"{how}: the cube is still drawn ({hidden[cx, cy]})");
        }, ("shown", shown), ("hidden", hidden));
    }

    [Fact]
    public void A_screen_of_UI_alone_draws_without_the_3D_pipeline_and_the_first_3D_scene_brings_it_multisampled()
    {
        using var game = new RenderedGame();
        game.Load($$"""{ "camera": { "position": [0, 6, -8], "lookAt": [0, 0, 0], "background": {{Background}} } }""");
        var empty = game.Frame();
        // Has to be read before the next scene loads, because the first object with a mesh raises
        // the sample count to the 4 expected below.
        Assert.Equal(0, game.Game.MultiSampleCount);
        game.Load($$"""
            {
              "camera": { "position": [0, 6, -8], "lookAt": [0, 0, 0], "background": {{Background}} },
              "materials": { "red": [0.9, 0.3, 0.2] },
              "objects": [ { "name": "Shape", "mesh": "cube", "material": "red", "scale": [3, 3, 3] } ]
            }
            """);
        var cube = game.Frame();
        // Leaves the camera and the multisampled pipeline in place and takes away only the cube,
        // so the picture must match the first one exactly.
        game.Engine.Scenes.ActiveScene!.Find("Shape")!.SetActive(false);
        var hidden = game.Frame();
        Check("ui-then-3d", () =>
        {
            Assert.Equal(4, game.Game.MultiSampleCount);
            // Each frame is read back as drawn: the cube, then the background again without it.
            Assert.True(CountDifferent(empty, cube) > 500, "the cube is not drawn");
            Assert.Equal(0, CountDifferent(empty, hidden));
        }, ("empty", empty), ("cube", cube), ("hidden", hidden));
    }

    public static TheoryData<string> MeshNames => [.. Mesh.All.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_mesh_draws_lit_from_above(string mesh)
    {
        using var game = new RenderedGame();
        // The camera looks down from above because a flat mesh such as the plane would be seen
        // edge-on from the level camera of SceneJson.
        game.Load($$"""
            {
              "camera": { "position": [0, 6, -8], "lookAt": [0, 0, 0], "background": {{Background}} },
              "light": { "direction": [0.3, -1, 0.4] },
              "materials": { "red": [0.9, 0.3, 0.2] },
              "objects": [ { "name": "Shape", "mesh": "{{mesh}}", "material": "red", "scale": [3, 3, 3], "rotation": [0, 20, 0] } ]
            }
            """);
        var frame = game.Frame();
        // Taking the shape away gives a reference with the same camera, so the pixels that differ
        // are those the mesh covers, wherever it lies.
        game.Engine.Scenes.ActiveScene!.Find("Shape")!.SetActive(false);
        var empty = game.Frame();
        Check($"mesh-{mesh}", () => Assert.True(CountDifferent(frame, empty) > 500, $"the {mesh} covers too few pixels"), ("frame", frame));
    }

    [Fact]
    public void Camera_shake_moves_the_picture_but_not_the_camera()
    {
        using var game = new RenderedGame();
        var scene = game.Load(SceneJson(RedCube));
        var still = game.Frame();
        // Taken before the shake starts, so that an offset written into the camera itself would
        // show up as a changed position.
        var position = scene.Camera.Position;
        // A fade-in of 0 seconds lets the shake act from the next frame, which is the only one
        // taken; a slow start might move too few pixels.
        scene.Camera.Shake.ShakeOnce(magnitude: 20, roughness: 8, fadeInSeconds: 0, fadeOutSeconds: 2);
        var shaken = game.Frame();
        Check("shake", () =>
        {
            Assert.Equal(position, scene.Camera.Position);
            Assert.True(CountDifferent(still, shaken) > 200, "a strong shake should move the cube on screen");
        }, ("still", still), ("shaken", shaken));
    }

    /// <summary>
    /// GLOW is no JSON value and must be replaced with true or false before loading. Fading,
    /// shrinking and gravity are off, so particles keep their look and size. The closing comma is
    /// needed because more properties follow in SceneJson.
    /// </summary>
    private const string Burst = """
        "templates": {
          "Burst": { "name": "Burst", "particles": { "count": 40, "speed": [1, 3], "lifetime": 2, "size": 0.6, "color": [1, 0.9, 0.2], "fade": false, "shrink": false, "gravity": 0, "glow": GLOW } }
        },
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_burst_draws_its_particles_and_glowing_ones_only_add_light(bool glow)
    {
        using var game = new RenderedGame();
        // The marker has no mesh, so the first frame is plain background and each difference in
        // the second comes from the burst.
        var scene = game.Load(SceneJson("""{ "name": "Marker", "position": [0, 0, 0] }""", extra: Burst.Replace("GLOW", glow ? "true" : "false")));
        var before = game.Frame();
        scene.Spawn(scene.Templates["Burst"], Vector3.Zero, Quaternion.Identity);
        var burst = game.Frame();
        Check($"burst-glow-{glow}", () =>
        {
            Assert.True(CountDifferent(before, burst) > 100, "the particles should show");
            // Ordinary particles may cover the background with a darker colour, so the comparison
            // below holds for glowing ones only.
            if (!glow) return;
            for (int y = 0; y < burst.Height; y++)
                for (int x = 0; x < burst.Width; x++)
                {
                    var a = before[x, y];
                    var b = burst[x, y];
                    // Added light can raise a channel or leave it, never lower it. One step is
                    // allowed for rounding: a channel at 128 may come back as 127, not 126.
                    Assert.True(b.R >= a.R - 1 && b.G >= a.G - 1 && b.B >= a.B - 1, $"glow darkened ({x}, {y}) from {a} to {b}");
                }
        }, ("before", before), ("burst", burst));
    }

    [Fact]
    public void A_moving_body_casts_a_soft_shadow_on_the_field()
    {
        // Renders the same field and cube with or without a body on the cube, and returns the
        // frame with the pixel to compare. The shadow is expected only with a body.
        FramePixelsPair Draw(bool body)
        {
            using var game = new RenderedGame();
            // Only this text differs between the two runs. It ends in a comma because the scale
            // follows it in the object.
            var bodyJson = body ? """ "body": { "mass": 1 }, "colliders": [ { "type": "box", "size": [1, 1, 1] } ], """ : "";
            game.Load($$"""
                {
                  "camera": { "position": [0, 7, -7], "lookAt": [0, 0, 0], "background": {{Background}} },
                  "light": { "direction": [0, -1, 0] },
                  "materials": { "field": [0.5, 0.5, 0.5], "red": [0.9, 0.3, 0.2] },
                  "objects": [
                    { "name": "Field", "mesh": "plane", "material": "field", "scale": [20, 1, 20] },
                    { "name": "Cube", "mesh": "cube", "material": "red", "position": [0, 0.5, 0], {{bodyJson}} "scale": [1, 1, 1] }
                  ]
                }
                """);
            var frame = game.Frame();
            // The cube reaches to x = 0.5, so this point lies on the field 0.12 beyond its edge.
            // The light falls straight down, so darkening here shows that the shadow spreads
            // softly past the cube's outline.
            var p = game.Engine.Scenes.ActiveScene!.Camera.WorldToScreen(new Vector3(0.62f, 0, 0));
            return new FramePixelsPair(frame, ((int)p.X, (int)p.Y));
        }
        var plain = Draw(body: false);
        var shadowed = Draw(body: true);
        // Camera and window size are the same in both runs, so one probe serves for both frames.
        var (x, y) = shadowed.Probe;
        Check("shadow", () => Assert.True(Brightness(shadowed.Frame[x, y]) < Brightness(plain.Frame[x, y]) - 0.05f,
            $"the field beside the body should be darker: {shadowed.Frame[x, y]} against {plain.Frame[x, y]}"), ("plain", plain.Frame), ("shadowed", shadowed.Frame));
    }

    /// <summary>
    /// Carries the probe along with its frame, because the camera that projects it belongs to a
    /// game that is disposed when Draw returns.
    /// </summary>
    private sealed record FramePixelsPair(FramePixels Frame, (int X, int Y) Probe);
}
