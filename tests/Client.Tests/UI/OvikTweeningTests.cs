/*
 * Drives the OvikTweening linear moves on a bare object with simulated frames and checks both the
 * positions reached and how often the callback runs. The constructor starts the environment and
 * runs one frame before making the object. Each test then starts a move and counts callbacks in a
 * local counter.
 */
using System.Numerics;
using Client.Tests.Host;
using Engine;
using Xunit;

namespace Client.Tests.UI;

public class OvikTweeningTests : IDisposable
{
    private readonly HostTestEnv _env = new();
    private readonly Transform _moved;

    public OvikTweeningTests()
    {
        _env.Start();
        // This quarter-second frame comes first, so a move started next already has a frame time
        // of 0.25 to step by.
        _env.Frames(1, 0.25);
        _moved = new SceneObject("moved").Transform;
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_one_second_move_in_quarter_second_frames_reaches_each_quarter_and_calls_back_one_step_later()
    {
        int calls = 0;
        OvikTweening.DOLocalMoveLinear(_moved, 4, 0, 0, 1f, true, () => calls++);
        // Sampled before any further frame: the expected 1 shows that the call itself takes the
        // first quarter step.
        var seen = new List<float> { _moved.LocalPosition.X };
        for (int i = 0; i < 4; i++)
        {
            _env.Frames(1, 0.25);
            seen.Add(_moved.LocalPosition.X);
            // The third frame already lands on 4, yet the callback must wait for the fourth.
            if (i < 3) Assert.Equal(0, calls);
        }
        Assert.Equal([1f, 2f, 3f, 4f, 4f], seen);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_move_of_no_time_lands_and_calls_back_before_returning()
    {
        int calls = 0;
        OvikTweening.DOLocalMoveLinear1(_moved, new Vector3(1, 2, 3), 0f, false, () => calls++);
        Assert.Equal(new Vector3(1, 2, 3), _moved.LocalPosition);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_transform_destroyed_during_the_move_still_gets_its_callback_once()
    {
        int calls = 0;
        int before = _env.Logged.Count;
        OvikTweening.DOLocalMoveLinear(_moved, 4, 0, 0, 0.5f, false, () => calls++);
        // The object goes away while the move is unfinished, so the callback cannot depend on
        // reaching the target.
        EngineObject.Destroy(_moved.SceneObject);
        _env.Frames(5, 0.25);
        Assert.Equal(1, calls);
        // The empty package's missing preload script answers on some frame of its own; that error is not the tween's.
        Assert.DoesNotContain(_env.Logged.Skip(before), l => l.Type is LogType.Exception or LogType.Error
            && !l.Message.StartsWith("startPreloadMain: ", StringComparison.Ordinal));
    }
}
