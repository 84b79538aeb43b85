/*
 * Builds small asset bundles from entries in memory, or in a temporary folder, and checks what
 * comes out of them. Everything supplies a bundle with many kinds of entry for the tests of
 * decoding, caching and unloading; other tests load a bundle of their own with damaged, dependent,
 * shader or scene entries. An entry is decoded when it is asked for and the result is kept for
 * later requests, so many tests compare instances and not only contents. Asynchronous loads
 * complete only while frames run, which the tests do with Frames.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public class AssetBundleTests : AssetTestBase
{
    private static readonly byte[] Png = File.ReadAllBytes(FixturePath("rendering", "corners-2x2.png"));

    /// <summary>
    /// One triangle with three vertices, the count the decoding test expects.
    /// </summary>
    private static byte[] CubeMesh() => MeshFormat.Write(new MeshFormat.MeshData
    {
        Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        UV = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
        SubMeshes = { new[] { 0, 1, 2 } },
    });

    private const string Unlit = "Engine/Unlit";

    /// <summary>
    /// The tests count on the contents: two entries load as TextAsset, one as Material, and the
    /// material's texture is in the same bundle. A new entry of those kinds changes the expected
    /// counts.
    /// </summary>
    private static AssetBundle Everything() => Load("all.ab",
        Text("Assets/Res/t.txt", "hello"),
        Raw("Assets/Res/b.bytes", AssetKind.Bytes, [9, 8, 7]),
        Raw("Assets/Res/tex.png", AssetKind.Texture, Png),
        Raw("Assets/Res/spr.png", AssetKind.Sprite, Png),
        Raw("Assets/Res/m.mesh", AssetKind.Mesh, CubeMesh()),
        Text("Assets/Res/m.mat", """{"shader":"Engine/Unlit","colors":{"_Color":[1,0,0,1]},"textures":{"_MainTex":"Assets/Res/tex.png"}}""", AssetKind.Material),
        Raw("Assets/Res/s.wav", AssetKind.AudioClip, Wav(0, 16384, -16384, 0)),
        Raw("Assets/Res/v.mp4", AssetKind.VideoClip, [1, 2]),
        Text("Assets/Res/a.anim", """{"length":2,"frameRate":10,"wrapMode":"Loop","curves":[{"path":"","property":"x","keys":[[0,0],[2,4]]}]}""", AssetKind.AnimationClip),
        Text("Assets/Res/w.shadervariants", """{"variants":[{"shader":"Engine/Unlit","keywords":["ENGINE_TEXTURED"]}]}""", AssetKind.ShaderVariantCollection),
        Text("Assets/Res/p.prefab", """{"name":"P"}""", AssetKind.Template),
        Text("AssetBundleManifest", """{"bundles":[{"name":"x","direct":["y"],"all":["z","y"]}]}""", AssetKind.Manifest));

    /// <summary>
    /// Pairs each path in Everything with the type it must load as. Text and Bytes entries both
    /// become a TextAsset.
    /// </summary>
    public static TheoryData<string, Type> Kinds => new()
    {
        { "Assets/Res/t.txt", typeof(TextAsset) },
        { "Assets/Res/b.bytes", typeof(TextAsset) },
        { "Assets/Res/tex.png", typeof(Texture2D) },
        { "Assets/Res/spr.png", typeof(Sprite) },
        { "Assets/Res/m.mesh", typeof(Mesh) },
        { "Assets/Res/m.mat", typeof(Material) },
        { "Assets/Res/s.wav", typeof(AudioClip) },
        { "Assets/Res/v.mp4", typeof(VideoClip) },
        { "Assets/Res/a.anim", typeof(AnimationClip) },
        { "Assets/Res/w.shadervariants", typeof(ShaderVariantCollection) },
        { "Assets/Res/p.prefab", typeof(ObjectTemplate) },
        { "AssetBundleManifest", typeof(AssetBundleManifest) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_loads_as_its_type_once_and_as_nothing_of_another_kind(string path, Type type)
    {
        var bundle = Everything();
        var asset = bundle.LoadAsset(path, type);
        Assert.IsType(type, asset);
        // A request for the base type must find the object decoded by the first request, so the
        // kept result does not depend on the type asked for.
        Assert.Same(asset, bundle.LoadAsset(path, typeof(EngineObject)));
        // Picks a type the asset surely is not: Mesh for the text assets, TextAsset for the rest.
        var other = type == typeof(TextAsset) ? typeof(Mesh) : typeof(TextAsset);
        Assert.Null(bundle.LoadAsset(path, other));
    }

    [Fact]
    public void Decoded_assets_carry_their_data()
    {
        var bundle = Everything();
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("Assets/Res/t.txt")!.Text);
        Assert.Equal(2, bundle.LoadAsset<Texture2D>("Assets/Res/tex.png")!.Width);
        var sprite = bundle.LoadAsset<Sprite>("Assets/Res/spr.png")!;
        // The entry is a bare image, so the pivot is the default centre and the rectangle covers
        // the whole two-pixel width.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(2f, sprite.Rect.width);
        Assert.Equal(3, bundle.LoadAsset<Mesh>("Assets/Res/m.mesh")!.VertexCount);
        var mat = bundle.LoadAsset<Material>("Assets/Res/m.mat")!;
        Assert.Equal(Unlit, mat.Shader.Name);
        Assert.False(mat.EnableInstancing);
        // The material's reference and a direct load must give one texture, not two decoded
        // copies.
        Assert.Same(bundle.LoadAsset<Texture2D>("Assets/Res/tex.png"), mat.MainTexture);
        var clip = bundle.LoadAsset<AudioClip>("Assets/Res/s.wav")!;
        Assert.Equal((4, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        // The second sample, 16384, is half of the 16-bit range of 32768.
        Assert.Equal(0.5f, clip.Data[1]);
        var anim = bundle.LoadAsset<AnimationClip>("Assets/Res/a.anim")!;
        Assert.True(anim.IsLooping);
        // The keys go from 0 at 0 s to 4 at 2 s, so the middle gives 2.
        Assert.Equal(2f, anim.Curves[0].Curve.Evaluate(1f), 3);
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The full list keeps the order of the document, and an unknown bundle has an empty list,
        // not null.
        Assert.Equal(["z", "y"], manifest.GetAllDependencies("x"));
        Assert.Equal(["y"], manifest.GetDirectDependencies("x"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        var svc = bundle.LoadAsset<ShaderVariantCollection>("Assets/Res/w.shadervariants")!;
        svc.WarmUp();
        Assert.True(svc.IsWarmedUp);
    }

    [Fact]
    public void Load_all_of_a_kind_gives_every_asset_of_it()
    {
        var bundle = Everything();
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Single(bundle.LoadAllAssets<Material>());
        // Loading all entries as the base type gives as many objects as there are entries, so none
        // is dropped or fails to decode.
        Assert.Equal(bundle.AssetCount, bundle.LoadAllAssets<EngineObject>().Length);
    }

    [Fact]
    public void A_broken_entry_is_logged_and_answers_null_without_taking_the_bundle_down()
    {
        // Two different failures: the image's bytes are no picture, while the material is readable
        // but names a texture that no loaded bundle has. The second error must name that texture,
        // so that the cause can be found.
        var bundle = Load("b.ab", Raw("Assets/Res/bad.png", AssetKind.Texture, [1, 2, 3]), Text("Assets/Res/ok.txt", "ok"),
            Text("Assets/Res/bad.mat", """{"shader":"Engine/Unlit","textures":{"_MainTex":"Assets/Res/none.png"}}""", AssetKind.Material));
        Assert.Null(bundle.LoadAsset<Texture2D>("Assets/Res/bad.png"));
        Assert.Null(bundle.LoadAsset<Material>("Assets/Res/bad.mat"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("Assets/Res/bad.png"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("Assets/Res/none.png"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("Assets/Res/ok.txt")!.Text);
    }

    /// <summary>
    /// Each row is a label for the failure message, the kind to decode as and a document that is
    /// valid JSON but has a null, empty or absent value where one is needed.
    /// </summary>
    public static TheoryData<string, AssetKind, string> NullsInDocuments => new()
    {
        { "a null key of a clip curve", AssetKind.AnimationClip, """{"curves":[{"property":"x","keys":[null]}]}""" },
        { "a null clip curve", AssetKind.AnimationClip, """{"curves":[null]}""" },
        { "a null shader variant", AssetKind.ShaderVariantCollection, """{"variants":[null]}""" },
        // A variant's names are only used when it is warmed up, where a null or empty one threw out of the warm-up.
        { "a null variant shader", AssetKind.ShaderVariantCollection, """{"variants":[{"shader":null,"keywords":[]}]}""" },
        { "a null variant keyword", AssetKind.ShaderVariantCollection, """{"variants":[{"shader":"Engine/Unlit","keywords":[null]}]}""" },
        { "an empty variant keyword", AssetKind.ShaderVariantCollection, """{"variants":[{"shader":"Engine/Unlit","keywords":[""]}]}""" },
        { "a null material colour", AssetKind.Material, """{"shader":"Engine/Unlit","colors":{"_Color":null}}""" },
        { "a null manifest record", AssetKind.Manifest, """{"bundles":[null]}""" },
        { "null direct dependencies", AssetKind.Manifest, """{"bundles":[{"name":"a.ab","direct":null,"all":[]}]}""" },
        { "a null child", AssetKind.Template, """{"name":"P","children":[{"name":"K"},null]}""" },
        { "a null component", AssetKind.Template, """{"name":"P","components":[null]}""" },
        { "a component without a type", AssetKind.Template, """{"name":"P","children":[{"components":[{"type":null}]}]}""" },
        { "null scene objects", AssetKind.Scene, """{"objects":null}""" },
        { "a null object deep in a scene", AssetKind.Scene, """{"objects":[{"name":"ok"},{"name":"P","children":[null]}]}""" },
    };

    [Theory]
    [MemberData(nameof(NullsInDocuments))]
    public void A_null_or_empty_value_where_a_document_needs_one_refuses_the_entry_and_its_asynchronous_load_still_ends(string what, AssetKind kind, string json)
    {
        var bundle = Load("n.ab", Text("Assets/Res/n.doc", json, kind), Text("Assets/Res/ok.txt", "ok"));
        var request = bundle.LoadAssetAsync<EngineObject>("Assets/Res/n.doc");
        // The refusal must still complete the request, with a null asset; a decoder that let its
        // exception escape could leave a caller waiting for good.
        Frames(2);
        Assert.True(request.IsDone, what);
        Assert.Null(request.asset);
        // Asking again directly is refused as well, and the healthy neighbour still loads.
        Assert.Null(bundle.LoadAsset<EngineObject>("Assets/Res/n.doc"));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("Assets/Res/n.doc"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("Assets/Res/ok.txt")!.Text);
    }

    /// <summary>
    /// The field is a byte offset: the magic at 0, the vertex count at 4, the attributes at 8, and
    /// the positions from 12 to 47.
    /// </summary>
    [Theory]
    [InlineData("the index count", 52, int.MaxValue)]
    [InlineData("a negative index count", 52, -1)]
    [InlineData("the vertex count", 4, int.MaxValue)]
    public void A_mesh_whose_counts_run_past_its_bytes_is_refused_before_anything_is_made_for_them(string what, int field, int value)
    {
        // "OVMS", 3 vertices, no attributes, 36 bytes of positions, then one sub-mesh (count at 48) of 3 indices (count at 52).
        var bytes = MeshFormat.Write(new MeshFormat.MeshData { Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], SubMeshes = { new[] { 0, 1, 2 } } });
        // Only the count changes, not the length of the data. A count of int.MaxValue at 12 bytes
        // a position asks for about 25.8 GB, more than a 32-bit product can hold, so the reader
        // has to compare counts with the bytes present before it allocates.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(field), value);
        var ex = Assert.Throws<FormatException>(() => MeshFormat.Read("m.mesh", bytes));
        Assert.Contains("m.mesh", ex.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void References_resolve_into_a_loaded_dependency_bundle()
    {
        // Loaded first and left loaded: the material names its texture by path alone, and the path
        // is looked up in the other loaded bundle.
        Load("tex.ab", Raw("Assets/Res/tex.png", AssetKind.Texture, Png));
        var mats = Load("mat.ab", Text("Assets/Res/m.mat", """{"shader":"Engine/Unlit","textures":{"_MainTex":"Assets/Res/tex.png"}}""", AssetKind.Material));
        var mat = mats.LoadAsset<Material>("Assets/Res/m.mat")!;
        Assert.Equal(2, mat.MainTexture!.Width);
    }

    [Fact]
    public void An_asynchronous_asset_load_answers_on_a_later_frame()
    {
        var bundle = Everything();
        var request = bundle.LoadAssetAsync<TextAsset>("Assets/Res/t.txt");
        // Not done at once even though the bytes are already in memory, so a caller can attach to
        // the request before it completes.
        Assert.False(request.IsDone);
        Frames(1);
        Assert.True(request.IsDone);
        Assert.Equal("hello", ((TextAsset)request.asset!).Text);
        // A path that exists with another type still ends the request, with null.
        var wrongKind = bundle.LoadAssetAsync<Mesh>("Assets/Res/t.txt");
        Frames(1);
        Assert.Null(wrongKind.asset);
    }

    [Fact]
    public void A_file_loads_off_the_main_thread_and_completes_in_a_frame_with_damage_reported()
    {
        var dir = Directory.CreateTempSubdirectory("bundles").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "good.ab"), BundleFormat.Write([Text("Assets/Res/t.txt", "x")]));
            // Keeps only the first 40 bytes, so the file is cut short.
            File.WriteAllBytes(Path.Combine(dir, "bad.ab"), BundleFormat.Write([Text("Assets/Res/t.txt", "x")])[..40]);
            var good = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "good.ab"));
            var bad = AssetBundle.LoadFromFileAsync(Path.Combine(dir, "bad.ab"));
            // Reading happens on another thread but completion needs a frame, so each round sleeps
            // and then runs one. The 200 rounds bound the wait at about a second of sleep; if that
            // runs out, the assertions below fail and the test does not hang.
            for (int i = 0; i < 200 && !(good.IsDone && bad.IsDone); i++)
            {
                Thread.Sleep(5);
                Frames(1);
            }
            Assert.Equal("good.ab", good.assetBundle!.Name);
            Assert.Null(bad.assetBundle);
            Assert.Equal(BundleLoadFailure.Damaged, bad.Failure);
            // A file that is loaded already loads again as a copy of its own (a fresh record after a reset needs that).
            var second = AssetBundle.LoadFromFile(Path.Combine(dir, "good.ab"));
            Assert.NotNull(second);
            Assert.NotSame(good.assetBundle, second);
        }
        finally
        {
            // Removes the folder even when an assertion failed.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The bundle itself goes in both cases. The flag decides only about objects already loaded
    /// from it: they are destroyed with true and stay usable with false.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_destroys_the_loaded_objects_only_when_asked(bool withObjects)
    {
        var bundle = Everything();
        var text = bundle.LoadAsset<TextAsset>("Assets/Res/t.txt")!;
        var tex = bundle.LoadAsset<Texture2D>("Assets/Res/tex.png")!;
        bundle.Unload(withObjects);
        Assert.True(EngineObject.IsAbsent(bundle));
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
        Assert.Equal(withObjects, EngineObject.IsAbsent(text));
        Assert.Equal(withObjects, EngineObject.IsAbsent(tex));
        // The mesh was not loaded before the unload, so nothing kept can answer for it.
        Assert.Null(bundle.LoadAsset<Mesh>("Assets/Res/m.mesh"));
    }

    [Fact]
    public void An_unloaded_asset_is_decoded_anew_on_the_next_load()
    {
        var bundle = Everything();
        var first = bundle.LoadAsset<TextAsset>("Assets/Res/t.txt")!;
        // Destroys the one object and makes the bundle forget it; otherwise the next load would
        // hand out the destroyed instance.
        AssetBundle.UnloadAsset(first);
        Assert.True(EngineObject.IsAbsent(first));
        var second = bundle.LoadAsset<TextAsset>("Assets/Res/t.txt");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_shader_entry_registers_the_shader_and_unloading_forgets_it()
    {
        const string source = """
            Shader "Test/Bundled"
            Pass "P"
            GLSL
            #ifdef VERTEX
            void main() { gl_Position = vec4(in_Position, 1.0); }
            #endif
            #ifdef FRAGMENT
            void main() { out_Color = vec4(1.0); }
            #endif
            ENDGLSL
            """;
        var bundle = Load("sh.ab", Text("Assets/Res/s.shader", source, AssetKind.Shader));
        // Decoding the entry is what registers the shader, under the name in its source and not
        // under the asset path.
        var shader = Assert.Single(bundle.LoadAllAssets<Shader>());
        Assert.Same(shader, Shader.Find("Test/Bundled"));
        // A shader's name is not its asset path; unloading it alone still lets the bundle decode it again.
        AssetBundle.UnloadAsset(shader);
        Assert.Null(Shader.Find("Test/Bundled"));
        var again = Assert.Single(bundle.LoadAllAssets<Shader>());
        Assert.NotSame(shader, again);
        // Destroying the loaded objects must also take the second instance out of the registry, or
        // Find would answer a destroyed shader.
        bundle.Unload(true);
        Assert.Null(Shader.Find("Test/Bundled"));
    }

    [Fact]
    public void A_scene_in_a_bundle_is_loadable_by_its_path()
    {
        var bundle = Load("scene.ab", Text("Assets/Res/scenes/a.scene", """{"objects":[{"name":"One"},{"name":"Two","children":[{"name":"Kid"}]}]}""", AssetKind.Scene));
        // Loading the bundle is enough to make its scenes known by path; no asset has to be loaded
        // first.
        Assert.Equal(["Assets/Res/scenes/a.scene"], bundle.GetAllScenePaths());
        SceneManager.LoadScene("Assets/Res/scenes/a.scene");
        Assert.Equal(["One", "Two"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        // A slash in the name walks down to a child, which shows that nested objects were made
        // too.
        Assert.NotNull(SceneObject.Find("Two/Kid"));
    }

    [Fact]
    public void A_scene_stays_loadable_from_the_copy_of_its_bundle_still_loaded_when_a_later_copy_goes()
    {
        // After a loader reset a fresh copy of a bundle may load before a stale copy arrives and is unloaded at once.
        var entry = Text("Assets/Res/scenes/a.scene", """{"objects":[{"name":"One"}]}""", AssetKind.Scene);
        // This copy stays loaded and has to serve the scene later.
        Load("scene.ab", entry);
        var stale = Load("scene.ab", entry);
        // Both copies offer the same path. Unloading the later one may withdraw only its own
        // offer; if it removed the path outright, the load below would find no scene.
        stale.Unload(true);

        SceneManager.LoadScene("Assets/Res/scenes/a.scene");

        Assert.Equal(["One"], SceneManager.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }
}
