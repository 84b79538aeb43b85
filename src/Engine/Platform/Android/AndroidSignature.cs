namespace Engine.Platform.Android;

/// <summary>
/// Builds the Android method signature that a call's argument values and expected result select:
/// text as String, 32-bit integer as int, 64-bit integer as long, boolean, float, double and object handles
/// as their class. "(Ljava/lang/String;I)Z" is a method taking a string and an int and answering a boolean.
/// </summary>
public static class AndroidSignature
{
    public static string Of(object?[] args, Type? result)
    {
        var sb = new System.Text.StringBuilder("(");
        foreach (var a in args) sb.Append(ArgumentCode(a));
        sb.Append(')').Append(ResultCode(result));
        return sb.ToString();
    }

    public static string ArgumentCode(object? value) => value switch
    {
        null => "Ljava/lang/Object;",
        string => "Ljava/lang/String;",
        int => "I",
        long => "J",
        bool => "Z",
        float => "F",
        double => "D",
        short => "S",
        byte or sbyte => "B",
        char => "C",
        byte[] or sbyte[] => "[B",
        AndroidClass => "Ljava/lang/Class;",
        AndroidObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => throw new ArgumentException($"Value of type {value.GetType().Name} cannot be passed to the Android side.", nameof(value)),
    };

    public static string ResultCode(Type? result)
    {
        if (result == null || result == typeof(void)) return "V";
        if (result == typeof(int)) return "I";
        if (result == typeof(long)) return "J";
        if (result == typeof(bool)) return "Z";
        if (result == typeof(float)) return "F";
        if (result == typeof(double)) return "D";
        if (result == typeof(string)) return "Ljava/lang/String;";
        if (result == typeof(byte[]) || result == typeof(sbyte[])) return "[B";
        if (typeof(AndroidObject).IsAssignableFrom(result)) return "Ljava/lang/Object;";
        throw new ArgumentException($"Result type {result.Name} is not an Android result type.", nameof(result));
    }
}
