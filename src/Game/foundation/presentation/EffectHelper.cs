/*
 * Start reads the quality settings once and swaps materials, switches objects and thins emission
 * to match. Multiply scales the listed particle systems, transforms and trails in place and
 * remembers the factor; Reset applies its inverse, and OnDisable calls Reset. That makes Multiply
 * and Reset a pair: scale after enabling, and reset before scaling again. Play, Stop and StopAll
 * act on parentPs and its children, and do nothing without one.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>
/// The component on every visual effect: adapts it to the quality settings when it starts,
/// scales it by one factor (undone when the pooled object is disabled), plays and stops its
/// particle systems and fades its sound when the effect object times out.
/// </summary>
public class EffectHelper : Behaviour
{
    /// <summary>
    /// Hands over ForgetClassWide, which puts the static Settings source back to CurrentSettings.
    /// </summary>
    static EffectHelper() => ClassWide.Forgets(typeof(EffectHelper), ForgetClassWide);

    [Serializable]
    public sealed class TextureSetting
    {
        public Renderer[]? rdr;
        public Material[] normalMat = Array.Empty<Material>();
    }

    [Serializable]
    public sealed class VFXSetting
    {
        public ParticleSystem[] allPs = Array.Empty<ParticleSystem>();
        public GameObject[] disableOnMedium = Array.Empty<GameObject>();
        public GameObject[] enableOnLow = Array.Empty<GameObject>();
        public GameObject[] disableOnLow = Array.Empty<GameObject>();

        public void OnValidate(ParticleSystem[] ps) => allPs = ps;
    }

    public ParticleSystem[] psRadiusToSet = Array.Empty<ParticleSystem>();
    public ParticleSystem?[] psSizeToSet = Array.Empty<ParticleSystem?>();
    public Transform[] allTToScale = Array.Empty<Transform>();
    public Transform[] toScaleNoRules = Array.Empty<Transform>();
    public TrailRenderer[] trails = Array.Empty<TrailRenderer>();
    public EffectPos effectPos;
    public ParticleSystem? parentPs;
    public Behaviour? effectObj;
    /// <summary>
    /// Multiply, Play and Stop do not pass on to these helpers; a caller that wants them to follow
    /// must reach them through OtherEffectHelpers.
    /// </summary>
    public EffectHelper[] otherEffectHelpers = Array.Empty<EffectHelper>();
    public AudioHelper? audioHelper;
    public TextureSetting textureSetting = new();
    public VFXSetting vfxSetting = new();
    /// <summary>
    /// Holds only the latest factor, so Reset can undo one Multiply call, not a series.
    /// </summary>
    public float lastMult = 1f;

    /// <summary>The settings record the quality values come from.</summary>
    public static Func<GameSetting> Settings { get; set; } = CurrentSettings;

    public static GameSetting CurrentSettings() => GameSetting.Current;

    public EffectPos EffectPos => effectPos;

    public Behaviour? EffectObj => effectObj;

    public EffectHelper[] OtherEffectHelpers => otherEffectHelpers;

    protected override void Start()
    {
        var data = Settings().data;
        ApplyTextureSetting(data.textureQuality);
        ApplyVfxSetting(data.vfxQuality);
    }

    private void ApplyTextureSetting(int textureQuality)
    {
        // Level 2 keeps the materials already on the renderers; other levels replace them from
        // normalMat.
        if (textureSetting.rdr is null || textureQuality == 2)
        {
            return;
        }
        for (int i = 0; i < textureSetting.rdr.Length && i < textureSetting.normalMat.Length; i++)
        {
            // Each renderer gets its own copy, so a change to its material does not touch the
            // shared asset.
            textureSetting.rdr[i].material = new Material(textureSetting.normalMat[i]);
        }
    }

    /// <summary>
    /// Level 1 sets the emission multipliers to 0.8 and level 0 to 0.5; any other level leaves the
    /// effect as it is.
    /// </summary>
    private void ApplyVfxSetting(int vfxQuality)
    {
        float factor;
        switch (vfxQuality)
        {
            case 1:
                SetAll(vfxSetting.disableOnMedium, false);
                factor = 0.8f;
                break;
            case 0:
                SetAll(vfxSetting.disableOnLow, false);
                SetAll(vfxSetting.enableOnLow, true);
                factor = 0.5f;
                break;
            default:
                return;
        }
        foreach (var ps in vfxSetting.allPs)
        {
            // Checked after the switches above, so systems on objects just turned off are skipped
            // and those just turned on are included.
            if (ps is not null && ps.gameObject.activeSelf)
            {
                ps.emission.rateOverTimeMultiplier = factor;
                ps.emission.rateOverDistanceMultiplier = factor;
            }
        }
    }

    private static void SetAll(GameObject[] objects, bool active)
    {
        foreach (var o in objects)
        {
            o?.SetActive(active);
        }
    }

    /// <summary>A flat element (x rotation 0 or 180) keeps its y; an upright one keeps its z.</summary>
    private static Vector3 ScaleByRule(Vector3 v, Transform t, float m)
    {
        // Rounding absorbs rotation noise, and the remainder folds a full turn to zero: 359.9998
        // becomes 360 and then 0, which counts as flat. With m = 2, a scale of (1, 1, 1) becomes
        // (2, 1, 2) when flat and (2, 2, 1) when upright.
        float x = MathF.Round(t.eulerAngles.X, 3) % 360f;
        bool flat = x == 0f || x == 180f;
        return flat ? new Vector3(v.X * m, v.Y, v.Z * m) : new Vector3(v.X * m, v.Y * m, v.Z);
    }

    /// <summary>
    /// Works on the current values, not on stored originals. The factor must not be zero, because
    /// Reset divides by it.
    /// </summary>
    public void Multiply(float multAmount)
    {
        float m = multAmount;
        lastMult = m;
        foreach (var ps in psRadiusToSet)
        {
            ps.shape.scale = ScaleByRule(ps.shape.scale, ps.transform, m);
            var rate = ps.emission.rateOverTime;
            // A single constant scales as a whole; a range keeps its minimum's share (min × m .. min + span × m).
            ps.emission.rateOverTime = rate.mode == ParticleSystemCurveMode.Constant
                ? new MinMaxCurve(rate.constant * m) { curveMultiplier = rate.curveMultiplier * m }
                : new MinMaxCurve(rate.constantMin * m, rate.constantMin + (rate.constantMax - rate.constantMin) * m) { curveMultiplier = rate.curveMultiplier * m };
        }
        foreach (var ps in psSizeToSet)
        {
            if (ps is not null)
            {
                ps.main.startSizeMultiplier *= m;
            }
        }
        foreach (var t in allTToScale)
        {
            t.localScale = ScaleByRule(t.localScale, t, m);
        }
        foreach (var t in toScaleNoRules)
        {
            t.localScale *= m;
        }
        foreach (var trail in trails)
        {
            trail.widthMultiplier *= m;
        }
    }

    public void Reset()
    {
        Multiply(1f / lastMult);
        // Multiply has just stored the inverse here. After a factor of 2 that is 0.5, and without
        // this line the next Reset would scale by 2 again.
        lastMult = 1f;
    }

    protected override void OnDisable() => Reset();

    public virtual void Play()
    {
        // Skipped while still emitting, so repeated calls do not disturb a running effect.
        if (parentPs is not null && !parentPs.isEmitting)
        {
            parentPs.Play(true);
        }
    }

    /// <summary>
    /// Particles already alive finish their lifetime; StopAll removes them at once.
    /// </summary>
    public virtual void Stop() => parentPs?.Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void StopAll() => parentPs?.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);

    /// <summary>
    /// Calls Play after about two frames, judged by the length of the current one.
    /// </summary>
    public void PlayParticleForce() => Invoke(nameof(Play), Time.deltaTime * 2f);

    public void OverrideParticleTime(float time)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
        {
            ps.time = time;
        }
    }

    /// <summary>
    /// Does nothing without an audio helper, or if that helper's object is inactive.
    /// </summary>
    public void OnEffectObjTimeOut() => audioHelper?.SmoothFadeOut(1f);

    private static void ForgetClassWide()
    {
        Settings = CurrentSettings;
    }
}
