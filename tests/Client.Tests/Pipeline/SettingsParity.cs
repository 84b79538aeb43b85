using System.Numerics;
using System.Reflection;
using Client.Pipeline;
using Engine;

namespace Client.Tests.Pipeline;

/// <summary>
/// Reflection over a stored settings class and its runtime twin, to check that the hand-written field
/// lists, copy steps and clear steps cover every field.
/// </summary>
internal static class SettingsParity
{
    /// <summary>Public instance fields in declaration order.</summary>
    public static FieldInfo[] StoredFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.DeclaringType == t)
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    public static FieldInfo[] OverridableFields(Type t) =>
        StoredFields(t).Where(f => typeof(Overridable).IsAssignableFrom(f.FieldType)).ToArray();

    /// <summary>A value of the same type that differs from <paramref name="v"/>.</summary>
    public static object? Other(object? v, Type type) => v switch
    {
        bool b => !b,
        float f => f + 1.25f,
        int i => i + 3,
        string s => s + "-other",
        null when type == typeof(string) => "some/path.png",
        Vector2 a => a + new Vector2(1f, 2f),
        Vector3 a => a + new Vector3(1f, 2f, 3f),
        Vector4 a => a + new Vector4(1f, 2f, 3f, 4f),
        Color c => new Color(c.r + 0.25f, c.g + 0.5f, c.b + 0.75f, c.a - 0.5f),
        PostEffectFlags p => p ^ PostEffectFlags.Ripple,
        Enum e => Enum.GetValues(type).Cast<object>().First(x => !x.Equals(e)),
        ColorCurves => new ColorCurves(),
        _ => throw new NotSupportedException(type.Name),
    };

    /// <summary>Gives every plain field of <paramref name="stored"/> a value other than its default.</summary>
    public static void ChangeEverything(object stored)
    {
        foreach (var f in StoredFields(stored.GetType()))
        {
            if (f.FieldType == typeof(ZynPipelineEffectProfile)) continue;
            f.SetValue(stored, Other(f.GetValue(stored), f.FieldType));
        }
    }

    /// <summary>
    /// Gives every runtime setting a value other than the stored one (not as an override), so that a
    /// setting a copy step misses is seen to keep the wrong value.
    /// </summary>
    public static void SetOtherThan(object stored, IEnumerable<(string name, Overridable setting)> runtime)
    {
        foreach (var (name, setting) in runtime)
        {
            var field = stored.GetType().GetField(name)!;
            object? other = Other(field.GetValue(stored), field.FieldType);
            setting.GetType().GetMethod("Set")!.Invoke(setting, new[] { other, false });
        }
    }

    public static Overridable Setting(object runtime, string name) =>
        (Overridable)runtime.GetType().GetField(name)!.GetValue(runtime)!;
}
