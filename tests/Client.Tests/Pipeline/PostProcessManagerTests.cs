/*
 * Checks that a post-process component answers for its camera only while it is enabled, and that
 * one camera has one registered component at a time. Each sequence switches two components of the
 * same camera on and off and asks the registry after each step. The registry is a single shared
 * instance, so it is emptied before and after each test.
 */
using Client.Pipeline;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.Pipeline;

/// <summary>The per-camera post-process components and their registry.</summary>
public class PostProcessManagerTests : IDisposable
{
    public PostProcessManagerTests()
    {
        FrameLoop.ResetAll();
        MainThread.Claim();
        PostProcessManager.instance.Clear();
    }

    public void Dispose()
    {
        FrameLoop.ResetAll();
        PostProcessManager.instance.Clear();
    }

    private static Camera CameraObject(string name) => new SceneObject(name).AddComponent<Camera>();

    public enum Step { EnableFirst, DisableFirst, EnableSecond, DisableSecond }

    /// <summary>After each step: the component the camera answers with (0 none, 1 the first, 2 the second).</summary>
    public static TheoryData<Step[], int[]> Sequences => new()
    {
        { [Step.EnableFirst, Step.DisableFirst, Step.EnableFirst], [1, 0, 1] },
        // The second is refused while the first holds the camera; disabling it leaves the first registered.
        { [Step.EnableFirst, Step.EnableSecond, Step.DisableSecond, Step.DisableFirst], [1, 1, 1, 0] },
        { [Step.EnableFirst, Step.EnableSecond, Step.DisableFirst, Step.DisableSecond, Step.EnableSecond], [1, 1, 0, 0, 2] },
        { [Step.EnableSecond, Step.DisableSecond, Step.EnableFirst], [2, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Components_register_their_camera_while_enabled(Step[] steps, int[] after)
    {
        var camera = CameraObject("cam");
        var first = camera.SceneObject.AddComponent<CameraPostProcess>();
        // Switched off before the second component is added, so that neither is registered when
        // the first step begins.
        first.Enabled = false;
        var second = camera.SceneObject.AddComponent<PerCameraPostProcessSetting>();
        second.Enabled = false;
        var logged = new List<string>();
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t is LogType.Warning) logged.Add(m); else if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        bool refusalSeen = false;

        for (int i = 0; i < steps.Length; i++)
        {
            int warnings = logged.Count;
            switch (steps[i])
            {
                case Step.EnableFirst: first.Enabled = true; break;
                case Step.DisableFirst: first.Enabled = false; break;
                case Step.EnableSecond: second.Enabled = true; break;
                case Step.DisableSecond: second.Enabled = false; break;
            }
            // A refusal has to be logged, so the step must add a warning. Steps that enable the
            // second while the first is off are left out, as they are no conflict.
            if (steps[i] == Step.EnableSecond && first.Enabled) refusalSeen = logged.Count > warnings;
            PostProcessManager.instance.GetCameraPostProcess(camera, out var got);
            // A refused component is not queued: in the third sequence nobody answers after the
            // first is disabled, until the second is enabled anew.
            Assert.Same(after[i] switch { 1 => first, 2 => (CameraPostProcess)second, _ => null }, got);
        }
        Assert.Empty(errors);
        Assert.Same(camera, first.camera);
        // In the data a refusal occurs just where the first component is enabled at the start and
        // the second is enabled at some later step.
        Assert.Equal(steps.Contains(Step.EnableSecond) && steps[0] == Step.EnableFirst, refusalSeen);
    }

    [Fact]
    public void A_camera_without_a_component_and_a_component_without_a_camera_are_not_registered()
    {
        Assert.False(PostProcessManager.instance.GetCameraPostProcess(CameraObject("bare"), out var none));
        Assert.Null(none);
        var lone = new SceneObject("no camera").AddComponent<PerCameraPostProcessSetting>();
        Assert.Null(lone.camera);
        Assert.Equal(0, PostProcessManager.instance.Count);
        // Disabling a component that never registered must not fail or upset the count.
        lone.Enabled = false;
        Assert.Equal(0, PostProcessManager.instance.Count);
    }
}
