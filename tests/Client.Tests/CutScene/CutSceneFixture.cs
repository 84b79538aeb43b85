using Engine;
using Engine.Timeline;

namespace Client.Tests.CutScene;

/// <summary>A director object (timeline player and controller) over a timeline built in code, in a sandbox with 1/8 s frames.</summary>
public class CutSceneFixture : EngineSandbox
{
    public const double Dt = 0.125;

    public CutSceneFixture() : base("cutscene", Dt)
    {
        CutSceneScriptBindings.RegisterTypes();
    }

    public TimelineAsset Asset { get; } = new();
    public TimelinePlayer Player { get; private set; } = null!;
    public OvikPTimelineCtrl Ctrl { get; private set; } = null!;
    public List<string> States { get; } = new();

    internal T Track<T>(T track) where T : TrackAsset => Asset.AddTrack(track);

    /// <summary>Makes the director once the tracks are in place; its controller reports into <see cref="States"/>.</summary>
    public void Director(double? duration = null, TimelineWrapMode wrap = TimelineWrapMode.None)
    {
        Asset.FixedDuration = duration;
        Asset.Ready();
        var obj = new SceneObject("director");
        Player = obj.AddComponent<TimelinePlayer>();
        Player.Asset = Asset;
        Player.WrapMode = wrap;
        Ctrl = obj.AddComponent<OvikPTimelineCtrl>();
        Ctrl.AddStateChgCB(States.Add);
    }

    public double Speed => Player.Graph!.GetRootNode(0).Speed;

    /// <summary>Puts the playback at <paramref name="time"/> and evaluates it there.</summary>
    public void At(double time)
    {
        Player.Time = time;
        Player.Evaluate();
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
