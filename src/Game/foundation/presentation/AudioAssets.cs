/*
 * Holds clip references and no logic; AudioManager reads them through audioAsset and plays them as
 * one-shots or as music. A one-shot clip left null is simply silent, because PlayOn skips it.
 */
using Fivefold.Engine.Audio;

namespace Fivefold;

/// <summary>The game's one-shot and music clips, assigned when the content is authored.</summary>
[Serializable]
public sealed class AudioAssets
{
    public AudioClip? loginBGMClip;
    public AudioClip? mainMenuBGMClip;
    /// <summary>
    /// PlayGameplayBGM cross-fades to this clip. Unlike a one-shot, a null here is not skipped: the
    /// old music still fades out and nothing replaces it.
    /// </summary>
    public AudioClip? gameplayBGMClip;
    public AudioClip? uiDefaultBtnClip;
    public AudioClip? uiNoBtnClip;
    public AudioClip? uiYesBtnClip;
    public AudioClip? uiPlayBtnClip;
    /// <summary>
    /// Serves both equipping and unequipping, so a new clip here changes both sounds.
    /// </summary>
    public AudioClip? uiEquipClip;
    public AudioClip? incomingChatClip;
    public AudioClip? incomingInviteClip;
    public AudioClip? achievementMunculClip;
    public AudioClip? skillTreeBtnClip;
    public AudioClip? selectFactionStartingClip;
    public AudioClip? popUpClip;
    public AudioClip? popUpAttackClip;
    public AudioClip? insufficentFundsGameplaySFX;
    public AudioClip? upgradeUnitSuccessSFX;
    public AudioClip? upgradeGoldMineSuccessSFX;
    public AudioClip? upgradeFailedSFX;
    public AudioClip? sellUnitSFX;
    public AudioClip? ancChampionActivated;
    public AudioClip? ancEnemyChampionActivated;
    public AudioClip? ancChampionBuildingDestroyed;
    public AudioClip? ancEnemyChampionBuildingDestroyed;
    public AudioClip? ancLegendaryUnitDeployed;
    public AudioClip? ancTurretAtked;
    public AudioClip? ancTurretDestroyed;
    public AudioClip? ancAllTurretDestroyed;
    public AudioClip? ancEnemyAllTurretDestroyed;
    public AudioClip? ancCoreAtked;
    public AudioClip? ancCoreHPCritical;
    public AudioClip? ancEnemyCoreHpCritical;
    public AudioClip? ancWin;
    public AudioClip? ancLose;
}
