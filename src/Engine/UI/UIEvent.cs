using System.Reflection;
using System.Text.Json;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A UI event (a button's click): listeners added at run time, and calls bound in a template, each naming a
/// method of a component on an object relative to the event's owner.
/// In a template an event is an array of calls: <c>[{"target": "../Panel", "component": "Image", "method":
/// "SetNativeSize"}]</c>, with an optional <c>"argument"</c> (a number, string or boolean).
/// </summary>
public class UIEvent : IDocumentField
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

    public void ReadDocument(JsonElement value, string doc, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new AssetDocumentException(doc, where, "a UI event is an array of calls");
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new AssetDocumentException(doc, at, "a call is an object with \"component\" and \"method\"");
            var call = new PersistentCall();
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": call.Target = p.Value.GetString() ?? ""; break;
                    case "component": call.Component = p.Value.GetString() ?? ""; break;
                    case "method": call.Method = p.Value.GetString() ?? ""; break;
                    case "argument":
                        call.Argument = p.Value.ValueKind switch
                        {
                            JsonValueKind.Number => p.Value.GetSingle(),
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw new AssetDocumentException(doc, $"{at}.argument", "an argument is a number, a string or a boolean"),
                        };
                        break;
                    default: throw new AssetDocumentException(doc, $"{at}.{p.Name}", $"a call has no \"{p.Name}\"");
                }
            }
            if (call.Component.Length == 0 || call.Method.Length == 0) throw new AssetDocumentException(doc, at, "a call needs \"component\" and \"method\"");
            if (!ComponentTypes.IsRegistered(call.Component)) throw new AssetDocumentException(doc, $"{at}.component", $"unknown component type \"{call.Component}\"");
            PersistentCalls.Add(call);
        }
    }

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
