using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A floating health bar over an army entity, in its owner's colour. It shows on every health
/// change and hides again after a quiet time (3 s for units, 30 s for buildings); each change
/// also throws a damage number.
/// </summary>
public class ArmyBarUI : Behaviour, IVarrowHealth
{
    public const float UnitHideTime = 3f;
    public const float BuildingHideTime = 30f;

    public Image? fill;
    public Image? back;
    public TextMesh? playerNameText;
    /// <summary>The same name drawn again behind it, as its shadow.</summary>
    public TextMesh? playerNameTextShadow;
    /// <summary>The owner's faction logo beside the bar.</summary>
    public SpriteRenderer? factionLogoSr;
    public float autoHideTimeOut = UnitHideTime;
    public bool useAutoHide = true;
    public Vector3 offset;
    public float theHideTimeOut;

    /// <summary>Where damage numbers come from; the window's battle sets it.</summary>
    public Func<DamagePopUI?>? damagePopSource;
    /// <summary>Where critical numbers come from; without it they take a basic one.</summary>
    public Func<DamagePopUI?>? critPopSource;

    public FactionEntity? feTarget { get; private set; }

    /// <summary>Whether a camera sees the bar: a bar off the view is not turned each frame.</summary>
    public bool isVisibleAtCamera { get; private set; } = true;

    public float FillFraction => fill?.fillAmount ?? 0f;

    /// <summary>A bar of the usual size under a world-space canvas, hidden until bound.</summary>
    public static ArmyBarUI Create(Transform? parent)
    {
        var go = new GameObject("HealthBar", typeof(RectTransform));
        if (parent is not null)
        {
            go.transform.SetParent(parent, false);
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rect = go.GetComponent<RectTransform>()!;
        rect.sizeDelta = new Vector2(100, 14);
        go.transform.localScale = new Vector3(0.02f, 0.02f, 0.02f);
        var bar = go.AddComponent<ArmyBarUI>();
        bar.back = FillImage(go.transform, "Back", new Color(0.2f, 0.03f, 0.03f));
        bar.fill = FillImage(go.transform, "Fill", Color.white);
        bar.fill.type = Image.Type.Filled;
        bar.fill.fillMethod = Image.FillMethod.Horizontal;
        bar.fill.fillAmount = 1f;
        // The owner's name over the bar, its shadow drawn first just below and right of it, and the logo at its left end.
        bar.playerNameTextShadow = NameLabel(go.transform, "NameShadow", new Vector3(2f, 24f, 0f), new Color(0f, 0f, 0f, 0.8f));
        bar.playerNameText = NameLabel(go.transform, "Name", new Vector3(0f, 26f, 0f), Color.white);
        var logo = new GameObject("Logo");
        logo.transform.SetParent(go.transform, false);
        logo.transform.localPosition = new Vector3(-64f, 0f, 0f);
        logo.transform.localScale = new Vector3(LogoScale, LogoScale, LogoScale);
        bar.factionLogoSr = logo.AddComponent<SpriteRenderer>();
        // Without a logo there is nothing to draw (a sprite renderer without its sprite is a blank square).
        logo.SetActive(false);
        go.SetActive(false);
        return bar;
    }

    /// <summary>The bar's canvas is scaled to 0.02 a unit: these sizes make the name about a unit tall (readable from the usual camera height) and the logo as tall as the bar.</summary>
    public const float NameCharacterSize = 45f, LogoScale = 30f;

    private static TextMesh NameLabel(Transform parent, string name, Vector3 at, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var label = go.AddComponent<TextMesh>();
        label.fontSize = 20;
        label.characterSize = NameCharacterSize;
        label.color = color;
        return label;
    }

    private static Image FillImage(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rect = go.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.color = color;
        return image;
    }

    public void SetTarget(FactionEntity fe)
    {
        if (ReferenceEquals(feTarget, fe))
        {
            return;
        }
        feTarget?.EntityHealthComp?.iVarrowHealth.Remove(this);
        feTarget = fe;
        fe.EntityHealthComp.iVarrowHealth.Add(this);
        offset = new Vector3(0f, fe.EntityHealthComp.hoverHealthBarY, 0f);
        autoHideTimeOut = fe.IsBuilding() ? BuildingHideTime : UnitHideTime;
        useAutoHide = true;
        var slotColor = fe.GameMgr?.GetFaction(fe.FactionID)?.GetColor() ?? fe.GetColor();
        if (fill is not null)
        {
            fill.color = new Color(slotColor.X, slotColor.Y, slotColor.Z, 1f);
        }
        var slot = fe.GameMgr?.GetFaction(fe.FactionID);
        string owner = slot?.VxFactionData?.playerName is { Length: > 0 } named ? named : slot?.GetName() ?? "";
        if (playerNameText is not null)
        {
            playerNameText.text = owner;
        }
        if (playerNameTextShadow is not null)
        {
            playerNameTextShadow.text = owner;
        }
        if (factionLogoSr is not null)
        {
            factionLogoSr.sprite = slot?.GetTypeInfo()?.IconSpr as Sprite ?? factionLogoSr.sprite;
            factionLogoSr.gameObject.SetActive(factionLogoSr.sprite is not null);
        }
        RefreshBar();
        gameObject.SetActive(false);
    }

    public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg)
    {
        // An army entity still setting up has no model to throw numbers from yet.
        if (feTarget is null || feTarget.ArmyBase is { hasSetup: false })
        {
            return;
        }
        ThrowNumber(valueAdded, isCritDmg);
        if (curHP <= 0)
        {
            Disable();
        }
        else
        {
            RefreshBar();
            gameObject.SetActive(true);
        }
        if (useAutoHide)
        {
            theHideTimeOut = Time.time + autoHideTimeOut;
        }
    }

