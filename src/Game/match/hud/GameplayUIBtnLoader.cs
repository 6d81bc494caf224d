using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A button's faction skin: the default sprite and up to four state sprites, loaded together;
/// once all have arrived the button takes them, the receivers are told, and the loader removes
/// itself.
/// </summary>
public class GameplayUIBtnLoader : Behaviour, IUISpriteLoader
{
    public Button? btn;
    public Utility human = new(), robot = new(), angel = new(), demon = new(), orc = new();
    public List<IGameplayUIBtnLoader> CallbackReceiver = new();

    public virtual void LoadHuman() => human.Setup(this);
    public virtual void LoadRobot() => robot.Setup(this);
    public virtual void LoadAngel() => angel.Setup(this);
    public virtual void LoadDemon() => demon.Setup(this);
    public virtual void LoadOrc() => orc.Setup(this);

    public virtual void Disable()
    {
        if (btn is null)
        {
            return;
        }
        if (btn.image is { } image)
        {
            image.sprite = null;
        }
        btn.spriteState = default;
    }

    public virtual void Enable() => LoadHuman();

    /// <summary>Run when the settings are edited in the scene editor.</summary>
    public virtual void OnValidate()
    {
        btn ??= GetComponent<Button>();
        if (btn is null)
        {
            Log.Error("Button null! " + (transform.parent is { } parent ? parent.name : "") + "/" + name);
        }
    }

    public virtual void OnDoneLoad(Sprite? defaultSpr, SpriteState state)
    {
        if (btn is not null)
        {
            if (btn.image is { } image)
            {
                image.sprite = defaultSpr;
            }
            btn.spriteState = state;
        }
        foreach (var receiver in CallbackReceiver)
        {
            receiver.OnUIBtnLoaded(defaultSpr, state);
        }
        Destroy(this);
    }

    /// <summary>The sprites of one faction; the default one is required, the four states are optional.</summary>
    [Serializable]
    public class Utility
    {
        public const int AssetCount = 5;

        public AssetReferenceSprite? defaultSprRaw, highlightSprRaw, pressedSprRaw, selectedSprRaw, disabledSprRaw;
        public GameplayUIBtnLoader? gameplayUIBtnLoader;
        public int assetToload = AssetCount;
        public Sprite? defaultSpr;
        public SpriteState theSpriteState;

        public void Setup(GameplayUIBtnLoader owner)
        {
            gameplayUIBtnLoader = owner;
            if (defaultSprRaw is null)
            {
                // Without its default picture the skin never completes.
                Log.Error("[GameplayUIBtnLoader] " + owner.name + ": no default sprite");
            }
            else
            {
                LoadAssetToButton(defaultSprRaw, s => defaultSpr = s);
            }
            LoadAssetToButton(highlightSprRaw, s => theSpriteState.highlightedSprite = s);
            LoadAssetToButton(pressedSprRaw, s => theSpriteState.pressedSprite = s);
            LoadAssetToButton(selectedSprRaw, s => theSpriteState.selectedSprite = s);
            LoadAssetToButton(disabledSprRaw, s => theSpriteState.disabledSprite = s);
        }

        /// <summary>A sprite not set counts as done at once.</summary>
        public void LoadAssetToButton(AssetReferenceSprite? reference, Action<Sprite?> callback)
        {
            if (reference is null || !reference.RuntimeKeyIsValid())
            {
                OnDoneLoad();
                return;
            }
            OstraHelper.LoadAssetReferenceSprite(reference, sprite =>
            {
                callback(sprite);
                OnDoneLoad();
            });
        }

        /// <summary>The count is never reset: a record completes once.</summary>
        public void OnDoneLoad()
        {
            assetToload--;
            if (assetToload == 0 && gameplayUIBtnLoader is { } owner && EngineObject.IsAlive(owner))
            {
                owner.OnDoneLoad(defaultSpr, theSpriteState);
            }
        }
    }
}
