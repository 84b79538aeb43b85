using System.Reflection;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A UI event (a button's click): listeners added at run time, and calls bound in a template, each naming a
/// method of a component on an object relative to the event's owner.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Calls bound in templates, run before the listeners.</summary>
    public List<PersistentCall> PersistentCalls { get; set; } = new();

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    public int GetPersistentEventCount() => PersistentCalls.Count;

    /// <summary>Runs the bound calls (resolved from <paramref name="owner"/>), then the listeners in the order added; one that throws is logged.</summary>
    public void Invoke(Component? owner = null)
    {
        if (owner != null)
            foreach (var call in PersistentCalls.ToArray()) call.Invoke(owner);
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// A call bound in a template: the object at <see cref="Target"/> (a path from the event owner's object; "" for
/// the object itself, ".." for its parent), the component registered as <see cref="Component"/> there, and its
/// public method <see cref="Method"/> taking nothing, or one float, string or bool (<see cref="Argument"/>).
/// </summary>
public sealed class PersistentCall
{
    public string Target { get; set; } = "";
    public string Component { get; set; } = "";
    public string Method { get; set; } = "";
    public object? Argument { get; set; }

    internal void Invoke(Component owner)
    {
        var type = ComponentTypes.Find(Component);
        var target = owner.Transform.Find(Target);
        var component = type == null || target == null ? null : target.SceneObject.GetComponent(type);
        if (component == null)
        {
            Log.Error($"UI event of \"{owner.Name}\": no component \"{Component}\" at \"{Target}\"");
            return;
        }
        var args = Argument == null ? Type.EmptyTypes : new[] { Argument.GetType() };
        var method = type!.GetMethod(Method, BindingFlags.Public | BindingFlags.Instance, args);
        if (method == null)
        {
            Log.Error($"UI event of \"{owner.Name}\": {Component} has no public method {Method}({string.Join(", ", args.Select(a => a.Name))})");
            return;
        }
        try { method.Invoke(component, Argument == null ? null : [Argument]); }
        catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
    }
}
