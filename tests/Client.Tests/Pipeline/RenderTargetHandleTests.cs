/*
 * Checks the two kinds of render target handle. A named one records the allocation and release of
 * a temporary in a command buffer and remembers whether it is active, so repeated calls record
 * nothing. One made from a texture leaves the command buffer alone and gives the texture itself
 * back. Identity and equality depend on whether a living texture is behind the handle.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

public class RenderTargetHandleTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Temporaries are shared by the whole process, and some tests count them.
        RenderTexture.ReleaseAllTemporaries();
        _log.Dispose();
    }

    private static readonly RenderTextureDescriptor Desc = new(8, 8);

    [Fact]
    public void A_named_handle_records_one_allocation_until_it_is_released()
    {
        var cmd = new CommandBuffer();
        var handle = new RenderTargetHandle("_HandleTest");
        // Nothing was allocated yet, so this release must record nothing; a lone release would
        // name a texture that does not exist.
        handle.ReleaseTemporaryRT(cmd);
        Assert.Equal(0, cmd.Count);
        handle.GetTemporaryRT(cmd, Desc);
        handle.GetTemporaryRT(cmd, Desc);
        Assert.Equal([RenderCommandKind.GetTemporaryRT], cmd.Commands.Select(c => c.Kind));
        Assert.Equal(FilterMode.Bilinear, cmd.Commands[0].Filter);
        Assert.True(handle.isActive);
        handle.ReleaseTemporaryRT(cmd);
        handle.ReleaseTemporaryRT(cmd);
        Assert.Equal([RenderCommandKind.GetTemporaryRT, RenderCommandKind.ReleaseTemporaryRT], cmd.Commands.Select(c => c.Kind));
        Assert.False(handle.isActive);
        Assert.Equal(new RenderTargetIdentifier("_HandleTest"), handle.Identifier());
    }

    [Fact]
    public void A_handle_of_a_texture_ignores_temporaries_and_gives_the_texture_back_once()
    {
        var rt = RenderTexture.GetTemporary(Desc);
        rt.Name = "_WrappedTexture";
        var handle = new RenderTargetHandle(rt);
        var cmd = new CommandBuffer();
        handle.GetTemporaryRT(cmd, Desc);
        handle.ReleaseTemporaryRT(cmd);
        Assert.Equal(0, cmd.Count);
        Assert.Equal(new RenderTargetIdentifier(rt), handle.Identifier());
        int inUse = RenderTexture.TemporariesInUse;
        handle.ReleaseRenderTexture();
        handle.ReleaseRenderTexture();
        // Two releases lower the count by one: the first clears the handle's texture, so the
        // second has nothing to give back.
        Assert.Equal(inUse - 1, RenderTexture.TemporariesInUse);
        Assert.Null(handle.rt);
        // The id was taken from the texture's name when the handle was made and stays after the
        // texture is gone.
        Assert.Equal(Shader.PropertyToID("_WrappedTexture"), handle.id);
    }

    [Fact]
    public void A_destroyed_texture_makes_the_handle_a_named_one_and_minus_one_is_always_the_camera()
    {
        var rt = new RenderTexture(Desc) { Name = "_DestroyedTexture" };
        var handle = new RenderTargetHandle(rt);
        EngineObject.DestroyImmediate(rt);
        // With the texture destroyed, the identifier falls back to the id of its name.
        Assert.Equal(new RenderTargetIdentifier(Shader.PropertyToID("_DestroyedTexture")), handle.Identifier());
        Assert.Equal(BuiltinRenderTextureType.CameraTarget, RenderTargetHandle.CameraTarget.Identifier().Type);
        Assert.True(RenderTargetHandle.CameraTarget.isActive);
        Assert.Equal(BuiltinRenderTextureType.CameraTarget, new RenderTargetHandle(-1).Identifier().Type);
    }

    [Fact]
    public void Equality_compares_textures_when_there_is_one_and_ids_otherwise()
    {
        var rt = new RenderTexture(Desc) { Name = "_Same" };
        var other = new RenderTexture(Desc) { Name = "_Other" };
        var plain = new RenderTargetHandle("_Same");
        var wrapped = new RenderTargetHandle(rt);
        // The left side decides. The plain handle has no texture, so the ids are compared and the
        // shared name matches; the other way round textures are compared, and the plain handle has
        // none.
        Assert.True(plain == wrapped);
        Assert.False(wrapped == plain);
        Assert.True(wrapped.Equals(new RenderTargetHandle(rt)));
        Assert.False(wrapped.Equals(new RenderTargetHandle(other)));
        Assert.False(plain.Equals(null));
        Assert.Equal(plain.id, plain.GetHashCode());
    }

    [Fact]
    public void Empty_names_are_errors_but_the_handle_is_still_made()
    {
        var handle = new RenderTargetHandle("");
        var rt = new RenderTexture(Desc) { Name = "" };
        _ = new RenderTargetHandle(rt);
        Assert.Equal(Shader.PropertyToID(""), handle.id);
        // An empty name is only logged, so a handle still comes out, whereas a null texture
        // throws.
        Assert.Contains("RenderTargetHandle must have a name!", _log.Of(LogType.Error));
        Assert.Contains("the texture must have a name while create RenderTargetHandle by it!", _log.Of(LogType.Error));
        Assert.Throws<ArgumentNullException>(() => new RenderTargetHandle((RenderTexture)null!));
    }
}
