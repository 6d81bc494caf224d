/*
 * Runs the time-driven part of a receiver: status timers counted down by the update step, and
 * effect entries judged against the network clock. RealUpdate calls DecreaseEffectDuration first
 * and CheckGeneralEffect second, so a timer set by an effect in that pass is not shortened by the
 * same step. A timer that runs out ends its state and calls the matching hook.
 */
namespace Fivefold;

// Status timers (stun, silence, taunt, invincibility, reveal) and the clock of timed effects.
public partial class EffectReceiver
{
    public float stunDurationLeft { get; set; }
    public float silenceDurationLeft { get; set; }
    public float tauntDurationLeft { get; set; }
    public float invinsibleDurationLeft { get; set; }
    public float revealedDurationLeft { get; set; }
    public bool isInvinsible { get; set; }
    public bool isRevealed { get; set; }
    private readonly HashSet<int> codesSeen = new(100);

    public bool IsStuned() => stunDurationLeft > 0f;

    public bool IsSilenced() => silenceDurationLeft > 0f;

    public bool IsTaunted() => tauntDurationLeft > 0f;

    public void CheckGeneralEffect()
    {
        codesSeen.Clear();
        double now = MatchNetwork.Time;
        var raw = reconnectData.rawGEData;
        for (int i = 0; i < raw.Count; i++)
        {
            var entry = raw[i];
            // Of entries sharing a code, the first in the list runs; a later one is neither
            // applied nor expired until a pass that starts without the first.
            if (!codesSeen.Add(entry.code))
            {
                continue;
            }

            var ge = entry.ge;
            int m = ge.maxTrigger;
            var timing = entry.buffCurTimeData;
            if (!timing.dontExecute && now >= timing.cooldownTimeOut)
            {
                ApplyGeneralEffect(ge);
                // With maxTrigger 3, cooldown 2 and duration 5, a first application at 10 is
                // followed by others at 12 and 14. The third finds m at 1 and sets dontExecute,
                // and the effect ends at 19.
                if (ge.cooldown > 0f && m >= 2)
                {
                    timing.cooldownTimeOut = now + ge.cooldown;
                    entry.ge.maxTrigger -= 1;
                }
                else
                {
                    timing.dontExecute = true;
                }

                timing.durationTimeOut = now + ge.duration;
            }

            var effector = ge.Effector as Effector;
            // A duration of -1 puts the deadline in the past at once, so only a living effector
            // keeps such an effect.
            if (now >= timing.durationTimeOut && entry.ge.maxTrigger <= 1 && (ge.duration != -1f || !IsAlive(effector)))
            {
                OnDurationTimeUp();
                var original = entry.ge;
                original.maxTrigger = m;
                RemoveGeneralEffect(original, effector, entry);
                // A removal slides the next entry into slot i, so the index steps back to visit
                // it. An entry still in place must not trigger this, or the loop would repeat it.
                if (i < raw.Count && !ReferenceEquals(raw[i], entry))
                {
                    i--;
                }
            }
        }
    }

    public void DecreaseEffectDuration(float dt)
    {
        if (stunDurationLeft > 0f)
        {
            // The clamp makes the test for exactly 0 reliable, and the outer check keeps the end
            // hook from firing again next tick.
            stunDurationLeft = MathF.Max(stunDurationLeft - dt, 0f);
            if (stunDurationLeft == 0f)
            {
                OnStuned(0f);
            }
        }
        if (silenceDurationLeft > 0f)
        {
            silenceDurationLeft = MathF.Max(silenceDurationLeft - dt, 0f);
            if (silenceDurationLeft == 0f)
            {
                OnNotSilenced();
            }
        }
        if (tauntDurationLeft > 0f)
        {
            tauntDurationLeft = MathF.Max(tauntDurationLeft - dt, 0f);
            if (tauntDurationLeft == 0f)
            {
                OnNotTaunted();
            }
        }
        if (invinsibleDurationLeft > 0f)
        {
            invinsibleDurationLeft -= dt;
            if (invinsibleDurationLeft <= 0f)
            {
                // A run-out timer ends the state too, or the unit would stay hidden for good.
                isInvinsible = false;
                OnInvisibleChanged(false);
            }
        }
        if (revealedDurationLeft > 0f)
        {
            revealedDurationLeft -= dt;
            if (revealedDurationLeft <= 0f)
            {
                isRevealed = false;
                OnRevealedChanged(false);
            }
        }
    }

    public void SetInvinsible(float duration)
    {
        // Replaces the time left instead of adding to it. Zero or less ends the state, so "until
        // removed" has to arrive as UntilRemoved, not as -1.
        invinsibleDurationLeft = duration;
        isInvinsible = duration > 0f;
        OnInvisibleChanged(duration > 0f);
    }

    public void SetRevealed(float duration)
    {
        revealedDurationLeft = duration;
        isRevealed = duration > 0f;
        OnRevealedChanged(duration > 0f);
    }
}
