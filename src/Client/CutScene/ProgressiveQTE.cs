/*
 * Runs one attempt at a time: Initialize resets the state and, half a second later, starts two
 * routines, Drain for the bar and Clock for the time limit. Taps raise the bar until CompleteQTE;
 * either routine can call Fail, which schedules the jump back and a new Initialize. The flag
 * qteCompleted ends an attempt for taps and routines alike. Delayed actions carry the session id
 * they were created under and do nothing once m_qteSessionId has moved on, so whatever must cancel
 * them raises that id.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.CutScene;

/// <summary>
/// A quick-time event the player wins by tapping fast: each tap adds progress against a bar that drains and a clock that
/// runs out. Success resumes the cut-scene; failure shows the failure screen, jumps the cut-scene back and offers it again.
/// </summary>
public class ProgressiveQTE : Behaviour, IQTEHandler
{
    public SceneObject? hideRoot { get; set; }
    public Button? button { get; set; }
    public Image? progressBar { get; set; }
    public SceneObject? failRoot { get; set; }
    public Slider? qteSlider { get; set; }
    public float progressIncrement { get; set; } = 0.05f;
    public float progressDecrement { get; set; } = 0.01f;
    public float decrementInterval { get; set; } = 0.05f;
    public float failTime { get; set; } = 2f;
    public float failProgress { get; set; } = 0.12f;
    public float successProgress { get; set; } = 0.88f;
    /// <summary>
    /// The starting value of each attempt; the running value is m_currentProgress. With the
    /// defaults, going from 0.4 to 0.88 in steps of 0.05 takes 10 taps if nothing drains.
    /// </summary>
    public float currentProgress { get; set; } = 0.4f;
    public double restartTime { get; set; } = 4.2f;
    /// <summary>
    /// A negative value leaves the cut-scene's time alone on success.
    /// </summary>
    public double completeRestartTime { get; set; } = -1;

    internal Routine? m_decrementRoutine;
    internal Routine? m_timerRoutine;
    internal QTEBehaviour? m_QTEBehaviour;
    internal QTEBehaviour? m_tempQTEBehaviour;
    internal bool m_startPending;
    internal bool m_inFailRetry;
    internal int m_qteSessionId;
    internal bool qteCompleted;
    internal float m_currentProgress = 0.4f;
    internal float m_curTime;

    protected override void Awake()
    {
        UpdateUIStatus(false, false, false, false);
        if (qteSlider != null) qteSlider.Value = 1f;
    }

    internal void Initialize(QTEBehaviour qTEBehaviour)
    {
        m_startPending = true;
        m_inFailRetry = false;
        // Cancels delayed actions left from the previous attempt.
        m_qteSessionId++;
        StopRoutines();
        UpdateUIStatus(true, false, true, false);
        m_QTEBehaviour = qTEBehaviour;
        m_tempQTEBehaviour = qTEBehaviour;
        qteCompleted = false;
        m_curTime = 0f;
        m_currentProgress = currentProgress;
        UpdateBar();
        int id = m_qteSessionId;
        QTEDelays.DelayX(0.5f, () =>
        {
            // The id test keeps an older delay from clearing the flag of a newer attempt.
            if (id == m_qteSessionId) m_startPending = false;
            // An attempt of a playback that is over (the cut-scene was stopped meanwhile) does not start.
            if (!CanRunDelayedAction(id, true) || qteCompleted || !m_QTEBehaviour!.IsLive) return;
            m_decrementRoutine = StartRoutine(Drain());
            m_timerRoutine = StartRoutine(Clock());
            // The button becomes clickable only now, together with the drain and the clock.
            UpdateUIStatus(true, false, true, true);
        });
    }

    void IQTEHandler.Initialize(QTEBehaviour qTEBehaviour) => Initialize(qTEBehaviour);

    public void OnButtonClick()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ProgressiveQTE OnButtonClick {0} {1}", qteCompleted, progressBar));
        if (qteCompleted) return;
        m_currentProgress += progressIncrement;
        UpdateBar();
        if (EffectPool.Instance is { } pool && IsAlive(pool))
        {
            var fx = pool.GetEffect();
            var mouse = Input.MousePosition;
            fx.Transform.Position = new Vector3(mouse.X, mouse.Y, 0f);
            fx.Transform.Rotation = Quaternion.Identity;
            pool.ReturnEffectAfterDelay(fx, 1f);
        }
        if (m_currentProgress >= successProgress) CompleteQTE();
    }

    public void CompleteQTE()
    {
        // Also blocks completion between a failure and the next attempt, since Fail sets the same
        // flag.
        if (qteCompleted) return;
        StopRoutines();
        UpdateUIStatus(true, false, true, false);
        qteCompleted = true;
        m_startPending = false;
        m_inFailRetry = false;
        m_qteSessionId++;
        // The time is set before completion is reported.
        if (completeRestartTime >= 0) m_QTEBehaviour?.SetQTEStartTime(completeRestartTime);
        m_QTEBehaviour?.CompleteQTE(true);
    }

    internal void Fail()
    {
        if (qteCompleted) return;
        // Makes taps and the other routine stop counting while the failure screen shows;
        // Initialize clears it again.
        qteCompleted = true;
        m_startPending = false;
        m_inFailRetry = true;
        StopRoutines();
        m_curTime = 0f;
        if (qteSlider != null) qteSlider.Value = 1f;
        m_QTEBehaviour?.PauseAtTime();
        UpdateUIStatus(false, true, false, false);
        // The id is not raised here, so the three actions below share it and stay valid until a
        // new attempt, a completion or destruction.
        int id = m_qteSessionId;
        // The delays all count from the failure: the time is set at 1.2 s, the restart follows at
        // 1.25 s and needs that time in place, and the new attempt comes at 2 s.
        QTEDelays.DelayX(1.2f, () =>
        {
            if (CanRunDelayedAction(id, false)) m_QTEBehaviour!.SetQTEStartTime(restartTime);
        });
        QTEDelays.DelayX(1.25f, () =>
        {
            if (!CanRunDelayedAction(id, false)) return;
            m_QTEBehaviour!.RestartQTE();
            UpdateUIStatus(false, false, false, false);
            if (qteSlider != null) qteSlider.Value = 1f;
        });
        QTEDelays.DelayX(2f, () =>
        {
            // The event is offered again only while its playback runs.
            if (CanRunDelayedAction(id, false) && m_tempQTEBehaviour!.IsLive) Initialize(m_tempQTEBehaviour);
        });
    }

    /// <summary>
    /// The retry steps pass false for requireActive, because hiding the UI on failure may leave
    /// this object inactive; starting the routines needs it active.
    /// </summary>
    internal bool CanRunDelayedAction(int sessionId, bool requireActive)
    {
        if (sessionId != m_qteSessionId || IsAbsent(this) || IsAbsent(SceneObject) || m_QTEBehaviour == null) return false;
        return !requireActive || (Enabled && IsActiveAndEnabled && SceneObject.ActiveInHierarchy);
    }

    private IEnumerator Drain()
    {
        yield return new WaitForSeconds(decrementInterval);
        while (true)
        {
            if (qteCompleted) yield break;
            // Tested before draining, so a bar that falls below the limit still has one interval
            // to be tapped back up. With the defaults and no taps, 0.4 drops below 0.12 after
            // about 1.5 s.
            if (m_currentProgress < failProgress)
            {
                Fail();
                yield break;
            }
            m_currentProgress = MathF.Max(m_currentProgress - progressDecrement, 0f);
            UpdateBar();
            yield return new WaitForSeconds(decrementInterval);
        }
    }

    private IEnumerator Clock()
    {
        yield return new WaitForSeconds(0.1f);
        while (true)
        {
            // Adds the nominal step, not measured time, so long frames stretch the limit.
            m_curTime += 0.1f;
            if (qteCompleted) yield break;
            if (m_curTime <= failTime)
            {
                // The slider shows the share of time left: at 0.5 s of 2 s it stands at 0.75.
                if (qteSlider != null) qteSlider.Value = (failTime - m_curTime) / failTime;
                yield return new WaitForSeconds(0.1f);
            }
            else
            {
                Fail();
                yield break;
            }
        }
    }

    private void StopRoutines()
    {
        StopRoutine(m_decrementRoutine);
        StopRoutine(m_timerRoutine);
        m_decrementRoutine = null;
        m_timerRoutine = null;
    }

    private void UpdateBar()
    {
        if (progressBar != null) progressBar.FillAmount = m_currentProgress;
    }

    private void UpdateUIStatus(bool showRoot, bool showFail, bool showButton, bool canClick)
    {
        hideRoot?.SetActive(showRoot);
        failRoot?.SetActive(showFail);
        if (button != null)
        {
            button.SceneObject.SetActive(showButton);
            button.Interactable = canClick;
        }
    }

    protected override void OnDisable()
    {
        // Being disabled during the half-second wait cancels that start. After a failure the id is
        // kept, so the retry goes on.
        if (m_startPending && !m_inFailRetry) m_qteSessionId++;
        StopRoutines();
    }

    protected override void OnDestroy()
    {
        // Invalidates every delayed action still waiting.
        m_qteSessionId++;
        StopRoutines();
    }
}
