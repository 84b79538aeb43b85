/*
 * Tests OvikSequenceAnimation2, which loads a numbered set of sprites through an
 * ISequenceFrameSource and plays it on a SpriteRenderer. Change requests a set with fixed folder
 * and names, FakeSource answers at once or when AnswerAll is called, and Step moves time on by
 * hand. Two things are followed throughout: when a set counts as complete and may start, and
 * whether each bundle hold taken by an answer is given back. P builds the expected path of a
 * frame, which is also the name of its sprite unless SameAs redirects it.
 */
using System.Numerics;
using Client.UI;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Xunit;

namespace Client.Tests.UI;

public class SequenceAnimation2Tests : IDisposable
{
    private readonly EngineSandbox _sandbox = new("sequence2");
    private readonly FakeSource _source = new();
    private readonly OvikSequenceAnimation2 _anim;
    private readonly SpriteRenderer _renderer;

    public SequenceAnimation2Tests()
    {
        var obj = new SceneObject("hero");
        _renderer = obj.AddComponent<SpriteRenderer>();
        _anim = obj.AddComponent<OvikSequenceAnimation2>();
        _anim.Source = _source;
    }

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// Answers with a sprite named after the path, or none for paths in <see cref="Missing"/>; holds the answers
    /// back while <see cref="Deferred"/> is set. Counts the bundle holds taken and given back.
    /// </summary>
    private sealed class FakeSource : ISequenceFrameSource
    {
        public readonly List<string> Asked = new();
        public readonly List<(string Path, Action<Sprite?> Answer)> Pending = new();
        public readonly HashSet<string> Missing = new();
        /// <summary>
        /// Maps a path to the name of another path's sprite, so that two frames receive the same
        /// Sprite object.
        /// </summary>
        public readonly Dictionary<string, string> SameAs = new();
        /// <summary>
        /// Net holds by path: an answer with a sprite adds one and Unload takes one away. A surplus
        /// Unload goes below zero and so shows up in HoldsLeft as well.
        /// </summary>
        public readonly Dictionary<string, int> Holds = new();
        private readonly Dictionary<string, Sprite> _made = new();
        public bool Deferred;

        public void LoadSprite(string path, Action<Sprite?> answer)
        {
            Asked.Add(path);
            if (Deferred) Pending.Add((path, answer));
            else Answer(path, answer);
        }

        public void Unload(string path) => Holds[path] = Holds.GetValueOrDefault(path) - 1;

        public void AnswerAll(bool reverse = false)
        {
            // The list is copied and cleared before any callback runs, so requests made during an
            // answer can be added without disturbing the loop; they wait for the next call.
            var pending = reverse ? Enumerable.Reverse(Pending).ToList() : Pending.ToList();
            Pending.Clear();
            foreach (var (path, answer) in pending) Answer(path, answer);
        }

        private void Answer(string path, Action<Sprite?> answer)
        {
            // A missing frame answers null and takes no hold, so nothing has to be given back for
            // it.
            if (Missing.Contains(path))
            {
                answer(null);
                return;
            }
            string name = SameAs.GetValueOrDefault(path, path);
            if (!_made.TryGetValue(name, out var sprite))
                _made[name] = sprite = new Sprite(new Texture2D(1, 1, TextureFormat.RGBA32, false), new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f)) { Name = name };
            // The hold is counted under the asked path, even if the sprite is shared, and before
            // the callback, so that the receiver may unload within it.
            Holds[path] = Holds.GetValueOrDefault(path) + 1;
            answer(sprite);
        }

