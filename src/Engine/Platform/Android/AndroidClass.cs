namespace Engine.Platform.Android;

/// <summary>A handle to a class of the Android side, for its static methods and fields.</summary>
public sealed class AndroidClass : AndroidObject
{
    /// <summary>Takes a handle to the class; an unknown name fails as the Android side would.</summary>
    public AndroidClass(string className) : base(AndroidRuntime.FindClass(className)) { }

    public T GetStatic<T>(string fieldName) => Convert<T>(Live().Def.GetStaticField(fieldName));

    public void SetStatic<T>(string fieldName, T value) => Live().Def.SetStaticField(fieldName, value);
}
