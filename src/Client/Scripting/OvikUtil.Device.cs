/*
 * Gives scripts layer masks, layer indices and shader ids, and works out a quality grade for the
 * device. AutoDevicePerformanceGrade is the way into grading: it chooses between the grade kept in
 * Preferences and a fresh one from DevicePerformanceGrade, then passes the text to a callback.
 * IsPCNow and IsSimulator steer both of those steps, and each keeps its answer in a static int
 * after the first call. The rest are small helpers for grass and object dithering, quitting,
 * garbage collection, sleeping and frame times.
 */
using System.Diagnostics;
using Engine;
using Engine.Rendering;
using MivFramework;

namespace Client.Scripting;

// The device grade scripts pick quality by, layer masks and shader ids, dithering and process utilities.
public static partial class OvikUtil
{
    /// <summary>
    /// Cached answer of IsPCNow: -1 means not asked yet, 0 no, 1 yes. A negative value makes the
    /// next call look at the device again; SimulatorNum works the same way for IsSimulator.
    /// </summary>
    internal static int PCNum = -1;
    internal static int SimulatorNum = -1;
    public const string PREF_KEY_For_DevicePerformanceGrade = "DevicePerformanceGrade";
    public const string _DITHER_CLIP = "_DITHER_CLIP";
    public static readonly int _DitherAlpha = Shader.PropertyToID("_DitherAlpha");

    /// <summary>Masks of the project's layers scripts cast rays against.</summary>
    public static class LayerMasks
    {
        /// <summary>
        /// The masks are looked up once, when this class is initialized, and keep that value for
        /// the rest of the run.
        /// </summary>
        public static readonly int Water = Layers.GetMask("Water");
        public static readonly int Ground = Layers.GetMask("DiXing", "DiXingZhuangShi", "Floor");
        /// <summary>
        /// Ground plus walls, trees and water; CanHit below is this same set plus the two hitbox
        /// layers, so a new solid layer has to be added to each list by hand.
        /// </summary>
        public static readonly int Block = Layers.GetMask("DiXing", "DiXingZhuangShi", "Floor", "Wall", "Tree", "Water");
        public static readonly int CanHit = Layers.GetMask("Hitbox", "HitboxCritical", "DiXing", "DiXingZhuangShi", "Floor", "Wall", "Tree", "Water");
        public static readonly int Entity = Layers.GetMask("ENTITY");
    }

    /// <summary>Indices of the project's layers scripts put objects on.</summary>
    public static class Layer
    {
        public static readonly int Entity = Layers.NameToLayer("ENTITY");
        public static readonly int Player = Layers.NameToLayer("PLAYER");
        public static readonly int Hitbox = Layers.NameToLayer("Hitbox");
        public static readonly int HitboxCritical = Layers.NameToLayer("HitboxCritical");
    }

    public static class ShaderIDs
    {
        public static readonly int _UVOffset = Shader.PropertyToID("_UVOffset");
        public static readonly int _TopLeftTex = Shader.PropertyToID("_TopLeftTex");
        public static readonly int _TopRightTex = Shader.PropertyToID("_TopRightTex");
        public static readonly int _BottomLeftTex = Shader.PropertyToID("_BottomLeftTex");
        public static readonly int _BottomRightTex = Shader.PropertyToID("_BottomRightTex");
        public static readonly int _SingleTex = Shader.PropertyToID("_SingleTex");
        public static readonly int _PackedInfo = Shader.PropertyToID("_PackedInfo");
    }

    /// <summary>
    /// True on desktop graphics. This client's desktop device is OpenGL core, which stands where the Direct3D
    /// devices of a desktop build would.
    /// </summary>
    public static bool IsPCNow()
    {
        if (PCNum < 0)
            PCNum = SystemInfo.GraphicsDeviceType is GraphicsDeviceType.Direct3D11 or GraphicsDeviceType.Direct3D12 or GraphicsDeviceType.OpenGLCore ? 1 : 0;
        return PCNum == 1;
    }