    /// <summary>The smallest heal that throws a number; smaller regains would flood the field.</summary>
    public const int SmallestHealShown = 4;

    /// <summary>A critical hit from the critical pool, damage red, a miss white, a heal of 4 or more green.</summary>
    private void ThrowNumber(int valueAdded, bool isCritDmg)
    {
        var source = isCritDmg && valueAdded != FactionEntityHealth.MissMarker ? critPopSource ?? damagePopSource : damagePopSource;
        bool shown = isCritDmg || valueAdded < 0 || valueAdded == FactionEntityHealth.MissMarker || valueAdded >= SmallestHealShown;
        if (!shown || source?.Invoke() is not { } pop)
        {
            return;
        }
        var at = NumberPosition();
        if (valueAdded == FactionEntityHealth.MissMarker)
        {
            pop.Show(at, "miss");
        }
        else if (isCritDmg || valueAdded < 0)
        {
            pop.Show(at, (-valueAdded).ToString(System.Globalization.CultureInfo.InvariantCulture), true);
        }
        else
        {
            pop.Show(at, valueAdded.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        }
    }

    /// <summary>Numbers fly from the model's hit point, or from the entity itself.</summary>
    private Vector3 NumberPosition()
    {
        var target = feTarget!;
        if (target.ArmyBase?.setupHeroHelper is { } model)
        {
            return model.HitPointT.position;
        }
        if (target.ArmyBase is { } army)
        {
            Log.Error("[NEED CHECK] ArmyBarUI.OnHealthUpdated() heroID: " + army.choosedHeroId + " gx ada SetupHeroHelper!");
        }
        return target.transform.position;
    }

    protected override void LateUpdate() => UpdateX();

    public void UpdateX()
    {
        if (feTarget is null || feTarget.IsDestroyed)
        {
            Disable();
            return;
        }
        transform.position = feTarget.transform.position + offset;
        if (Camera.main is { } cam)
        {
            var view = cam.WorldToViewportPoint(transform.position);
            isVisibleAtCamera = view.Z > 0f && view.X is >= -0.05f and <= 1.05f && view.Y is >= -0.05f and <= 1.05f;
            if (isVisibleAtCamera)
            {
                transform.rotation = cam.transform.rotation;
            }
        }
        if (useAutoHide && Time.time >= theHideTimeOut)
        {
            gameObject.SetActive(false);
        }
    }

    public void RefreshBar()
    {
        if (feTarget?.EntityHealthComp is { } health && fill is not null)
        {
            // Below 2 health the bar reads empty.
            fill.fillAmount = health.MaxHealth == 0 || health.CurrHealth < 2 ? 0f : Math.Clamp(health.CurrHealth / (float)health.MaxHealth, 0f, 1f);
        }
    }

    /// <summary>Hides the bar and frees it for another entity.</summary>
    public void Disable()
    {
        if (feTarget is not null && !feTarget.IsDestroyed)
        {
            feTarget.EntityHealthComp?.iVarrowHealth.Remove(this);
        }
        feTarget = null;
        freed?.Invoke();
        if (!IsDestroyed)
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Told when the bar is free again, so its pool looks from it for the next free one.</summary>
    public Action? freed;
}
