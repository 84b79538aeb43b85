/*
 * Checks the CPU side of textures, meshes and render textures: what is stored and read back, which
 * input is refused, and how temporaries are pooled. Refusal tests also look at the object
 * afterwards where a half-applied change could show. Pixel rows count from the bottom, which the
 * image tests rely on. The pooling test works on a shared static pool and advances it by rendering
 * frames, so it must hand back what it takes.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureAndMeshTests : NullDeviceTestBase
{
    /// <summary>
    /// The last four numbers are what should come back. A channel the format lacks reads as 0 for
    /// colour and 1 for alpha, except that Alpha8 reads its colour as 1.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, 0.2f, 0.4f, 0.6f, 0.8f, 0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData(TextureFormat.RGB24, 0.2f, 0.4f, 0.6f, 0.8f, 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(TextureFormat.R8, 0.2f, 0.4f, 0.6f, 0.8f, 0.2f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.Alpha8, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f, 0.8f)]
    [InlineData(TextureFormat.RG16, 0.2f, 0.4f, 0.6f, 0.8f, 0.2f, 0.4f, 0f, 1f)]
    [InlineData(TextureFormat.RHalf, 3.5f, 0.4f, 0.6f, 0.8f, 3.5f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.RGBAHalf, -2f, 0.5f, 8f, 0.25f, -2f, 0.5f, 8f, 0.25f)]
    [InlineData(TextureFormat.RFloat, 1234.5f, 0.4f, 0.6f, 0.8f, 1234.5f, 0f, 0f, 1f)]
    [InlineData(TextureFormat.RGBAFloat, 1e6f, -1f, 0.1f, 2f, 1e6f, -1f, 0.1f, 2f)]
    public void PixelsKeepWhatTheirFormatHolds(TextureFormat format, float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var tex = new Texture2D(3, 2, format, false);
        tex.SetPixel(2, 1, new Color(r, g, b, a));
        var got = tex.GetPixel(2, 1);
        var expected = new Color(er, eg, eb, ea);
        // Allows half an 8-bit step (about 0.002) plus a thousandth of the value, which covers the
        // rounding of half floats at larger magnitudes.
        for (int c = 0; c < 4; c++) Assert.True(MathF.Abs(expected[c] - got[c]) <= 0.5f / 255f + MathF.Abs(expected[c]) * 1e-3f, $"channel {c}: expected {expected}, got {got}");
        // Six pixels with no padding between rows and no further levels.
        Assert.Equal(3 * 2 * TextureFormatInfo.BytesPerPixel(format), tex.GetRawTextureData().Length);
        // A pixel never written holds zeros: alpha reads 0 where the format stores it and 1 where
        // it doesn't, and Alpha8 still reads white.
        Assert.Equal(Color.Clear with { a = format is TextureFormat.RGBA32 or TextureFormat.RGBAHalf or TextureFormat.RGBAFloat or TextureFormat.Alpha8 ? 0f : 1f, r = format == TextureFormat.Alpha8 ? 1 : 0, g = format == TextureFormat.Alpha8 ? 1 : 0, b = format == TextureFormat.Alpha8 ? 1 : 0 }, tex.GetPixel(0, 0));
    }

    [Fact]
    public void PngLoadsWithTheBottomRowFirstAndEncodesBackTheSameWay()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(RenderingFixtures.PathOf("corners-2x2.png"))));
        // Loading replaces the 1x1 size with that of the image.
        Assert.Equal((2, 2, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        // PNG stores its top row first, so the blue and half-transparent white of the bottom row
        // must arrive at y 0, and red and green at y 1.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)tex.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), (Color32)tex.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)tex.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)tex.GetPixel(1, 1));

        // The round trip shows that encoding turns the rows back; if only one direction flipped
        // them, the pixels would come back upside down.
        var again = new Texture2D(1, 1);
        Assert.True(again.LoadImage(tex.EncodeToPNG()));
        Assert.Equal(tex.GetPixels32(), again.GetPixels32());
    }

    [Fact]
    public void JpgLoadsAsRgbaWithItsTopHalfUp()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(File.ReadAllBytes(RenderingFixtures.PathOf("red-over-blue-16.jpg"))));
        Assert.Equal((16, 16, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        // Rows 13 and 2 lie well away from the colour border in the middle, where JPEG compression
        // blends the halves. The loose limits below allow for its losses too.
        Color32 top = tex.GetPixel(8, 13), bottom = tex.GetPixel(8, 2);
        Assert.True(top.r > 200 && top.b < 90, $"top {top}");
        Assert.True(bottom.b > 200 && bottom.r < 40, $"bottom {bottom}");
    }

    /// <summary>
    /// Nothing at all, arbitrary bytes, and a PNG signature with no usable image behind it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void BytesThatAreNoImageLeaveTheTextureAsItWas(byte[] data)
    {
        var tex = new Texture2D(2, 1);
        tex.SetPixel(1, 0, Color.Red);
        // Bad data is reported by returning false, not by an exception, and the size and pixels
        // stay as they were.
        Assert.False(tex.LoadImage(data));
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(1, 0));
    }

    [Fact]
    public void BlocksOutsideTheTextureAreRefused()
    {
        var tex = new Texture2D(4, 4);
        // The array has the right 9 colours, so only the position is at fault: 2 + 3 reaches 5 in
        // a texture 4 wide. The next line has a block that fits but 3 colours for 4 pixels.
        Assert.Throws<ArgumentException>(() => tex.SetPixels(2, 2, 3, 3, new Color[9]));
        Assert.Throws<ArgumentException>(() => tex.SetPixels(0, 0, 2, 2, new Color[3]));
        Assert.Throws<ArgumentException>(() => tex.LoadRawTextureData(new byte[10]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        // Comes last because the pixels can't be read any more after it.
        tex.Apply(false, makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixels());
    }

    /// <summary>
    /// Each change is applied to a fresh quad of 4 vertices and one sub-mesh with indices 0 1 2 0 2
    /// 3. Replacing the vertices with only two is refused because index 2 is already in use.
    /// </summary>
    public static TheoryData<Action<Mesh>, string> MeshFaults => new()
    {
        { m => m.Triangles = [0, 1, 4], "index 4 is outside the 4 vertices" },
        { m => m.Triangles = [0, -1, 2], "index -1 is outside" },
        { m => m.Triangles = [0, 1], "not a multiple of 3" },
        { m => m.Normals = [Vector3.UnitZ], "Normals: 1 values for 4 vertices" },
        { m => m.UV = new Vector2[5], "UV: 5 values for 4 vertices" },
        { m => m.Vertices = [Vector3.Zero, Vector3.One], "leave index 2 of an existing sub-mesh out of range" },
        { m => m.SetIndices([0, 1, 2, 3, 0], MeshTopology.Quads, 0), "not a multiple of 4" },
        { m => m.SetTriangles([0, 1, 2], 3), "sub-meshes" },
    };

    [Theory]
    [MemberData(nameof(MeshFaults))]
    public void MeshRefusesDataThatWouldReadPastItsVertices(Action<Mesh> change, string message)
    {
        var mesh = PrimitiveMeshes.Quad();
        // ThrowsAny also accepts classes derived from ArgumentException, which Throws would
        // reject.
        var ex = Assert.ThrowsAny<ArgumentException>(() => change(mesh));
        Assert.Contains(message, ex.Message);
        // The refused change must leave the index list untouched.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
    }

    [Fact]
    public void MeshKeepsSubMeshesBoundsAndOutwardNormals()
    {
        var mesh = PrimitiveMeshes.Cube(2f);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), mesh.Bounds);
        var given = mesh.Normals;
        // Recomputing from the triangles must give the stored normals, which holds only if the
        // winding of each face agrees with its outward direction.
        mesh.RecalculateNormals();
        var computed = mesh.Normals;
        for (int i = 0; i < given.Length; i++) Assert.True(Vector3.Distance(given[i], computed[i]) < 1e-5f, $"normal {i}");

        mesh.SubMeshCount = 2;
        mesh.SetIndices([0, 1, 2, 3], MeshTopology.Quads, 1);
        // The new sub-mesh's indices follow the cube's 36 (12 triangles), so it starts at 36.
        // Triangles still returns 36 entries, without the quad's indices.
        Assert.Equal(new SubMeshDescriptor(36, 4, MeshTopology.Quads), mesh.GetSubMesh(1));
        Assert.Equal(36, mesh.Triangles.Length);

        var quad = PrimitiveMeshes.Quad();
        // Growing from 4 to 6 vertices is allowed since the old indices stay in range, but the 4
        // normals no longer fit and are dropped.
        quad.Vertices = [Vector3.Zero, Vector3.One, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.One];
        Assert.Empty(quad.Normals);
        // Index 5 is used by no triangle, yet its corner at -1 counts: the bounds span all
        // vertices, from -1 to 1.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), quad.Bounds);
    }

    [Fact]
    public void TemporariesArePooledByDescriptorAndDroppedWhenIdle()
    {
        var desc = new RenderTextureDescriptor(16, 16, RenderTextureFormat.ARGBHalf, 24);
        var a = RenderTexture.GetTemporary(desc);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(desc);
        var c = RenderTexture.GetTemporary(desc with { Width = 8 });
        Assert.Same(a, b);
        Assert.NotSame(a, c);
        // The two in use are b and c; a is the same object as b and isn't counted twice.
        Assert.Equal(2, RenderTexture.TemporariesInUse);

        RenderTexture.ReleaseTemporary(b);
        // A second release is ignored apart from a logged warning.
        RenderTexture.ReleaseTemporary(b);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("not a temporary in use"));
        // Fifteen frames are enough for the idle b to be destroyed, while c, still in use,
        // survives them.
        for (int i = 0; i < 15; i++) RenderSystem.RenderFrame();
        Assert.True(EngineObject.IsAbsent(b));
        Assert.False(EngineObject.IsAbsent(c));
        // Returned so that it doesn't stay counted as in use in the shared pool.
        RenderTexture.ReleaseTemporary(c);
    }

    /// <summary>
    /// One faulty value in each case, which the message must name: a zero width, an unsupported
    /// depth size and an unsupported sample count.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0, 1, "size 0x8")]
    [InlineData(8, 8, 12, 1, "depth bits 12")]
    [InlineData(8, 8, 24, 3, "3 samples")]
    public void RenderTextureDescriptorsAreChecked(int w, int h, int depth, int samples, string problem)
    {
        var ex = Assert.Throws<ArgumentException>(() => new RenderTexture(new RenderTextureDescriptor(w, h, RenderTextureFormat.ARGB32, depth, samples)));
        Assert.Contains(problem, ex.Message);
    }
}
