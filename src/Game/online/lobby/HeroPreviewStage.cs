using Fivefold.Engine.Content;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The select-faction panel's hero model: a small stage of its own, away from the menu's world,
/// whose camera draws into the picture on the panel. It shows the hero the player's faction
/// choice gave him, in his skin: the hero's own model once it has loaded, plain blocks till then.
/// </summary>
public sealed class HeroPreviewStage : Behaviour
{
    /// <summary>Where the stage stands: far from anything the menu draws.</summary>
    public static readonly Vector3 StagePosition = new(0f, -500f, 0f);

    public Transform? holder;
    public Camera? stageCamera;
    /// <summary>The panel's picture of the stage: the camera draws only while it is shown with a hero on it.</summary>
    public GameObject? picture;
    public RawImage? pictureImg;
    public Text? heroNameTxt;
    public CharacterItemData? hero;
    public int skin;

    /// <summary>The stage, its camera drawing into a picture of <paramref name="area"/>, which also turns the model when dragged.</summary>
    public static HeroPreviewStage Create(RectTransform area)
    {
        var root = new GameObject("HeroPreviewStage");
        root.transform.position = StagePosition;
        var stage = root.AddComponent<HeroPreviewStage>();
        var texture = new RenderTexture(256, 320);
        var cameraObject = new GameObject("HeroPreviewCamera");
        cameraObject.transform.SetParent(root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0f, 1.4f, -5f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.17f, 1f);
        camera.targetTexture = texture;
        stage.stageCamera = camera;
        var model = new GameObject("HeroPreviewModel");
        model.transform.SetParent(root.transform, false);
        stage.holder = model.transform;
        stage.pictureImg = area.gameObject.AddComponent<RawImage>();
        stage.pictureImg.texture = texture;
        stage.pictureImg.enabled = false;
        stage.picture = area.gameObject;
        area.gameObject.AddComponent<PreviewHeroHelper>().model = model.transform;
        stage.heroNameTxt = UiFactory.Label("HeroPreviewName", area.transform, "", 18, TextAnchor.LowerCenter, Vector2.Zero, new Vector2(1, 0.12f));
        return stage;
    }

    protected override void Update()
    {
        if (stageCamera is not null)
        {
            stageCamera.enabled = hero is not null && picture is not null && IsAlive(picture) && picture.activeInHierarchy;
        }
    }

    /// <summary>Shows <paramref name="shown"/> in skin <paramref name="skinIndex"/>; none empties the stage.</summary>
    public void Show(CharacterItemData? shown, int skinIndex)
    {
        hero = shown;
        skin = skinIndex;
        UiFactory.Show(heroNameTxt, shown?.characterName ?? "");
        // Without a hero the panel shows no empty stage.
        if (pictureImg is not null)
        {
            pictureImg.enabled = shown is not null;
        }
        if (holder is null)
        {
            return;
        }
        foreach (var child in holder.Cast<Transform>().ToList())
        {
            Destroy(child.gameObject);
        }
        holder.localRotation = Quaternion.Identity;
        if (shown is null)
        {
            return;
        }
        var color = CharacterPreviewShow.SkinColors[Math.Clamp(skinIndex, 0, CharacterPreviewShow.SkinColors.Length - 1)];
        Block("Body", new Vector3(0f, 1.1f, 0f), new Vector3(1f, 1.6f, 0.6f), color);
        Block("Head", new Vector3(0f, 2.25f, 0f), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.9f, 0.78f, 0.62f, 1f));
        Block("Legs", new Vector3(0f, 0.15f, 0f), new Vector3(0.8f, 0.3f, 0.5f), new Color(0.25f, 0.22f, 0.2f, 1f));
        var keys = shown.prefabModels;
        if (keys.Length == 0 || GameContent.Client is null)
        {
            return;
        }
        var place = holder;
        new AssetReferenceGameObject(keys[Math.Clamp(skinIndex, 0, keys.Length - 1)]).InstantiateAsync(place.position, place.rotation, place, model =>
        {
            if (model is null)
            {
                return;
            }
            // Another hero or skin was chosen meanwhile.
            if (!IsAlive(place) || !ReferenceEquals(hero, shown) || skin != skinIndex)
            {
                Destroy(model);
                return;
            }
            foreach (var child in place.Cast<Transform>().Where(c => c.gameObject != model).ToList())
            {
                Destroy(child.gameObject);
            }
            model.transform.localPosition = Vector3.Zero;
            model.transform.localRotation = Geometry.Euler(0f, 180f, 0f);
        });
    }

    private void Block(string name, Vector3 position, Vector3 scale, Color color)
    {
        var part = new GameObject(name);
        part.transform.SetParent(holder!, false);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        part.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")) { color = color };
    }
}
