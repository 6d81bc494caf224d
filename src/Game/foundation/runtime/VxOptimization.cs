/*
 * Trades optional components for frame rate and spreads queued work over frames. UpdateX drives
 * it: it marks the frustum cache stale, compares the frame rate with the target, switches the
 * governed components through EnableAll, then drains both task queues. Skill events, the zoom
 * switch and light settings run only when called and do not depend on that step. The frustum
 * planes are computed on the first request after an UpdateX and reused until the next one.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The battle scene's performance component: a frame-rate governor over optional components,
/// the two time-sliced task queues (50 + 10 actions per frame), the skill-event sender (relay
/// event 1) and inbox, the zoom-out pipeline switch, and a once-per-frame frustum cache.
/// </summary>
public sealed class VxOptimization : Behaviour
{
    public const byte SkillEventCode = 1;
    public const int TasksPerFrame = 50;
    public const int LowPriorityTasksPerFrame = 10;
    public const float TargetFrameRate = 30f;

    public float lastFrameRate;
    public float lastFrameRateAfterOptimized;
    public float fpsAddedAfterOptimized;
    public float m_lastFrameRate;
    public float m_lastFrameRateAfterOptimized;
    public float m_fpsAddedAfterOptimized;

    public readonly List<Behaviour> disableAble = new();
    public readonly Queue<Action> queueTask = new(1000);
    public readonly Queue<Action> queueLowPriorityTask = new(100);
    public readonly List<SkillEventFromServerData> skillEventsFromServer = new(100);

    public Light[] lights = Array.Empty<Light>();
    public LightSetting[] lightsOriSetting = Array.Empty<LightSetting>();
    public LightSetting lowLightSetting = new(LightShadows.Hard, LightShadowResolution.Low, 0f, 0f, LightRenderMode.ForceVertex);
    public LightSetting lowestLightSetting = new(LightShadows.None, LightShadowResolution.Low, 0f, 0f, LightRenderMode.ForceVertex);

    /// <summary>
    /// Refilled by each AddSkillEvent, so its contents hold only until the next call.
    /// </summary>
    private readonly object[] paramRaiseEventToSent = new object[3];
    private Plane[] camFrustum = Array.Empty<Plane>();
    private bool isCamFrustumNeedUpdate = true;
    private bool enableStatusValue = true;

    /// <summary>Where skill events go; none offline.</summary>
    public IRelayEventSender? Relay { get; set; }

    private readonly Plane[] frustumBuffer = new Plane[6];

    /// <summary>The settings record whose pipelines the zoom switch uses.</summary>
    public GameSetting Settings { get; set; } = GameSetting.Current;

    public int FrustumComputations { get; private set; }

    public bool enableStatus
    {
        get => enableStatusValue;
        set => EnableAll(value);
    }

    protected override void Start()
    {
        // Entry i records lights[i] as it was at start, so lights must be filled before then and
        // keep its order for the two arrays to match.
        lightsOriSetting = lights.Select(l => new LightSetting(l.shadows, l.shadowResolution, l.shadowBias, l.shadowNormalBias, l.renderMode)).ToArray();
    }

    /// <summary>The per-frame step, run by the match director once the match is set up.</summary>
    public void UpdateX()
    {
        isCamFrustumNeedUpdate = true;
        float frameTime = Time.deltaTime;
        // A frame time of zero gives infinity, which is never below the target, so such a frame
        // cannot switch the components off.
        float fps = frameTime > 0f ? 1f / frameTime : float.PositiveInfinity;
        if (!enableStatusValue)
        {
            lastFrameRateAfterOptimized = fps;
            // Zero means the gain is not measured yet. The first differing rate after the
            // switch-off sets it, and it then stays fixed until the next switch-off clears it.
            if (fpsAddedAfterOptimized == 0f)
            {
                fpsAddedAfterOptimized = fps - lastFrameRate;
            }
            // Components return only when the rate less the gain still meets the target, which
            // stops them flickering on and off. If the rate fell to 25 and then rose to 40, the
            // gain is 15, so they wait for 45 or more.
            if (fps - fpsAddedAfterOptimized >= TargetFrameRate)
            {
                EnableAll(true);
            }
        }
        if (fps < TargetFrameRate && enableStatusValue)
        {
            lastFrameRate = fps;
            fpsAddedAfterOptimized = 0f;
            EnableAll(false);
        }
        m_lastFrameRate = lastFrameRate;
        m_lastFrameRateAfterOptimized = lastFrameRateAfterOptimized;
        m_fpsAddedAfterOptimized = fpsAddedAfterOptimized;
        RunQueue(queueTask, TasksPerFrame);
        RunQueue(queueLowPriorityTask, LowPriorityTasksPerFrame);
    }

    private static void RunQueue(Queue<Action> queue, int budget)
    {
        // The count is fixed first: actions queued while running wait for a later frame.
        int n = Math.Min(budget, queue.Count);
        for (int i = 0; i < n; i++)
        {
            // Dequeued before it runs, so an action that throws is not tried again.
            var action = queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A failing action ends this frame's processing; the rest stay queued.
                Log.Exception(e);
                return;
            }
        }
    }

    public void Add(Behaviour component)
    {
        // EnableAll does nothing when the state is unchanged, so a component added while the
        // others are off must take the current state here.
        component.enabled = enableStatusValue;
        disableAble.Add(component);
    }

    public void Remove(Behaviour component) => disableAble.Remove(component);

    public void EnableAll(bool enable)
    {
        if (enable == enableStatusValue)
        {
            return;
        }
        enableStatusValue = enable;
        foreach (var component in disableAble)
        {
            // A destroyed component stays in the list and is reported again at each switch; owners
            // should call Remove first.
            if (EngineObject.IsAlive(component))
            {
                component.enabled = enable;
            }
            else
            {
                Log.Error("[VxOptimization] a governed component was destroyed without removing itself.");
            }
        }
    }

    public void AddSkillEvent(int skillViewId, int eventCode, object[] param)
    {
        // The receiver must read the slots in this order: view id, skill event number, then its
        // parameters. The relay's own event code is separate and is the same for all skill events.
        // With no relay the call ends without sending.
        paramRaiseEventToSent[0] = skillViewId;
        paramRaiseEventToSent[1] = eventCode;
        paramRaiseEventToSent[2] = param;
        Relay?.RaiseEventToOthers(SkillEventCode, paramRaiseEventToSent, reliable: false);
    }

    public void SetQualitySettingOnZoomOut(float zoomPerc)
    {
        if (Settings.SRPZoomOutVersion.Length == 0)
        {
            return;
        }
        var zoomOut = Settings.SRPGetZoomOutVersion();
        var current = GraphicsSettings.currentRenderPipeline;
        // Exactly 0.5 counts as zoomed in. Going back happens only while the zoom-out pipeline is
        // the current one, so a different pipeline set elsewhere is left alone.
        if (zoomPerc > 0.5f)
        {
            if (!ReferenceEquals(current, zoomOut))
            {
                QualitySettings.renderPipeline = zoomOut;
            }
        }
        else if (ReferenceEquals(current, zoomOut))
        {
            QualitySettings.renderPipeline = Settings.curSRP;
        }
    }

    public Plane[] GetCamMainFrustum()
    {
        if (isCamFrustumNeedUpdate)
        {
            var camera = Camera.main;
            if (camera is not null)
            {
                GeometryUtility.CalculateFrustumPlanes(camera, frustumBuffer);
                // The same buffer is handed out each time and overwritten by a later computation,
                // so a caller that needs the planes beyond this frame must copy them.
                camFrustum = frustumBuffer;
                FrustumComputations++;
            }
            // Cleared even without a main camera: callers then get the previous planes, or an
            // empty array if none were ever computed, until the next UpdateX.
            isCamFrustumNeedUpdate = false;
        }
        return camFrustum;
    }

    public void ApplyLightSetting(Light light, LightSetting setting, bool enableMode)
    {
        // With enableMode false, a light that casts no shadows keeps none. Applying
        // lowLightSetting to it would otherwise give it hard shadows; the remaining values are
        // applied either way.
        if (enableMode || light.shadows != LightShadows.None)
        {
            light.shadows = setting.shadows;
        }
        light.shadowResolution = setting.resolution;
        light.shadowBias = setting.bias;
        light.shadowNormalBias = setting.normalBias;
        light.renderMode = setting.renderMode;
    }
}
