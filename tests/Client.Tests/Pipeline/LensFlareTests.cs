/*
 * Checks the mesh a LensFlare builds, the values it writes per vertex, where it places itself and
 * what it hands its material. The Flare helper assembles a flare object, on the light's own object
 * if there is one, and activates it; the quads can then be read through MeshOf and Channel. Tests
 * of placement, bounds or material vectors run frames first. UV channel 0 holds atlas coordinates,
 * channel 1 ray position and rotation, channel 2 size.
 */
using System.Numerics;
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The lens flare's mesh, per-element data, placement and material vectors, on the null device.</summary>
public class LensFlareTests : PipelineTestBase
{
    private readonly Camera _camera;

    public LensFlareTests() : base(new NullDevice())
    {
        _camera = MakeCamera("Main Camera");
        _camera.SceneObject.Tag = "MainCamera";
        _camera.Transform.Position = new Vector3(1f, 2f, 3f);
    }

    private static LensFlare Flare(Light? light, params LensFlare.FlareSettings[] flares)
    {
        var obj = light?.SceneObject ?? new SceneObject("flare");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        // The object is switched off while the component is added, so the list is already filled
        // when the flare becomes active. Added to an active object, it would start without its
        // elements.
        obj.SetActive(false);
        var flare = obj.AddComponent<LensFlare>();
        flare.Flares = flares.ToList();
        obj.SetActive(true);
        return flare;
    }

    private static Mesh MeshOf(LensFlare flare) => flare.m_MeshFilter!.SharedMesh!;

    private static List<Vector4> Channel(Mesh mesh, int channel)
    {
        var list = new List<Vector4>();
        mesh.GetUVs(channel, list);
        return list;
    }

    /// <summary>
    /// With 4 cells a side, index 6 is column 6 % 4 = 2 and row 6 / 4 = 1, so left is 0.5, bottom
    /// 0.25 and the cell 0.25 wide.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0.5f, 0.5f, 0.5f)]
    [InlineData(2, 0, 0f, 0f, 0.5f)]
    [InlineData(1, 0, 0f, 0f, 1f)]
    [InlineData(4, 6, 0.5f, 0.25f, 0.25f)]
    // No cell count: one cell (the whole texture per row), not a division by zero when the mesh is built.
    [InlineData(0, 1, 0f, 1f, 1f)]
    public void Each_element_s_quad_covers_its_atlas_cell_counted_row_by_row(int slices, int uvIndex, float left, float bottom, float cell)
    {
        var obj = new SceneObject("flare");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        obj.SetActive(false);
        var flare = obj.AddComponent<LensFlare>();
        flare.SliceCount = slices;
        flare.Flares = [new LensFlare.FlareSettings(), new LensFlare.FlareSettings { uvIndex = uvIndex }];
        obj.SetActive(true);

        var mesh = MeshOf(flare);
        // The first element is only there to fill vertices 0 to 3, so the one under test also
        // proves the offsets. Its first corner, (-1, -1), takes the cell's upper v edge: v runs
        // against the vertex y.
        var uv = Channel(mesh, 0).Skip(4).Select(v => new Vector2(v.X, v.Y)).ToArray();
        Assert.Equal([new(left, bottom + cell), new(left + cell, bottom + cell), new(left + cell, bottom), new(left, bottom)], uv);
        Assert.Equal([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], mesh.Vertices.Skip(4));
        // Six indices per quad, shifted by four vertices for the second element.
        Assert.Equal([4, 5, 6, 6, 7, 4], mesh.GetTriangles(0).Skip(6));
    }

    /// <summary>
    /// A manual angle of -30 is expected as 30, which leaves -1 free to mean automatic rotation.
    /// With AutoRotate on, the angle given is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, -30f, -1f)]
    [InlineData(false, -30f, 30f)]
    [InlineData(false, 45f, 45f)]
    public void The_ray_data_carry_the_position_and_the_rotation_or_minus_one_for_automatic_rotation(bool autoRotate, float rotation, float expected)
    {
        var flare = Flare(null, new LensFlare.FlareSettings { RayPosition = 0.7f, Rotation = rotation, AutoRotate = autoRotate, Size = new Vector2(0.4f, 0.2f) });
        Assert.All(Channel(MeshOf(flare), 1), v => Assert.Equal((0.7f, expected), (v.X, v.Y)));
        Assert.All(Channel(MeshOf(flare), 2), v => Assert.Equal((0.4f, 0.2f), (v.X, v.Y)));
    }

