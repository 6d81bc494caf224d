using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The badge of a global spell acting on the local team: its icon and a fill that empties over
/// the spell's duration, red for a harmful spell and green otherwise. It counts down in the
/// sliced-update service's second bucket, and per frame where no such service runs.
/// </summary>
public class ActiveBuffInfoItem : Behaviour, IBatchUpdate
{
    public static readonly Color HarmfulColor = new(0.9f, 0.2f, 0.2f);
    public static readonly Color HelpfulColor = new(0.25f, 0.85f, 0.3f);

    public Image? iconImg;
    public Image? cooldownImg;
    public Text? cooldownTxt;
    /// <summary>Shows the spell's name where its icon sprite is not loaded.</summary>
    public Text? iconLabel;
    public float duration;
    public float curDuration;
    public bool hasRegisterSlicedUpdate;

    public int spellId { get; private set; } = -1;

    public bool isSpell { get; private set; }

    public bool isShown => gameObject.activeSelf;

    public float fill => duration > 0f ? curDuration / duration : 0f;

    public void Setup(int m_spellId, bool m_isSpell, int lvl)
    {
        spellId = m_spellId;
        isSpell = m_isSpell;
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject;
        var spell = spells is not null && spellId >= 0 && spellId < spells.Count ? spells[spellId] : null;
        if (spell is not null)
        {
            SkillInfo.CacheData.HasInit(spell);
        }
        if (cooldownImg is not null)
        {
            cooldownImg.color = spell?.cacheData.IsBadBuff == true ? HarmfulColor : HelpfulColor;
        }
        GameplayUIManager.SetText(iconLabel, spell?.skillName ?? "");
        int shown = spellId;
        SkillIcon.Show(iconImg, spell, () => spellId == shown && isShown);
        duration = spell?.GetDuration(lvl) ?? 0f;
        SetCurrentDuration(duration);
        RegisterSliceUpdate(true);
        gameObject.SetActive(true);
    }

    public void SetCurrentDuration(float t)
    {
        curDuration = t;
        if (cooldownImg is not null)
        {
            cooldownImg.fillAmount = fill;
        }
    }

    /// <summary>The same spell again: a hidden badge is set up anew, a shown one restarts from the level's full duration.</summary>
    public void ResetDuration(int lvl)
    {
        if (!isShown)
        {
            Setup(spellId, isSpell, lvl);
            return;
        }
        var spells = GoogleBackend.Ins?.skillTreeScriptableObject;
        duration = spells is not null && spellId >= 0 && spellId < spells.Count ? spells[spellId].GetDuration(lvl) : duration;
        SetCurrentDuration(duration);
    }

    public void BatchUpdate(float deltaTime)
    {
        SetCurrentDuration(curDuration - deltaTime);
        if (curDuration <= 0f)
        {
            OnTimedOut();
        }
    }

    protected override void Update()
    {
        if (hasRegisterSlicedUpdate && UpdateManagerLite.Instance is null)
        {
            BatchUpdate(Time.deltaTime);
        }
    }

    public void OnTimedOut()
    {
        RegisterSliceUpdate(false);
        gameObject.SetActive(false);
        GameplayUIManager.Ins?.RefreshLayoutMiddleBottom();
    }

    public void RegisterSliceUpdate(bool register)
    {
        if (register == hasRegisterSlicedUpdate)
        {
            return;
        }
        hasRegisterSlicedUpdate = register;
        if (register)
        {
            UpdateManagerLite.Instance?.RegisterSlicedUpdateSAFE(this, UpdateManagerLite.UpdateMode.BucketB);
        }
        else
        {
            UpdateManagerLite.Instance?.DeregisterSlicedUpdate(this);
        }
    }

    protected override void OnDestroy() => RegisterSliceUpdate(false);
}
