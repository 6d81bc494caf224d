using System.Globalization;
using System.Text;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A scripted player for the window's battle: it opens the shop, taps the first unit card a few
/// times, taps a placed unit and upgrades it, then watches the waves. It acts only through the
/// pointer, as a person does, and reports what the last frame should show.
/// </summary>
public sealed class BattleScript
{
    public const int PurchasesWanted = 5;

    /// <summary>The scripted battle's wave duration: short, so the first waves fight soon.</summary>
    public const float WaveSeconds = 6f;

    private readonly InputDeviceState device;
    private Vector2? pressAt;
    private int pressFrames;
    private int purchasesTapped;
    private float nextTap = 1f;
    private bool unitTapped;
    private bool upgradeTapped;
    private bool watching;
    private int holdFrames = 2;

    private int unitsFallen;

    private readonly bool acting = true;

    public BattleScript(InputDeviceState device)
    {
        this.device = device;
        CustomEvents.UnitDead += _ => unitsFallen++;
    }

    private BattleScript(InputDeviceState device, bool acting) : this(device)
    {
        this.acting = acting;
    }

    /// <summary>A script that only reports: the person (or a test) at the window plays.</summary>
    public static BattleScript Watching(InputDeviceState device) => new(device, false);

    /// <summary>Whether the script plays by itself; a watching one only reports.</summary>
    public bool IsActing => acting;

    public List<string> Log { get; } = new();

    private static BattleHud? Ui => BattleWindowSceneBuilder.CurrentHud;

    /// <summary>Runs before each frame: holds a pressed pointer for two frames, then lifts it.</summary>
    public void Step()
    {
        if (!acting)
        {
            return;
        }
        if (pressAt is { } at)
        {
            device.PointerPosition = at;
            pressFrames++;
            device.MouseButtons[0] = pressFrames <= holdFrames;
            if (pressFrames > holdFrames + 1)
            {
                pressAt = null;
            }
            return;
        }
        if (Ui is not { } ui || GameplayUIManager.Ins is not { } hud || GameManager.GameState != GameState.running)
        {
            return;
        }
        float t = Time.time;
        if (t < 0.5f)
        {
            return;
        }
        if (!hud.isShopOn)
        {
            Tap("shop", HudWidgets.Centre(ui.ShopButton));
            return;
        }
        if (purchasesTapped < PurchasesWanted && ui.Cards.Count > 0)
        {
            if (t >= nextTap)
            {
                nextTap = t + 0.5f;
                purchasesTapped++;
                Tap("card", HudWidgets.Centre(ui.Cards[0]));
            }
            return;
        }
        if (!unitTapped && t >= nextTap && hud.LocalGridUnits().FirstOrDefault() is { } unit && Camera.main is { } cam)
        {
            unitTapped = true;
            var screen = cam.WorldToScreenPoint(unit.transform.position + new Vector3(0f, 0.5f, 0f));
            Tap("unit", new Vector2(screen.X, screen.Y));
            nextTap = t + 0.5f;
            return;
        }
        if (unitTapped && !upgradeTapped && t >= nextTap)
        {
            upgradeTapped = true;
            if (hud.isUnitDetailOpen)
            {
                Tap("upgrade", HudWidgets.Centre(ui.UpgradeButton));
            }
            else
            {
                Log.Add("the unit detail did not open");
            }
            nextTap = t + 0.5f;
            return;
        }
        if (upgradeTapped && !watching && t >= nextTap && InGameUtility.Ins?.waveManager.localSlotsPassed >= 1)
        {
            // Held on the minimap beyond the middle of the field, the camera shows the armies at
            // the enemy cores and the enemy grid behind them, which no core hides.
            watching = true;
            var map = ui.MinimapArea.GetScreenRect();
            Tap("minimap", new Vector2(map.x + map.width / 2f, map.y + map.height * 0.6f), 20);
        }
    }

    private void Tap(string what, Vector2 at, int hold = 2)
    {
        holdFrames = hold;
        Log.Add(string.Format(CultureInfo.InvariantCulture, "tap {0} {1:F0} {2:F0} at {3:F2}s", what, at.X, at.Y, Time.time));
        pressAt = at;
        pressFrames = 0;
        device.PointerPosition = at;
        device.MouseButtons[0] = true;
        pressFrames = 1;
    }

