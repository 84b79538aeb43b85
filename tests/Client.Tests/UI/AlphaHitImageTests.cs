/*
 * Checks that a press reaches an image only where its sprite is opaque enough. Make builds the
 * image with a pointer-down trigger that records "hit", and Tap clears the record, presses and
 * releases at a given x, and returns what was recorded.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class AlphaHitImageTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>A 40 x 40 image at (100, 100) over a 4 x 4 picture: transparent in its left column, alpha 0.1 in the next, opaque elsewhere.</summary>
    private AlphaHitImage Make(bool readable = true)
    {
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tex.SetPixel(x, y, new Color(1, 1, 1, x == 0 ? 0f : x == 1 ? 0.1f : 1f));
        tex.Apply(false, makeNoLongerReadable: !readable);
        var image = _env.Element<AlphaHitImage>("shape", null, new Vector2(100, 100), new Vector2(40, 40));
        image.Sprite = new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var trigger = image.SceneObject.AddComponent<OvikUIEventTriggerEx>();
        trigger.SetTriggerCB(UIEventType.PointerDown, _env.Fn("hit"));
        return image;
    }

    private string Tap(float x)
    {
        _env.ClearSeen();
        _env.Mouse(x, 100, true);
        _env.Mouse(x, 100, false);
        return _env.Seen();
    }

    /// <summary>
    /// The image spans x 80 to 120, so each picture column is 10 wide: 82 falls in clear column 0,
    /// 92 in column 1, whose alpha of 0.1 still hits, and 110 in the opaque part.
    /// </summary>
    [Theory]
    [InlineData(82f, "")]
    [InlineData(92f, "hit")]
    [InlineData(110f, "hit")]
    public void Touches_pass_through_where_the_picture_is_more_transparent_than_the_threshold(float x, string expected)
    {
        Make();
        Assert.Equal(expected, Tap(x));
    }

    [Fact]
    public void An_unreadable_picture_lets_the_whole_rectangle_hit_and_no_sprite_never_hits()
    {
        var image = Make(readable: false);
        Assert.Equal("hit", Tap(82f));
        // Without a sprite even 110, opaque before, must miss.
        image.Sprite = null;
        Assert.Equal("", Tap(110f));
    }
}