    /// <summary>True on an Android emulator: an x86 processor.</summary>
    public static bool IsSimulator()
    {
        if (SimulatorNum < 0)
        {
            string cpu = SystemInfo.ProcessorType;
            bool android = OvikPlatform.GetPlatformName() == "android";
            // The platform test keeps an x86 desktop from counting as an emulator. On Android
            // "x86_64" or "X86" gives 1, while an ARM name or an empty one gives 0.
            SimulatorNum = android && cpu.Length > 0 && cpu.StartsWith("x86", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
        }
        return SimulatorNum == 1;
    }

    public static void DevicePerformanceInit(string? PerformanceDatabase, string? GPUGradeDatabase) =>
        DevicePerformanceInitializer.Init(PerformanceDatabase, GPUGradeDatabase);

    /// <summary>
    /// Hands <paramref name="func"/> the grade text: computed (after <paramref name="initDatabaseFunc"/>) on desktop
    /// graphics and emulators, when none is stored or when forced, otherwise the stored one.
    /// </summary>
    public static void AutoDevicePerformanceGrade(Action<string>? func, bool isForceSet, Action? initDatabaseFunc)
    {
        string grade;
        // Desktop and emulators compute the grade on every call, even with one stored. Other
        // devices compute it once and then read it back until isForceSet is passed.
        if (IsPCNow() || IsSimulator() || !Preferences.HasKey(PREF_KEY_For_DevicePerformanceGrade) || isForceSet)
        {
            // Has to come before the grade is computed, so that databases loaded by the callback
            // are there when the score is read. It is not called when the stored grade is used.
            initDatabaseFunc?.Invoke();
            grade = DevicePerformanceGrade();
            Preferences.SetString(PREF_KEY_For_DevicePerformanceGrade, grade);
            Preferences.Save();
        }
        else
        {
            grade = Preferences.GetString(PREF_KEY_For_DevicePerformanceGrade);
            Engine.Log.Info("AutoDevicePerformanceGrade get from prefs : " + grade);
        }
        // Called before this method returns, on both paths. Without a callback a fresh grade is
        // still stored.
        func?.Invoke(grade);
    }

    /// <summary>
    /// The text starts with low, medium or high, then an underscore and five bracketed fields:
    /// device, SoC, GPU, platform tag and miss mark. A desktop gives
    /// "medium_&lt;device&gt;&lt;soc&gt;&lt;gpu&gt;&lt;PC&gt;&lt;&gt;"; the last two fields stay
    /// empty on a device graded by score.
    /// </summary>
    private static string DevicePerformanceGrade()
    {
        var info = DevicePerformanceManager.GetPerformanceInfo();
        float score = info.overallScore;
        string word, tag = "", miss = "";
        // The score is ignored here: desktop and emulators get medium whatever it says. Elsewhere
        // a score of 50 gives low, 90 gives medium and 91 high.
        if (IsPCNow() || IsSimulator())
        {
            word = "medium";
            tag = IsPCNow() ? "PC" : "SIM";
        }
        else if (score > 0) word = score <= 50 ? "low" : score <= 90 ? "medium" : "high";
        else
        {
            // No positive score, so memory decides: exactly 4096 is still low, 4097 is medium.
            // MISS in the text marks a grade found this way.
            word = SystemInfo.SystemMemorySize > 4096 ? "medium" : "low";
            miss = "MISS";
        }
        return word + "_<" + info.deviceModel + "><" + info.socModel + "><" + info.gpuName + "><" + tag + "><" + miss + ">";
    }

    public static void SetGrassDitherClipEnabled(bool enabled)
    {
        if (enabled) Shader.EnableKeyword(_DITHER_CLIP);
        else Shader.DisableKeyword(_DITHER_CLIP);
    }

    /// <summary>Writes "_DitherAlpha" (1 dithered, 0.5 not) into the per-slot values of every renderer below the object.</summary>
    public static void SetGameObjectDither(SceneObject? go, bool isDither)
    {
        if (EngineObject.IsAbsent(go)) return;
        var renderers = go.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        // One block serves all slots, so it is cleared before each use; otherwise values read for
        // one slot could carry over to the next.
        var block = new MaterialPropertyBlock();
        foreach (var renderer in renderers)
        {
            if (EngineObject.IsAbsent(renderer)) continue;
            var materials = renderer.SharedMaterials;
            for (int i = 0; i < materials.Length; i++)
            {
                var material = materials[i];
                if (EngineObject.IsAbsent(material) || !material.HasProperty(_DitherAlpha)) continue;
                block.Clear();
                // The slot's present values are read first because the block is written back
                // whole; setting only the alpha would drop other overrides on that slot. The
                // shared material itself is not changed.
                renderer.GetPropertyBlock(block, i);
                block.SetFloat(_DitherAlpha, isDither ? 1.0f : 0.5f);
                renderer.SetPropertyBlock(block, i);
            }
        }
    }

    public static void QuitApplication() => Application.Quit();

    /// <summary>
    /// Stops the caller until a full, compacting collection is done. Inside this class the bare
    /// name GC means this method, hence the System prefix.
    /// </summary>
    public static void GC() => System.GC.Collect(System.GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>Blocks the main thread; a negative time blocks not at all.</summary>
    public static void Sleep(int millisecond) => Thread.Sleep(Math.Max(0, millisecond));

    public static void GetTimeInfo(out float deltaTime, out float time, out int frameCount)
    {
        deltaTime = Time.DeltaTime;
        time = Time.TimeSinceStart;
        frameCount = Time.FrameCount;
    }
}