    [Fact]
    public void An_element_takes_the_light_s_colour_and_intensity_in_all_four_channels_when_asked()
    {
        var sun = MakeSun(new Vector3(30f, 0f, 0f), 2f);
        sun.Color = new Color(1f, 0.5f, 0.5f, 1f);
        var flare = Flare(sun, new LensFlare.FlareSettings { Color = new Color(1f, 1f, 1f, 0.5f) },
            new LensFlare.FlareSettings { Color = new Color(0.2f, 0.4f, 0.6f, 1f), MultiplyByLightColor = false });
        Frames(1);

        var colors = MeshOf(flare).Colors;
        // Element times light colour times intensity: red is 1 * 1 * 2 = 2, green 1 * 0.5 * 2 = 1,
        // and alpha 0.5 * 1 * 2 = 1. The second element opts out and keeps its own colour.
        Assert.All(colors.Take(4), c => Assert.Equal(new Color(2f, 1f, 1f, 1f), c));
        Assert.All(colors.Skip(4), c => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), c));
        // Placed against the light's forward direction, so the flare appears where the light comes
        // from, at a fixed distance from the camera.
        Assert.Equal(_camera.Transform.Position - LensFlare.followDistance * sun.Transform.Forward, flare.Transform.Position);
    }

    [Fact]
    public void Without_a_light_the_elements_keep_their_colour_and_the_flare_stays_where_it_is()
    {
        var flare = Flare(null, new LensFlare.FlareSettings { Color = new Color(0.5f, 0.5f, 0.5f, 1f) });
        flare.Transform.Position = new Vector3(7f, 0f, 0f);
        Frames(2);
        Assert.All(MeshOf(flare).Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), c));
        Assert.Equal(new Vector3(7f, 0f, 0f), flare.Transform.Position);
    }

    [Fact]
    public void An_empty_list_gives_an_empty_mesh_with_bounds_the_occlusion_radius_wide()
    {
        var flare = Flare(null);
        // Changed after the mesh was built, so the frame has to carry it into the bounds. Extents
        // are half sizes: the box is 5 wide.
        flare.OcclusionRadius = 2.5f;
        Frames(1);
        var mesh = MeshOf(flare);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(new Vector3(2.5f), mesh.Bounds.Extents);
    }

    [Fact]
    public void Each_frame_the_material_gets_the_occlusion_sphere_and_the_fade_distances_and_a_longer_list_is_built_whole()
    {
        var sun = MakeSun(new Vector3(30f, 0f, 0f));
        var flare = Flare(sun, new LensFlare.FlareSettings());
        flare.m_Mat = new Material(Shader.Find("Zyn/Effects/LensFlare")!);
        flare.OcclusionRadius = 0.5f;
        flare.NearFadeStartDistance = 2f;
        // Added once the mesh exists for one element; the frame has to rebuild it for two, with 2
        // * 4 vertices and 2 * 6 indices.
        flare.Flares!.Add(new LensFlare.FlareSettings { RayPosition = 1f });
        Frames(1);

        var p = flare.Transform.Position;
        Assert.Equal(new Vector4(p, 0.5f), flare.m_Mat.GetVector("_WorldPosRadius"));
        // Only the first value is set by this test; 3, 10 and 50 are the component's defaults.
        Assert.Equal(new Vector4(2f, 3f, 10f, 50f), flare.m_Mat.GetVector("_FadeData"));
        var mesh = MeshOf(flare);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.GetTriangles(0).Length);
        Assert.Equal("LensFlare (sun)", mesh.Name);
    }

    [Fact]
    public void Rewriting_the_element_data_every_frame_follows_the_light_and_makes_no_garbage()
    {
        var sun = MakeSun(new Vector3(30f, 0f, 0f));
        var flare = Flare(sun, new LensFlare.FlareSettings(), new LensFlare.FlareSettings { RayPosition = 1f });
        flare.m_Mat = new Material(Shader.Find("Zyn/Effects/LensFlare")!);
        Frames(1);
        // A warm-up call, so that one-time allocations fall outside the measurement. The counter
        // covers this thread only, so work on other threads does not disturb it.
        flare.UpdateFlareData();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10; i++)
        {
            sun.Intensity = i;
            flare.UpdateFlareData();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass of the loop sets intensity 10, so tens in all channels show that the loop
        // really rewrote the data.
        Assert.All(MeshOf(flare).Colors, c => Assert.Equal(new Color(10f, 10f, 10f, 10f), c));
        Assert.All(Channel(MeshOf(flare), 1).Skip(4), v => Assert.Equal(1f, v.X));
    }
}
