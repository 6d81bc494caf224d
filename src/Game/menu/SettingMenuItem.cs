using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The settings panel: sound, music and effects volumes, camera zoom, texture and effects
/// quality, shadows and vignette, in two tabs. Values are written to the settings record as
/// they change; the record is saved when the menu returns to its main screen.
/// </summary>
public sealed class SettingMenuItem : SingletonBehaviour<SettingMenuItem>
{
    public Toggle[] allTgl = [];
    public GameObject[] effectObj = [];
    public GameObject[] contentObj = [];
    public Toggle? soundTgl;
    public GameObject? offSoundObj;
    public Slider? bgmSld;
    public Slider? sfxSld;
    public Slider? zoomSld;
    public Toggle[] textureTgl = [];
    public Toggle[] vfxTgl = [];
    public Toggle? shaddowTgl;
    public GameObject? offShadowObj;
    public Toggle? vigenetteTgl;
    public GameObject? offVigenetteObj;
    /// <summary>Links the account to a social-network account; usable only while the social network holds no token.</summary>
    public Button? linkBtn;

    /// <summary>The signed-in player's settings record.</summary>
    public static GameSetting Setting => DataManager.Ins?.gameSetting ?? GameSetting.Current;

    private static GameSetting.Data Record => Setting.data;

    public void FirstSetup()
    {
        MainMenuUIManager.Ins?.ShowSetting();
        Log.Info("data setting " + Setting.ToJson());
        var data = Record;
        bgmSld?.SetValueWithoutNotify(data.bgmVolume);
        sfxSld?.SetValueWithoutNotify(data.sfxVolume);
        Quiet(shaddowTgl, offShadowObj, data.shadownOn);
        Quiet(soundTgl, offSoundObj, data.soundOn);
        for (int i = 0; i < textureTgl.Length; i++)
        {
            MenuWidgets.SetQuietly(textureTgl[i], i == data.textureQuality);
        }
        for (int i = 0; i < vfxTgl.Length; i++)
        {
            MenuWidgets.SetQuietly(vfxTgl[i], i == data.vfxQuality);
        }
        Quiet(vigenetteTgl, offVigenetteObj, data.vignetteOn);
        zoomSld?.SetValueWithoutNotify(data.zoomSensitivity);
        if (allTgl.Length > 0)
        {
            MenuWidgets.SetQuietly(allTgl[0], true);
        }
        OnToggleChange(0);
        if (linkBtn is not null)
        {
            linkBtn.interactable = FacebookService.Client is { AccessToken: null };
        }
    }

    /// <summary>The link button: the social network is made ready first when it is not yet.</summary>
    public void OnClickLinkSocialAccount()
    {
        if (FacebookService.Client is not { } social)
        {
            return;
        }
        if (social.IsInitialized)
        {
            LinkSocialSignIn();
        }
        else
        {
            social.Init(LinkSocialSignIn);
        }
    }

    /// <summary>The link's second step: the social sign-in, then its token goes to the backend for the signed-in account.</summary>
    public void LinkSocialSignIn()
    {
        if (FacebookService.Client is not { } social)
        {
            return;
        }
        social.LogInWithReadPermissions(error =>
        {
            // A failed, cancelled or tokenless sign-in ends the link without a word.
            if (social.AccessToken is not { Length: > 0 } token || !string.IsNullOrEmpty(error))
            {
                return;
            }
            Log.Info("Social authorisation completed");
            PlayFabBackend.Ins?.LinkFaceBook(token, () => { });
        });
    }

    private static void Quiet(Toggle? toggle, GameObject? offMark, bool on)
    {
        if (toggle is not null)
        {
            MenuWidgets.SetQuietly(toggle, on);
        }
        ShowState(toggle, offMark, on);
    }

    /// <summary>A switch reads "On" only while on; when off its "off" marker says so in its place.</summary>
    private static void ShowState(Toggle? toggle, GameObject? offMark, bool on)
    {
        offMark?.SetActive(!on);
        if (toggle?.transform.Find("Label") is { } caption)
        {
            caption.gameObject.SetActive(on);
        }
    }

    public void OnToggleChange(int index)
    {
        if (index < 0 || index >= allTgl.Length || !allTgl[index].isOn)
        {
            return;
        }
        for (int i = 0; i < allTgl.Length; i++)
        {
            if (i < effectObj.Length)
            {
                effectObj[i].SetActive(i == index);
            }

            if (i < contentObj.Length)
            {
                contentObj[i].SetActive(i == index);
            }
        }
    }

    public void OnSettingSoundOnChanged(bool isSoundOn)
    {
        AudioManager.Ins?.SetBGMMuteOn(!isSoundOn);
        AudioManager.Ins?.SetSFXMuteOn(!isSoundOn);
        Record.soundOn = isSoundOn;
        ShowState(soundTgl, offSoundObj, isSoundOn);
    }

    public void OnSettingBGMVolumeChanged(float vol)
    {
        AudioManager.Ins?.SetBGMVolume(vol);
        Record.bgmVolume = vol;
    }

    public void OnSettingSFXVolumeChanged(float vol)
    {
        AudioManager.Ins?.SetSFXVolume(vol);
        Record.sfxVolume = vol;
    }

    public void OnSettingZoomChanged(float val) => Record.zoomSensitivity = val;

    public void OnSettingShadowChanged(bool isShadowOn)
    {
        Record.shadownOn = isShadowOn;
        ShowState(shaddowTgl, offShadowObj, isShadowOn);
    }

    public void OnSettingVignetteChanged(bool isVignetteOn)
    {
        Record.vignetteOn = isVignetteOn;
        ShowState(vigenetteTgl, offVigenetteObj, isVignetteOn);
    }

    public void OnSettingTextureQualityLowChoosed(bool on) => WhenOn(on, () => OnSettingTextureQualityChanged(0));
    public void OnSettingTextureQualityMedChoosed(bool on) => WhenOn(on, () => OnSettingTextureQualityChanged(1));
    public void OnSettingTextureQualityHighChoosed(bool on) => WhenOn(on, () => OnSettingTextureQualityChanged(2));
    public void OnSettingVFXQualityLowChoosed(bool on) => WhenOn(on, () => OnSettingVFXQualityChanged(0));
    public void OnSettingVFXQualityMedChoosed(bool on) => WhenOn(on, () => OnSettingVFXQualityChanged(1));
    public void OnSettingVFXQualityHighChoosed(bool on) => WhenOn(on, () => OnSettingVFXQualityChanged(2));

    private static void WhenOn(bool on, Action act)
    {
        if (on)
        {
            act();
        }
    }

    /// <summary>Only 0 to 2 are stored: the stored value picks one of the three toggles.</summary>
    public void OnSettingTextureQualityChanged(int id)
    {
        if (GameSetting.QualityLevelFor(id) is not int level)
        {
            return;
        }
        QualitySettings.SetQualityLevel(level);
        Setting.OnGraphicChanged(level);
        Record.textureQuality = id;
    }

    public void OnSettingVFXQualityChanged(int id)
    {
        if (id is >= 0 and <= 2)
        {
            Record.vfxQuality = id;
        }
    }
}
