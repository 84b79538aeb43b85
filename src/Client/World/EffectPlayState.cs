/*
 * Names the states by which an effect's play feature accepts or ignores calls.
 */
namespace Client.World;

public enum EffectPlayState
{
    UnPlay = 1,
    Playing = 2,
    Stoped = 3,
    WaitForReuse = 4,
    Paused = 5,
}
