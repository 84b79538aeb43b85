using System.Collections.Concurrent;

namespace Engine.Platform.Android;

/// <summary>
/// The Android side as the host sees it: the classes reachable by name and the activity's UI thread.
/// The game defines its classes here (on the desktop, its own stand-in of its Java side); tests may define their own.
/// </summary>
public static class AndroidRuntime
{
    private static readonly ConcurrentDictionary<string, AndroidClassDef> s_classes = new(StringComparer.Ordinal);
    private static UiThread? s_uiThread;
    private static readonly object s_uiLock = new();

    /// <summary>The engine's player class; its static field "currentActivity" holds the running activity.</summary>
    public const string PlayerClassName = "com.ovik.engine.GamePlayer";

    internal static readonly AndroidClassDef RunnableClass = new("java.lang.Runnable");

    /// <summary>Makes <paramref name="def"/> reachable by its name, replacing a class of the same name.</summary>
    public static void Define(AndroidClassDef def) => s_classes[def.Name] = def;

    public static bool IsDefined(string className) => s_classes.ContainsKey(className);

    /// <summary>Forgets every class (tests start from an empty Android side).</summary>
    public static void Clear() => s_classes.Clear();

    internal static AndroidClassDef FindClass(string className)
    {
        if (className != null && s_classes.TryGetValue(className, out var def)) return def;
        throw new AndroidError("java.lang.ClassNotFoundException: " + className);
    }

    /// <summary>Runs <paramref name="action"/> on the UI thread, a thread of its own apart from the main thread.</summary>
    public static void PostToUiThread(Action action)
    {
        UiThread ui;
        lock (s_uiLock) ui = s_uiThread ??= new UiThread();
        ui.Post(action);
    }

    /// <summary>True on the UI thread.</summary>
    public static bool IsUiThread
    {
        get
        {
            lock (s_uiLock) return s_uiThread != null && s_uiThread.IsCurrent;
        }
    }

    private sealed class UiThread
    {
        private readonly BlockingCollection<Action> _queue = new();
        private readonly Thread _thread;

        public UiThread()
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "Android UI thread" };
            _thread.Start();
        }

        public bool IsCurrent => Thread.CurrentThread == _thread;

        public void Post(Action action) => _queue.Add(action);

        private void Loop()
        {
            foreach (var action in _queue.GetConsumingEnumerable())
            {
                try { action(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }
}
