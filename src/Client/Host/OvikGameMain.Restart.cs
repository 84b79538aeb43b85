using System.Collections;
using System.Globalization;
using Client.World;
using Engine;
using Engine.Scripting;

namespace Client.Host;

public partial class OvikGameMain
{
    // A Lua state that a destroyed host left behind because the static pause and resume pair still
    // lives in it; it is closed when that pair is replaced.
    private static ScriptState? s_orphanedState;

    /// <summary>Resets the game and reloads the start-up scene; the new scene's host replaces this one.</summary>
    public void RestartGame(string? reason)
    {
        resetGame();
        // A failing listener is logged: stopping here left the game reset, without hooks, and never reloaded.
        try { m_RestartGameEvent.Invoke(); }
        catch (Exception ex) { Log.Exception(ex); }
        SceneManager.LoadScene(m_startUpSceneName);
    }

    private void resetGame()
    {
        if (IsAlive(m_bgCanvas)) m_bgCanvas.Name = "deleting_bg_cavas";
        if (luaDelegate_OnDestroy != null)
        {
            var onDestroy = luaDelegate_OnDestroy;
            luaDelegate_OnDestroy = null;
            // As when the host is destroyed: a failing teardown script is logged and the reset goes on.
            try { onDestroy.Call(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { onDestroy.Dispose(); }
        }
        if (IsAlive(m_audioMgr)) m_audioMgr.Reset();
        Release(ref luaDelegate_Update);
        Release(ref luaDelegate_LateUpdate);
        Release(ref luaDelegate_FixedUpdate);
        Release(ref luaDelegate_WriteEditorLog);
        Release(ref m_onsdkMsgFunc);
        GC_Collect();

        m_effectManager.Reset();
        m_modelManager.Reset();
        m_3rdController.Reset();
        m_inputController.Reset();
        m_timer.Reset();
        m_nameBoard.Reset();
        m_nameBoard3D.Reset();
        TransformSync.Reset();
        Model3DMountPosSync.Reset();
        m_webSock.Reset();
        OvikListenerAdapter.Reset();
        OvikAutoDitherAlphaMgr.Init();
        OvikBVHScenePrefabPool.Reset();

        if (IsAlive(m_abLoader)) m_abLoader.Reset();
        ResFileManager.Reset();
    }

    private static void Release(ref ScriptFunction? func)
    {
        func?.Dispose();
        func = null;
    }

    protected override void OnDestroy()
    {
        // This host's own boards: a newer host may already be the static instance.
        m_nameBoard3D?.Reset();
        m_nameBoard?.Reset();
        if (luaDelegate_OnDestroy != null)
        {
            var onDestroy = luaDelegate_OnDestroy;
            luaDelegate_OnDestroy = null;
            try { onDestroy.Call(); }
            catch (Exception ex) { Log.Exception(ex); }
            finally { onDestroy.Dispose(); }
        }
        if (IsAlive(m_eventSystem)) Destroy(m_eventSystem);
        m_eventSystem = null;
        if (IsAlive(m_bgCanvas)) Destroy(m_bgCanvas);
        m_bgCanvas = null;
        Release(ref luaDelegate_Update);
        Release(ref luaDelegate_LateUpdate);
        Release(ref luaDelegate_FixedUpdate);
        Release(ref luaDelegate_WriteEditorLog);
        Release(ref m_onsdkMsgFunc);
        Log.MessageReceived -= writeEditorLog;
        m_qelpatcherHttpDownloadMgr?.Dispose();
        m_qelpatcherHttpDownloadMgr = null;
        if (s_instance == this) s_instance = null;
        if (OvikHttpLuaTool.RoutineRunner == this) OvikHttpLuaTool.RoutineRunner = null;
        // The socket's callback lives in the Lua state released below: it must hear nothing more, and the connection ends with the host.
        m_webSock?.Reset();
        Application.UnloadUnusedAssets();
        ReleaseLuaState();
    }

    private void ReleaseLuaState()
    {
        var state = m_luaState;
        m_luaState = null;
        if (state == null) return;
        if (m_onPause?.State == state || m_onResume?.State == state)
        {
            s_orphanedState?.Dispose();
            s_orphanedState = state;
            return;
        }
        Release(ref luaDelegate_OnApplicationQuit);
        state.Dispose();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("OvikGamemain OnApplicationQuit {0}", Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture));
        // Records still buffered would be lost with the process, and the next start would trust a file since deleted.
        ResFileManager_QelPatcher.FlushIgdModifyRecord();
        luaDelegate_OnApplicationQuit?.Call();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ResFileManager_QelPatcher.FlushIgdModifyRecord();
            m_onPause?.Call();
        }
        else
        {
            m_onResume?.Call();
        }
    }

    /// <summary>After <paramref name="time"/> seconds of game time calls <paramref name="onComplete"/> once, then releases it.</summary>
    public void Delay(float time, ScriptFunction? onComplete)
    {
        StartRoutine(DelayCall(time, () =>
        {
            if (onComplete == null) return;
            try { onComplete.Call(); }
            finally { onComplete.Dispose(); }
        }));
    }

    /// <summary>After <paramref name="time"/> seconds of game time runs <paramref name="onComplete"/> if it is set.</summary>
    public void DelayX(float time, Action? onComplete) => StartRoutine(DelayCall(time, onComplete));

    private static IEnumerator DelayCall(float time, Action? onComplete)
    {
        yield return new WaitForSeconds(time);
        onComplete?.Invoke();
    }

    public void SetWriteLogFunction(ScriptFunction? func)
    {
        luaDelegate_WriteEditorLog?.Dispose();
        luaDelegate_WriteEditorLog = func;
    }

    public void SetOnSDKMsgCB(ScriptFunction? func)
    {
        m_onsdkMsgFunc?.Dispose();
        m_onsdkMsgFunc = func;
    }

    public static void RegisterPauseAndResumeFunc(ScriptFunction? pauseFunc, ScriptFunction? resumeFunc)
    {
        m_onPause?.Dispose();
        m_onResume?.Dispose();
        m_onPause = pauseFunc;
        m_onResume = resumeFunc;
        if (s_orphanedState != null && pauseFunc?.State != s_orphanedState && resumeFunc?.State != s_orphanedState)
        {
            s_orphanedState.Dispose();
            s_orphanedState = null;
        }
    }

    /// <summary>A full collection of the .NET heap and of the current Lua state.</summary>
    public static void GC_Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s_instance?.m_luaState?.CollectGarbage();
    }

    public static void PauseEditor() { }
    public static void ResumeEditor() { }

    /// <summary>Entry for messages from the platform side.</summary>
    public void OnSDKMsg(string msg)
    {
        Log.Info("OnSDKMsg msgLen={0}", msg.Length);
        m_onsdkMsgFunc?.Call(msg);
    }

    private void writeEditorLog(string message, string stackTrace, LogType type)
    {
        if (OvikUtil.IsPrintingLuaLog || luaDelegate_WriteEditorLog == null) return;
        if (message.Contains("<ovikpatcherlog>", StringComparison.Ordinal)) return;
        // A receiver that logs would otherwise be handed its own line, and so on without end.
        if (m_forwardingLog) return;
        m_forwardingLog = true;
        try { luaDelegate_WriteEditorLog.Call(string.IsNullOrEmpty(stackTrace) ? message : message + stackTrace); }
        // Logged while the flag still holds, so the receiver is not handed its own failure; thrown on, it came out of
        // whatever logged the line, the engine's report of a failed step included, and ended the frame loop.
        catch (Exception ex) { Log.Exception(ex); }
        finally { m_forwardingLog = false; }
    }
}