    /// <summary>The match state and where the last frame should show what, in window pixels from the top left.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        var hud = GameplayUIManager.Ins;
        var game = InGameUtility.Ins?.gameManager;
        int height = Screen.height;
        text.AppendLine($"state {GameManager.GameState}");
        text.AppendLine($"taps {purchasesTapped}");
        text.AppendLine($"grid {hud?.unitOnGridCount ?? -1}");
        text.AppendLine($"gold {hud?.goldTxt}");
        text.AppendLine($"shop {(hud?.isShopOn == true ? 1 : 0)}");
        if (InGameUtility.Ins is { } director)
        {
            text.AppendLine($"waves {director.waveManager.localSlotsPassed}");
            text.AppendLine($"director-waves {director.waveManager.curWaveCount} started {director.waveManager.hasStarted} setup {director.isSetupDone} prep {director.isPlayerPreparationDone}");
            text.AppendLine($"kills {director.unitKilledCount}");
            text.AppendLine($"losses {director.unitDeadCount}");
        }
        var living = game?.UnitMgr?.GetAllUnits().Where(u => !u.IsDestroyed && !u.EntityHealthComp.IsDead()).ToList() ?? [];
        text.AppendLine($"units {living.Count}");
        text.AppendLine($"fallen {unitsFallen}");
        text.AppendLine($"hurt {living.Count(u => u.EntityHealthComp.CurrHealth < u.EntityHealthComp.MaxHealth)}");
        text.AppendLine($"defined {living.Count(u => u.ArmyBase?.itemData is not null)}");
        if (hud?.unitShopsItem.FirstOrDefault()?.cid is { } first)
        {
            text.AppendLine($"card {first.characterName} {first.price.FirstOrDefault()}");
        }
        text.AppendLine($"blue {hud?.teamUnitsCount[0] ?? 0}");
        text.AppendLine($"red {hud?.teamUnitsCount[1] ?? 0}");
        text.AppendLine($"upgraded {(hud?.LocalGridUnits().Concat(GameManager.PlayerFaction?.FactionMgr?.GetUnits() ?? []).Any(u => u.ArmyBase?.level > 1) == true ? 1 : 0)}");
        foreach (var line in Log)
        {
            text.AppendLine("log " + line);
        }
        void Probe(string name, Vector2 at, string expect) =>
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "probe {0} {1:F0} {2:F0} {3}", name, at.X, height - at.Y, expect));
        if (Ui is { } ui)
        {
            Probe("shop-panel", new Vector2(700f, 125f), "panel");
            // Between the pause button and the wave clock the bar shows bare.
            Probe("top-bar", new Vector2(1000f, 700f), "panel");
            if (ui.Cards.Count > 0 && ui.Cards[0].gameObject.activeInHierarchy)
            {
                var card = RectTransform.Of(ui.Cards[0].gameObject).GetScreenRect();
                // A card the gold left cannot pay for is drawn dimmed.
                bool affordable = hud is not null && hud.unitShopsItem.Count > 0 && int.TryParse(hud.goldTxt, out int gold) && gold >= hud.unitShopsItem[0].price;
                Probe("unit-card", new Vector2(card.x + 6f, card.y + card.height * 0.5f), affordable ? "orange" : "darkorange");
            }
        }
        if (Camera.main is { } cam && game?.UnitMgr is { } units)
        {
            // Below the top bar, left of the minimap, above the shop panel, and not under the announcement.
            foreach (int team in new[] { 0, 1 })
            {
                var unit = units.GetAllUnits()
                    .Where(u => !u.IsDestroyed && !u.EntityHealthComp.IsDead() && u.FactionTeamId == team)
                    .Select(u => (u, s: cam.WorldToScreenPoint(u.transform.position + new Vector3(0f, 0.3f, 0f))))
                    .FirstOrDefault(p => p.s.Z > 0 && p.s.X > 20 && p.s.X < Screen.width - 260 && p.s.Y > 150 && p.s.Y < height - 60
                        && !Covered(p.s)
                        && !InMelee(p.u, units.GetAllUnits())
                        && InSight(cam, p.u));
                if (unit.u is not null)
                {
                    Probe(team == 0 ? "blue-unit" : "red-unit", new Vector2(unit.s.X, unit.s.Y), team == 0 ? "blue" : "red");
                }
            }
        }
        return text.ToString();
    }

    /// <summary>Under the announcement, the task panel while it shows orders, or a team strip.</summary>
    private static bool Covered(Vector3 screen)
    {
        var over = new List<GameObject>();
        if (GameplayUIManager.Ins is { } hud)
        {
            if (hud.announcementHUDObj is { activeInHierarchy: true } banner)
            {
                over.Add(banner);
            }
            over.AddRange(hud.teamUnitsCardHUDItemContent.OfType<Transform>().Select(t => t.gameObject));
        }
        if (BattleWindowSceneBuilder.CurrentHud?.TaskPanel?.back is { enabled: true, gameObject.activeInHierarchy: true } panel)
        {
            over.Add(panel.gameObject);
        }
        return over.Any(o =>
        {
            var r = RectTransform.Of(o).GetScreenRect();
            return screen.X > r.x - 8f && screen.X < r.x + r.width + 8f && screen.Y > r.y - 8f && screen.Y < r.y + r.height + 8f;
        });
    }

    /// <summary>A unit standing behind a core or another unit is not drawn where it is probed.</summary>
    /// <summary>A unit locked in melee may be drawn behind its foe, so its colour cannot be told there.</summary>
    private static bool InMelee(Unit unit, IEnumerable<Unit> all) =>
        all.Any(other => other.FactionTeamId != unit.FactionTeamId && !other.IsDestroyed && !other.EntityHealthComp.IsDead()
            && Vector3.Distance(other.transform.position, unit.transform.position) < 2f);

    private static bool InSight(Camera cam, Unit unit)
    {
        var from = cam.transform.position;
        var to = unit.transform.position + new Vector3(0f, 0.3f, 0f);
        float distance = Vector3.Distance(from, to);
        return !Fivefold.Engine.Physics.Physics.RaycastAll(from, Vector3.Normalize(to - from), distance, Fivefold.Engine.Physics.Physics.DefaultRaycastLayers,
                Fivefold.Engine.Physics.QueryTriggerInteraction.Collide)
            .Any(hit => hit.distance < distance - 1.5f && hit.collider is { } c && !c.transform.IsChildOf(unit.transform) && c.gameObject.name != "Ground");
    }
}
