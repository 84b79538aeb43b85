namespace Client.World;

/// <summary>One behaviour of an effect, made on first use and kept through every reuse of the effect.</summary>
public class EffectObjectFeature
{
    internal EffectObject m_owner = null!;
    internal bool m_hasGameObject;

    internal virtual void OnCreate() { }
    internal virtual void OnDeAttach() { }
    internal virtual void LateUpdate() { }

    internal void SetEffectObject(EffectObject effectObj) => m_owner = effectObj;

    internal void OnGameObjectAttach()
    {
        m_hasGameObject = true;
        OnCreate();
    }

    internal void OnGameObjectDeAttach() => OnDeAttach();
}
