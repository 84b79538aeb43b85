/*
 * Runs a Lua chunk against a rich text and an extended text published as globals, then checks the
 * results from C#. The bindings must be registered on the state before the chunk runs, which the
 * constructor does for each test.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Scripting;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>What scripts do with the text components, through the registered bindings.</summary>
public class TextScriptTests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("textscripts");
    private readonly ScriptState _state = new();

    public TextScriptTests() => ClientScriptBindings.RegisterAll(_state);

    public void Dispose()
    {
        _state.Dispose();
        _sandbox.Dispose();
    }

    [Fact]
    public void ScriptsSetTextsHearLinkClicksAndPickTheOverloadsTheyCall()
    {
        var canvas = TextScene.Canvas();
        var rich = TextScene.Element<RichText>(canvas, new Vector2(300, 60));
        var extend = TextScene.Element<TextExtend>(canvas, new Vector2(300, 60));
        _state.SetGlobal("rich", rich);
        _state.SetGlobal("extend", extend);

        // SetOutlineColor is called once with four numbers and once with a Color. The global
        // "first" keeps the result of the first call before the second overwrites it, so each
        // overload is checked on its own.
        _state.DoString("""
            rich.text = "去<href=shop>商店</h>" .. RichTextUtil.Escape("<b>不是粗体</b>")
            rich:SetClickFunc(function(name) heard = name end)
            extend.realFontSize = 500
            extend.text = "a b"
            extend:SetOutlineColor(1, 0, 0, 1)
            first = extend.m_OutlineColor
            extend:SetOutlineColor(Color(0, 1, 0, 1))
            extend:SetGradientColor("#FF0000", "#00FF00", "#0000FF", "#FFFFFF")
            """, "texts");
        // Raises the click from C#, which must reach the Lua function given to SetClickFunc and
        // set "heard".
        rich.OnHrefClick.Invoke("shop");

        Assert.Equal("shop", _state.GetGlobal<string>("heard"));
        // The link's tags are gone from the stored text, while the escaped part keeps its
        // brackets, each "<" followed by a zero-width space.
        Assert.Equal("去商店<\u200Bb>不是粗体<\u200B/b>", rich.text);
        Assert.Equal(300, extend.realFontSize);
        Assert.Equal("a\u00A0b", extend.text);
        Assert.Equal(Color.Red, _state.GetGlobal<Color>("first"));
        Assert.Equal(Color.Green, extend.m_OutlineColor);
        Assert.Equal(4, extend.m_GradientColors.Count);
    }
}
