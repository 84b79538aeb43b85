using System.Reflection;
using Engine.Scripting;

namespace Client.Tests.Scripting;

/// <summary>
/// A registered class shows scripts every public member, so in the client "public" must mean "script API".
/// Walks every class the modules register and fails on what a script could write or call by accident.
/// </summary>
public class ScriptSurfaceTests
{
    // Writable statics that scripts are meant to set, by "Class.Member": shared storage and settings
    // whose owners document them as written by scripts.
    private static readonly HashSet<string> IntendedWritableStatics = new(StringComparer.Ordinal)
    {
        "Config.dataPath", "Config.streamingAssetsPath", "Config.persistentDataPath", "Config.p", "Config.luaDir",
        "Config.bindDir", "Config.tableDir", "Config.zbsDir", "Config.openLuaSocket", "Config.openLuaDebugger",
        "GVars.ToonSimplePlanarShadowGroundHeight", "GVars.WillDrawWorldUILayerMask", "GVars.ScreenDistortionCounter",
        "GVars.InitPelmorSDKState", "GVars.IsTiShen", "GVars.PrintWithLuaStack", "GVars.s_debugVars",
        "GVars.EffectLyerOnSpawn", "GVars.HeroPresenter",
        "LuaConstant.atlas_icon",
        "OvikCallSelfAndroid.OBB_PATH", "OvikCallSelfAndroid.OBB_VERSION",
        "OvikMathUtil.SceneOrigin", "OvikMathUtil.LastSceneOrigin",
        "OvikTimer.INVALID_TIMERID",
    };

    private static IEnumerable<(string LuaName, Type Type)> RegisteredClientClasses()
    {
        using var state = new ScriptState();
        ClientScriptBindings.RegisterAll(state);
        var client = typeof(ClientScriptBindings).Assembly;
        return state.RegisteredClasses
            .Where(kv => kv.Value.Assembly == client)
            .Select(kv => (kv.Key, kv.Value))
            .ToList();
    }

    private static IEnumerable<string> WritableStatics(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly && !f.IsLiteral) yield return $"{type.Name}.{f.Name}";
        foreach (var p in type.GetProperties(flags))
            if (p.SetMethod is { IsPublic: true }) yield return $"{type.Name}.{p.Name}";
    }

    [Fact]
    public void No_registered_class_has_an_unintended_public_writable_static()
    {
        var found = RegisteredClientClasses()
            .SelectMany(c => WritableStatics(c.Type))
            .Where(name => !IntendedWritableStatics.Contains(name))
            .Distinct()
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        Assert.True(found.Count == 0, "public writable statics scripts could set: " + string.Join(", ", found));
    }

    [Fact]
    public void Every_module_registers_its_classes_under_their_own_names()
    {
        foreach (var (luaName, type) in RegisteredClientClasses())
        {
            if (type.IsGenericType) continue;
            Assert.Equal(type.Name, luaName.Split('.')[^1]);
        }
    }
}
