namespace Engine.Platform.Android;

/// <summary>A host action handed to the Android side as a java.lang.Runnable (for "runOnUiThread").</summary>
public sealed class AndroidRunnable : AndroidObject
{
    public AndroidRunnable(Action run) : base(AndroidRuntime.RunnableClass)
    {
        Run = run ?? throw new ArgumentNullException(nameof(run));
    }

    public Action Run { get; }
}
