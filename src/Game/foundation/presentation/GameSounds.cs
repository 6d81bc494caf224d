using Fivefold.Engine.Audio;
using Fivefold.Engine.Content;

namespace Fivefold;

/// <summary>
/// The game's sounds from the content packs: every sound registered under its key, the audio
/// manager (made once and kept across scenes) holding the music and the interface's and
/// announcer's clips by the names the packs give them, and a scene's music started.
/// </summary>
public static class GameSounds
{
    public const string MenuMusic = "music_menu";
    public const string BattleMusic = "music_battle";

    /// <summary>The audio manager with its clips, made when missing; null before any sound is downloaded.</summary>
    public static AudioManager? Ensure()
    {
        if (GameContent.RegisterSounds() == 0 && Resources.Load<AudioClip>(BattleMusic) is null)
        {
            return AudioManager.Ins;
        }
        var manager = AudioManager.Ins;
        if (manager is null)
        {
            manager = AudioManager.Create();
            GameObject.DontDestroyOnLoad(manager.gameObject);
        }
        Fill(manager.audioAsset);
        return manager;
    }

    /// <summary>Starts a scene's music, cross-faded from whatever played before; silent without the clip.</summary>
    public static void PlayMusic(string key)
    {
        if (Ensure() is { } manager && Clip(key) is { } clip && manager.bgmAudioSource?.clip != clip)
        {
            manager.bgmAudioSource!.volume = manager.BGMVolume;
            manager.FadeChangeBGM(clip, 1f);
        }
    }

    private static AudioClip? Clip(string key) => Resources.Load<AudioClip>(key);

    /// <summary>Gives every clip field of the audio assets its clip from the packs, keeping those already set.</summary>
    public static void Fill(AudioAssets a)
    {
        a.loginBGMClip ??= Clip(MenuMusic);
        a.mainMenuBGMClip ??= Clip(MenuMusic);
        a.gameplayBGMClip ??= Clip(BattleMusic);
        a.uiDefaultBtnClip ??= Clip("button");
        a.uiNoBtnClip ??= Clip("button");
        a.uiYesBtnClip ??= Clip("button");
        a.uiPlayBtnClip ??= Clip("war");
        a.uiEquipClip ??= Clip("upgrade");
        a.incomingChatClip ??= Clip("ping");
        a.incomingInviteClip ??= Clip("ping");
        a.achievementMunculClip ??= Clip("upgrade");
        a.skillTreeBtnClip ??= Clip("button");
        a.selectFactionStartingClip ??= Clip("war");
        a.popUpClip ??= Clip("ping");
        a.popUpAttackClip ??= Clip("core_attacked");
        a.insufficentFundsGameplaySFX ??= Clip("denied");
        a.upgradeUnitSuccessSFX ??= Clip("upgrade");
        a.upgradeGoldMineSuccessSFX ??= Clip("purchase");
        a.upgradeFailedSFX ??= Clip("denied");
        a.sellUnitSFX ??= Clip("purchase");
        a.ancChampionActivated ??= Clip("anc_champion");
        a.ancEnemyChampionActivated ??= Clip("anc_enemy_champion");
        a.ancChampionBuildingDestroyed ??= Clip("anc_champion_war");
        a.ancEnemyChampionBuildingDestroyed ??= Clip("anc_enemy_champion_war");
        a.ancLegendaryUnitDeployed ??= Clip("anc_legendary");
        a.ancTurretAtked ??= Clip("anc_turret_attacked");
        a.ancTurretDestroyed ??= Clip("anc_turret_destroyed");
        a.ancAllTurretDestroyed ??= Clip("anc_all_turrets_lost");
        a.ancEnemyAllTurretDestroyed ??= Clip("anc_all_enemy_turrets");
        a.ancCoreAtked ??= Clip("anc_core_attacked");
        a.ancCoreHPCritical ??= Clip("anc_core_critical");
        a.ancEnemyCoreHpCritical ??= Clip("anc_enemy_core_critical");
        a.ancWin ??= Clip("anc_victory");
        a.ancLose ??= Clip("anc_defeat");
    }
}
