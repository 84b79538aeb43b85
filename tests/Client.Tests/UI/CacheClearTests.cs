/*
 * Checks the confirmation box that stands before clearing the cache. DoClear builds the box from
 * whatever CacheClear.TemplateSource returns, or a plain one if that is null or lacks the buttons,
 * and a test then clicks a button found by ButtonOf. The source, the clearing action and the open
 * box are static, so the constructor swaps in a recorder for the clearing action and Dispose puts
 * both hooks back.
 */
using System.Text;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.UI;
using Xunit;

namespace Client.Tests.UI;

public class CacheClearTests : IDisposable
{
    private const string Template = """
        { "name": "msgbox_clearcache", "layer": 5,
          "components": [ { "type": "Canvas" } ],
          "children": [ { "name": "panel", "layer": 5, "components": [ { "type": "RectTransform" } ],
            "children": [ { "name": "btn_panel", "layer": 5, "components": [ { "type": "RectTransform" } ],
              "children": [
                { "name": "btn_ok", "layer": 5, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "btn_cancel", "layer": 5, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] } ] } ] }
        """;

    private readonly UIEventTestEnv _env = new();
    private readonly CacheClear _clear;
    private readonly List<bool> _cleared = new();
    /// <summary>
    /// Field initializers run before the constructor body and before a test sets its own source, so
    /// this holds the value Dispose must restore.
    /// </summary>
    private readonly Func<string, ObjectTemplate?> _defaultSource = CacheClear.TemplateSource;

    public CacheClearTests()
    {
        UIScriptBindings.RegisterComponents();
        // Stands in for the real clearing, so no files are deleted: it records the restart flag
        // and reports success at once, which gives the "succeed=True" log line.
        CacheClear.ClearCache = (restart, cb) =>
        {
            _cleared.Add(restart);
            cb?.Invoke(true);
        };
        _clear = new SceneObject("settings").AddComponent<CacheClear>();
    }

    public void Dispose()
    {
        // A box left open by a test would still be in the static MsgBox for the next one, and no
        // frame follows here to carry out a delayed destroy.
        if (CacheClear.MsgBox is { } box) EngineObject.DestroyImmediate(box);
        CacheClear.TemplateSource = _defaultSource;
        CacheClear.ClearCache = Client.Files.OvikIO.ClearCache;
        _env.Dispose();
    }

    private static ObjectTemplate Parse(string json) =>
        new("msgbox_clearcache", ObjectDocument.ParseTemplate(Encoding.UTF8.GetBytes(json), "msgbox_clearcache.prefab"), null);

    /// <summary>
    /// The path is the same for the fixture, the shipped template and the plain box, so all three
    /// must keep the panel/btn_panel layout; a missing button throws here.
    /// </summary>
    private static Button ButtonOf(string name) =>
        CacheClear.MsgBox!.Transform.Find("panel/btn_panel/" + name)!.SceneObject.GetComponent<Button>()!;

    /// <summary>The box from the small fixture, from the template the game ships, and the plain box when there is none.</summary>
    public static TheoryData<string> Templates => new() { "fixture", "shipped", "none" };

    private static ObjectTemplate? TemplateOf(string kind) => kind switch
    {
        "fixture" => Parse(Template),
        "shipped" => Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "content", "builtin", "msgbox_clearcache.prefab"))),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void OK_closes_the_box_then_clears_and_quits_with_the_log_lines(string template)
    {
        CacheClear.TemplateSource = _ => TemplateOf(template);
        _clear.DoClear();
        // Opening the box must clear nothing; only OK does.
        Assert.Empty(_cleared);

        ButtonOf("btn_ok").OnClick.Invoke();
        _env.Sandbox.Frames(1);

        Assert.Equal(new[] { true }, _cleared);
        Assert.Null(CacheClear.MsgBox);
        Assert.True(_env.Sandbox.LoggedLine("clearCacheAndRestart"));
        Assert.True(_env.Sandbox.LoggedLine("clearCacheAndRestart succeed=True"));
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Cancel_closes_the_box_and_deletes_nothing(string template)
    {
        CacheClear.TemplateSource = _ => TemplateOf(template);
        _clear.DoClear();

        ButtonOf("btn_cancel").OnClick.Invoke();
        _env.Sandbox.Frames(1);

        Assert.Empty(_cleared);
        Assert.Null(CacheClear.MsgBox);
    }

    [Fact]
    public void A_second_clear_while_the_box_is_shown_keeps_the_one_box()
    {
        // Counts how often the template is asked for; 1 at the end shows that the second DoClear
        // did not build another box.
        int made = 0;
        CacheClear.TemplateSource = _ => { made++; return Parse(Template); };
        _clear.DoClear();
        var box = CacheClear.MsgBox;

        _clear.DoClear();

        Assert.Equal(1, made);
        Assert.Same(box, CacheClear.MsgBox);
        Assert.Single(SceneObject.FindAll<Canvas>(), c => c.Name == "msgbox_clearcache");
    }

    [Fact]
    public void A_template_without_its_buttons_gives_the_plain_box_instead_of_a_dead_one()
    {
        // This template has a canvas but no panel, so btn_ok can be found only if the plain box
        // took its place.
        CacheClear.TemplateSource = _ => Parse("""{ "name": "msgbox_clearcache", "layer": 5, "components": [ { "type": "Canvas" } ] }""");
        _clear.DoClear();

        ButtonOf("btn_ok").OnClick.Invoke();

        Assert.Equal(new[] { true }, _cleared);
    }

    [Fact]
    public void Disabling_the_component_closes_the_box()
    {
        CacheClear.TemplateSource = _ => Parse(Template);
        _clear.DoClear();
        var box = CacheClear.MsgBox!;

        _clear.Enabled = false;
        _env.Sandbox.Frames(1);

        Assert.Null(CacheClear.MsgBox);
        // Clearing the static reference is not enough; the box object itself must be gone too.
        Assert.False(EngineObject.IsAlive(box));
        Assert.Empty(_cleared);
    }
}