        public int HoldsLeft => Holds.Values.Sum();
    }

    private static string P(int direction, int frame) => OvikSequenceAnimation2.FramePath("ui/anim", "hero", "run", direction, frame);

    /// <summary>
    /// The defaults ask for direction 2 without looping, which is why most expected paths start
    /// from P(2, ...).
    /// </summary>
    private void Change(int count, bool loop = false, int direction = 2, bool mirror = false, Action<bool>? cb = null) =>
        _anim.ChangeSprite(loop, "ui/anim", "hero", "run", direction, mirror, count, cb);

    /// <summary>
    /// The number is padded to four digits but not cut: 7 becomes 0007 and 12345 keeps its five
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(2, 7, "ui/anim/hero/run/run_2_0007.png")]
    [InlineData(0, 12, "ui/anim/hero/run/run_0_0012.png")]
    [InlineData(5, 12345, "ui/anim/hero/run/run_5_12345.png")]
    public void Frame_paths_carry_at_least_four_digits(int direction, int frame, string expected) =>
        Assert.Equal(expected, P(direction, frame));

    /// <summary>
    /// The mirrored rows fit (8 - direction) % 8: 1 loads 7, 3 loads 5, and 0 stays 0 but is still
    /// flipped. The directions 9 and -1 are loaded as given and not flipped, even when mirroring is
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(1, true, 7, true)]
    [InlineData(0, true, 0, true)]
    [InlineData(3, true, 5, true)]
    [InlineData(1, false, 1, false)]
    [InlineData(9, true, 9, false)]
    [InlineData(-1, true, -1, false)]
    public void A_mirrored_request_loads_the_opposite_direction_and_flips(int direction, bool mirror, int loaded, bool flipped)
    {
        Change(1, direction: direction, mirror: mirror);

        Assert.Equal([P(loaded, 0)], _source.Asked);
        Assert.Equal(flipped, _renderer.FlipX);
    }

    [Fact]
    public void A_set_answered_out_of_order_starts_with_its_frames_in_index_order()
    {
        _source.Deferred = true;
        Change(3);
        Assert.False(_anim.IsPlaying());

        // The last frame is answered first, so each answer has to go to the slot of its own index
        // and not to the next free one.
        _source.AnswerAll(reverse: true);

        Assert.True(_anim.IsPlaying());
        Assert.Equal([P(2, 0), P(2, 1), P(2, 2)], _anim.sprites.Select(s => s!.Name));
        Assert.Equal(0, _anim.cur_frameIndex);
    }

    [Fact]
    public void The_old_set_plays_until_the_new_one_is_complete()
    {
        Change(2, loop: true);
        _anim.Step(0.05f);
        Assert.Equal(P(2, 1), _renderer.Sprite?.Name);

        _source.Deferred = true;
        // The new set is still waiting, so the next step wraps the old one from frame 1 to frame
        // 0. Once the answers are in, the new set starts at frame 0 and the step after that shows
        // its frame 1.
        Change(2, loop: true, direction: 4);
        _anim.Step(0.05f);
        Assert.Equal(P(2, 0), _renderer.Sprite?.Name);

        _source.AnswerAll();
        _anim.Step(0.05f);
        Assert.Equal(P(4, 1), _renderer.Sprite?.Name);
    }

    /// <summary>
    /// Steps of 0.05 s move one frame each: two steps reach frame 2, and the third ends the run.
    /// The index then goes back to 0 while the renderer keeps frame 2, so after the end the index
    /// does not tell which picture is shown.
    /// </summary>
    [Fact]
    public void A_run_that_does_not_loop_ends_with_the_callback_and_keeps_its_last_picture()
    {
        var calls = new List<bool>();
        Change(3, cb: calls.Add);
        _anim.Step(0.05f);
        _anim.Step(0.05f);
        Assert.Empty(calls);

        _anim.Step(0.05f);

        Assert.Equal([true], calls);
        Assert.False(_anim.IsPlaying());
        Assert.Equal(P(2, 2), _renderer.Sprite?.Name);
        Assert.Equal(0, _anim.cur_frameIndex);
    }

    [Fact]
    public void A_run_without_callback_stops_without_error()
    {
        Change(1);
        _anim.Step(1f);
        Assert.False(_anim.IsPlaying());
    }

    [Fact]
    public void A_cached_set_starts_at_once_without_asking_the_loader()
    {
        Change(2);
        _source.Asked.Clear();
        // Ends the first run, so that IsPlaying below can only be true because the second request
        // started the cached set.
        _anim.Step(1f);

        Change(2);

        Assert.Empty(_source.Asked);
        Assert.True(_anim.IsPlaying());
    }

    /// <summary>
    /// Completion has to count answered slots. Counting sprites that are not null, or distinct
    /// ones, would never reach three here, and the set would not start.
    /// </summary>
    [Theory]
    [InlineData("two frames fail")]
    [InlineData("two frames are one picture")]
    public void A_set_with_empty_or_repeated_frames_still_completes(string how)
    {
        if (how == "two frames fail")
        {
            _source.Missing.Add(P(2, 0));
            _source.Missing.Add(P(2, 2));
        }
        else _source.SameAs[P(2, 2)] = P(2, 0);
        var calls = new List<bool>();
        Change(3, cb: calls.Add);

        Assert.True(_anim.IsPlaying());
        Assert.Equal(3, _anim.sprites.Length);
        _anim.Step(1f);
        Assert.Equal([true], calls);
    }

    /// <summary>
    /// The empty answer is cached like a sprite; otherwise each later request for the set would ask
    /// for the missing frame again.
    /// </summary>
    [Fact]
    public void A_failed_frame_is_remembered_as_empty()
    {
        _source.Missing.Add(P(2, 1));
        Change(2);
        _source.Asked.Clear();

        Change(2);

        Assert.Empty(_source.Asked);
        Assert.Null(_anim.sprites[1]);
    }

    [Fact]
    public void Late_answers_of_an_earlier_request_for_the_same_frames_do_not_restart_the_set()
    {
        _source.Deferred = true;
        Change(2, loop: true);
        var first = _source.Pending.ToList();
        _source.Pending.Clear();
        Change(2, loop: true);
        // The first request's answers complete the second set; the second's own answers come late.
        foreach (var (path, answer) in first) _source.Pending.Add((path, answer));
        // All four answers arrive in this call, two for each frame path. The set must start once
        // and ignore the repeats.
        _source.AnswerAll();
        Assert.True(_anim.IsPlaying());
        _anim.Step(0.05f);
        Assert.Equal(1, _anim.cur_frameIndex);

        _source.AnswerAll();
        _source.Deferred = false;
        // Frames that are asked for but not yet answered are not in the cache, so the second
        // request asks again: two times two paths.
        Assert.Equal(4, _source.Asked.Count);
        _source.Pending.Clear();

        Assert.Equal(1, _anim.cur_frameIndex);
        // Four answers took four holds. The cache keeps one for each of the two frames, so the two
        // repeated ones must have been given back.
        Assert.Equal(2, _source.HoldsLeft);
    }

    /// <summary>
    /// An answer takes its hold even if nobody wants the sprite any more, so the component must
    /// unload it on arrival instead of just dropping it.
    /// </summary>
    [Fact]
    public void Answers_after_clear_are_ignored_and_give_back_their_hold()
    {
        _source.Deferred = true;
        Change(2);
        _anim.Clear();

        _source.AnswerAll();

        Assert.False(_anim.IsPlaying());
        Assert.Empty(_anim.sprites);
        Assert.Empty(_anim.cachedSpriteMap);
        Assert.Equal(0, _source.HoldsLeft);
    }

    [Fact]
    public void Clear_and_destroy_give_back_every_bundle_hold()
    {
        Change(3, mirror: true, direction: 1);
        Assert.Equal(3, _source.HoldsLeft);

        _anim.Clear();
        Assert.Equal(0, _source.HoldsLeft);
        Assert.False(_renderer.FlipX);
        Assert.Null(_renderer.Sprite);

        Change(2, direction: 3);
        Assert.Equal(2, _source.HoldsLeft);
        // Destroyed without a Clear before it, so the component has to release its holds and drop
        // the callback by itself.
        EngineObject.DestroyImmediate(_anim.SceneObject);
        Assert.Equal(0, _source.HoldsLeft);
        Assert.Null(_anim.m_finish_callback);
    }
}
