/*
 * Builds UI objects from templates, either the game's first_screen.prefab or JSON written in the
 * test, and checks the resulting components and event calls. The constructor registers the UI
 * components first; each test then parses a template into a node and instantiates it under the
 * canvas of UIEventTestEnv. That environment also supplies the mouse, the script functions and the
 * log that the tests inspect.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

/// <summary>UI templates: components, their fields and the calls events are bound to, from the game's own first screen.</summary>
public class UITemplateTests : IDisposable
{
    private readonly UIEventTestEnv _env = new();

    public UITemplateTests() => UIScriptBindings.RegisterComponents();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Parses the shipped content file anew on each call, so changing the sizes, colours or child
    /// names in that file can break the tests that use it.
    /// </summary>
    private static ObjectDocument.ObjectNode FirstScreen() =>
        ObjectDocument.ParseTemplate(File.ReadAllBytes(Path.Combine(Client.Tests.Pipeline.RepoPaths.ContentAssets, "ui", "first_screen.prefab")), "first_screen.prefab");

    [Fact]
    public void The_first_screen_template_builds_rectangles_graphics_and_a_button_with_its_fields()
    {
        var panel = ObjectDocument.Instantiate(FirstScreen(), _env.Canvas.Transform, null, null, "first_screen.prefab");
        // Brings the layout up to date at once, without a frame, before rectangles are read.
        Canvas.ForceUpdateCanvases();
        var rt = Assert.IsType<RectTransform>(panel.Transform);
        Assert.Equal(new Vector2(520, 440), rt.Rect.Size);
        Assert.Equal(new Vector2(-290, 0), rt.AnchoredPosition);
        var button = panel.Transform.Find("start_button")!.SceneObject;
        Assert.Equal(new Vector2(220, 64), ((RectTransform)button.Transform).Rect.Size);
        Assert.Equal(new Color(0.95f, 0.6f, 0.15f, 1f), button.GetComponent<Image>()!.Color);
        var ovik = button.GetComponent<OvikButton>()!;
        Assert.True(ovik.ScaleWhilePressed);
        Assert.Equal(1, ovik.OnClick.GetPersistentEventCount());
        Assert.False(panel.Transform.Find("logo")!.SceneObject.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void A_click_runs_the_call_the_template_bound_and_the_script_function()
    {
        var panel = ObjectDocument.Instantiate(FirstScreen(), _env.Canvas.Transform, null, null, "first_screen.prefab");
        var logo = panel.Transform.Find("logo")!.SceneObject.GetComponent<Image>()!;
        // The logo's size after the click is compared with this sprite's 16 by 8 pixels, so the
        // sprite has to be in place before the click.
        logo.Sprite = new Sprite(new Texture2D(16, 8), new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f));
        var button = panel.Transform.Find("start_button")!.SceneObject.GetComponent<OvikButton>()!;
        button.SetTriggerCB(UIEventType.PointerClick, _env.Fn("clicked"));
        Canvas.ForceUpdateCanvases();
        // A null camera suits an overlay canvas, where world positions already are screen pixels.
        var center = RectTransformUtility.WorldToScreenPoint(null, button.Transform.Position);

        // A click needs both a press and a release on the same element, hence two calls at one
        // point.
        _env.Mouse(center.X, center.Y, true);
        _env.Mouse(center.X, center.Y, false);

        Assert.Equal("clicked", _env.Seen());
        Assert.Equal(new Vector2(16, 8), logo.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData("""[ { "target": "", "component": "NoSuchThing", "method": "X" } ]""", "components[1].fields.OnClick[0].component", "unknown component type")]
    [InlineData("""[ { "component": "Image" } ]""", "components[1].fields.OnClick[0]", "needs \"component\" and \"method\"")]
    [InlineData("""{ "component": "Image" }""", "components[1].fields.OnClick", "an array of calls")]
    [InlineData("""[ { "component": "Image", "method": "SetNativeSize", "when": 1 } ]""", "components[1].fields.OnClick[0].when", "has no \"when\"")]
    public void A_bad_event_binding_stops_the_template_naming_the_place(string binding, string where, string problem)
    {
        // The binding is spliced in unquoted as the value of OnClick, so it must be valid JSON
        // itself. Button is the second component, which is why the expected paths start with
        // components[1].
        string doc = """{ "name": "b", "components": [ { "type": "RectTransform" }, { "type": "Button", "fields": { "OnClick": """ + binding + """ } } ] }""";
        var node = ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(doc), "b.prefab");
        // Parsing stays outside the assertion: these documents are well formed, and the error has
        // to come from instantiating them.
        var ex = Assert.Throws<AssetDocumentException>(() => ObjectDocument.Instantiate(node, _env.Canvas.Transform, null, null, "b.prefab"));
        Assert.Contains(where, ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_bound_call_whose_target_is_missing_is_logged_and_the_listeners_still_run()
    {
        string doc = """{ "name": "b", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Button", "fields": { "OnClick": [ { "target": "../gone", "component": "Image", "method": "SetNativeSize" } ] } } ] }""";
        // Unlike a malformed binding, a target that cannot be found must not stop the template
        // from being built; it only leads to a logged error.
        var obj = ObjectDocument.Instantiate(ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(doc), "b.prefab"), _env.Canvas.Transform, null, null, "b.prefab");
        var button = obj.GetComponent<Button>()!;
        int runs = 0;
        button.OnClick.AddListener(() => runs++);
        // Calls the handler directly, so neither raycasting nor the event system takes part.
        button.OnPointerClick(new PointerEventData(null));
        Assert.Equal(1, runs);
        Assert.Contains(_env.Sandbox.Logged, l => l.Type == LogType.Error && l.Message.Contains("no component \"Image\" at \"../gone\""));
    }
}
