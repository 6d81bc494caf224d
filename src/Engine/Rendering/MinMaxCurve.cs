namespace Fivefold.Engine.Rendering;

/// <summary>A particle setting given as one constant, two constants, or curves scaled by a multiplier.</summary>
[Serializable]
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;
    public float curveMultiplier;

    public MinMaxCurve(float constant)
    {
        mode = ParticleSystemCurveMode.Constant;
        this.constant = constant;
        constantMin = constant;
        constantMax = constant;
        curveMultiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        mode = ParticleSystemCurveMode.TwoConstants;
        constant = max;
        constantMin = min;
        constantMax = max;
        curveMultiplier = 1f;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value used headless: the constant, the middle of two constants, or the curve multiplier.</summary>
    public readonly float Evaluate() => mode switch
    {
        ParticleSystemCurveMode.Constant => constant,
        ParticleSystemCurveMode.TwoConstants => (constantMin + constantMax) * 0.5f,
        _ => curveMultiplier,
    };

    /// <summary>What the module's "multiplier" properties read and write for this mode.</summary>
    internal float Multiplier
    {
        readonly get => mode == ParticleSystemCurveMode.Constant ? constant : curveMultiplier;
        set
        {
            if (mode == ParticleSystemCurveMode.Constant)
            {
                constant = value;
            }
            else
            {
                curveMultiplier = value;
            }
        }
    }
}
