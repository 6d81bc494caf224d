using Fivefold.Engine.Animation;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A hero row of the menu's hero lists; its click opens the hero in the showcase.</summary>
public sealed class PreviewItem : Behaviour
{
    public Text? nameTxt;
    public Image? sprite;
    public Animator? startAnim;
    /// <summary>The hero's preview picture, kept for the showcase.</summary>
    public Sprite? BG;
    public string Name = "";
    public CharacterItemData? data;

    /// <summary>The row's entry animation is a flag on its animator; it is kept here too, as the window draws no animators.</summary>
    public bool started { get; private set; }

    public void Setup(string name, Sprite? picture, Sprite? background)
    {
        Name = name;
        UiFactory.Show(nameTxt, name);
        ShowPicture(picture);
        BG = background;
        Start_();
    }

    public void SetupShow(CharacterItemData hero)
    {
        data = hero;
        Name = hero.characterName;
        UiFactory.Show(nameTxt, Name);
        if (sprite is not null)
        {
            ShowPicture(hero.thumbsSprAvatar.Length > 0 ? hero.thumbsSprAvatar[0] as Sprite : null);
            if (sprite.sprite is null)
            {
                // The hero's pictures were never asked for: the row takes its own once they arrive.
                hero.GetThumbsSpr();
                StartCoroutine(PictureWhenLoaded(hero));
            }
        }
        if (hero.charPreviewSprRefs is [var first, ..] && !string.IsNullOrEmpty(first))
        {
            OstraHelper.LoadAssetReferenceSprite(new AssetReferenceSprite(first), loaded =>
            {
                if (IsAlive(this))
                {
                    BG = loaded;
                }
            });
        }
        Start_();
    }

    private System.Collections.IEnumerator PictureWhenLoaded(CharacterItemData hero)
    {
        for (float waited = 0f; waited < 10f; waited += Time.unscaledDeltaTime)
        {
            if (hero.thumbsSprAvatar is [Sprite loaded, ..])
            {
                ShowPicture(loaded);
                yield break;
            }
            yield return null;
        }
    }

    // The row's own shade stands in for a picture that has not come; a picture shows in its own colours.
    private Color? emptyShade;

    private void ShowPicture(Sprite? picture)
    {
        if (sprite is null)
        {
            return;
        }
        emptyShade ??= sprite.color;
        sprite.sprite = picture;
        sprite.color = picture is null ? emptyShade.Value : Color.white;
    }

    private void Start_()
    {
        started = true;
        startAnim?.SetBool("Start", true);
    }

    /// <summary>The row's click: the showcase opens on the hero's first skin.</summary>
    public void SetupToPreview()
    {
        if (data is null)
        {
            return;
        }
        MainMenuUIManager.Ins?.ShowCharacterPreview(true);
        CharacterPreviewShow.Ins?.SetupShow(data, 0);
    }
}
