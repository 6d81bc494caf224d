using System.Globalization;
using System.Numerics;
using Fivefold;
using Fivefold.Engine.Desktop;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Scenes;
using Fivefold.Engine.Storage;
using Fivefold.Engine.Timing;
using Varrow;

// One cast of a skill family in the offline battle's window: a caster of the first team and five
// units of the other stand in the middle of the field under a close camera; the caster casts the
// first shipped skill of the family, and the window is saved a moment later. With --fight the
// caster also attacks the nearest of them, for the families whose effect rides its hits; with
// --close it stands right before them; with --flier they fly; with --hurt they stand at a
// quarter of their health; with --carrier the caster is the hero of the tables that carries the
// skill (its reach and stats, for the casts that ask the caster's attack); with --building no caster
// is made: the targets stand before the first team's champion building, within reach of the
// passive skills (the turrets) it was set up with, while the guard towers hold their fire.
// With --book the local player's spell book casts the family's spell at the first target's point.
// Usage: Fivefold.SkillScene --family NAME --screenshot PATH [--after SECONDS] [--fight] [--close] [--flier] [--hurt] [--carrier] [--building] [--book]
string family = "", screenshot = "skill.png";
float after = 0.4f;
var flags = new HashSet<string>();
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] is "--fight" or "--close" or "--flier" or "--hurt" or "--carrier" or "--building" or "--book")
    {
        flags.Add(args[i][2..]);
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"option '{args[i]}' needs a value");
        return 2;
    }
    switch (args[i])
    {
        case "--family": family = args[i + 1]; break;
        case "--screenshot": screenshot = Path.GetFullPath(args[i + 1]); break;
        case "--after": after = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'");
            return 2;
    }
}
if (!DisplayProbe.HasDisplay(out string reason))
{
    Console.Error.WriteLine(reason);
    return 3;
}
string profileFolder = Path.Combine(Path.GetTempPath(), $"fivefold-skill-scene-{Environment.ProcessId}");
Directory.CreateDirectory(profileFolder);
Application.persistentDataPath = profileFolder;
using var loop = new EngineLoop();
GameContent.Start(new Fivefold.Services.Host.Content.ContentHost(Path.Combine(Application.dataPath, "content")));
PlayerPrefs.Open(Path.Combine(profileFolder, "prefs.json"));
GameScenes.RegisterAll();
var match = EditorMatchOptions.Parse(["--mode", "1v1", "--all-ai", "--seed", "7", "--wave-seconds", "600"], out string? problem);
if (problem is not null)
{
    Console.Error.WriteLine(problem);
    return 2;
}
EditorMatch.Begin(match, TextWriter.Null);

var host = new DesktopHost(loop, new DesktopOptions { Title = "Fivefold skill scene", ScreenshotPath = screenshot });
int stagedAt = -1;
float castAt = -1f;
string outcome = "not staged";
string? volleys = null;
host.BeforeStep = frame =>
{
    if (stagedAt < 0 && frame > 20 && InGameUtility.Ins is { isPlayerPreparationDone: true } && GoogleBackend.Ins is { } tables)
    {
        outcome = Stage.Build(family, tables, flags);
        stagedAt = frame;
    }
    else if (stagedAt >= 0 && frame == stagedAt + 10)
    {
        Stage.Cast(family, flags.Contains("book"));
        castAt = Time.time;
    }
    else if (castAt >= 0f && Time.time - castAt >= after)
    {
        if (flags.Contains("building"))
            volleys = string.Join(", ", Component.FindObjectsOfType<DefaultBurstProjectileSkill>().Select(t => t.GetType().Name + " " + t.volleysEnded + (t.IsFiring ? " firing" : "")));
        loop.RequestQuit();
    }
    else if (frame > 60 * 120)
        loop.RequestQuit();
};
int code = host.Run();
Console.WriteLine($"skill scene {family}: {outcome}, cast {(castAt >= 0f ? "made" : "not made")}");
if (volleys is not null)
    Console.WriteLine("volleys ended: " + volleys);
return code;

/// <summary>The caster and its targets in the middle of the field.</summary>
internal static class Stage
{
    private static ArmyBase? caster;
    private static ArmyBase? target;

    public static string Build(string family, GoogleBackend tables, IReadOnlySet<string> flags)
    {
        var skill = tables.skillsScriptableObject.Concat(tables.skillTreeScriptableObject).FirstOrDefault(s => s.effectorName == family);
        if (skill is null || InGameUtility.Ins?.gameManager is not { } battle || InGameUtility.Ins.spawnableHeroPrefab is not { } template)
            return "no skill " + family;
        if (battle.CamMgr is { } controller)
            controller.enabled = false;
        if (Fivefold.Engine.Rendering.Camera.main is { } camera)
        {
            camera.transform.position = new Vector3(0f, 16f, -15f);
            camera.transform.rotation = Geometry.LookRotation(new Vector3(0f, 0f, 3f) - camera.transform.position, Geometry.Up);
        }
        int perTeam = InGameDataCenter.maxPlayerPerTeam;
        bool fight = flags.Contains("fight");
        var origin = Vector3.Zero;
        if (flags.Contains("building"))
        {
            // The building's turrets are set up with it: the scene only brings the enemies in reach.
            if (ChampionBuilding.ForTeam(0) is not { } house)
                return "no champion building";
            var forward = Vector3.Transform(Vector3.UnitZ, house.transform.rotation);
            origin = house.transform.position + forward * 4f;
            // The guard towers hold their fire, so every shot and number in the picture is a turret's.
            foreach (var tower in InGameUtility.Ins!.turrets)
            {
                if (tower.AttackComp is { } guard)
                    guard.enabled = false;
            }
            if (Fivefold.Engine.Rendering.Camera.main is { } view)
            {
                // From the building's open side, so the guard tower beside it hides neither the roof nor the targets.
                var right = Vector3.Transform(Vector3.UnitX, house.transform.rotation);
                var middle = house.transform.position + forward * 7f;
                view.transform.position = middle - right * 16f + new Vector3(0f, 11f, 0f);
                view.transform.rotation = Geometry.LookRotation(middle + new Vector3(0f, 2f, 0f) - view.transform.position, Geometry.Up);
            }
        }
        else
        {
            int carrier = flags.Contains("carrier") ? tables.heroesScriptableObject.FindIndex(h => h.armyInfoData.skillInfo.Any(s => s?.effectorName == family)) : -1;
            caster = Place(battle, template, 0, new Vector3(0f, 0f, flags.Contains("close") ? 2f : -4f), skill, fight, Math.Max(carrier, 0));
        }
        var points = new[] { new Vector3(0f, 0f, 4f), new Vector3(-3f, 0f, 5f), new Vector3(3f, 0f, 5f), new Vector3(-1.5f, 0f, 7f), new Vector3(1.5f, 0f, 8f) };
        foreach (var p in points)
        {
            var unit = Place(battle, template, perTeam, origin + p, null, false);
            if (flags.Contains("flier") && unit is ArmyUnit flier)
                flier.SetToFly(true);
            if (flags.Contains("hurt") && unit.FactionEntity?.EntityHealthComp is { } health)
                health.CurrHealth = health.MaxHealth / 4;
            target ??= unit;
        }
        return "staged " + skill;
    }

    private static ArmyBase Place(GameManager battle, Unit template, int faction, Vector3 at, SkillInfo? skill, bool fight, int heroId = 0)
    {
        var unit = battle.UnitMgr!.CreateUnitLocal(template, faction, null, false, false, heroId, 1, at, Quaternion.Identity, at)!;
        var army = unit.ArmyBase!;
        if (skill is not null)
        {
            var definition = army.itemData!;
            army.itemData = new CharacterItemData
            {
                characterName = definition.characterName,
                armyInfoData = new ArmyInfoData { displayName = definition.armyInfoData.displayName, race = definition.armyInfoData.race, stats = definition.armyInfoData.stats, skillInfo = [skill] },
            };
            army.skillUnit!.useAutoCast = false;
            army.SetupHero(-1);
        }
        // The scene holds still: nobody walks or fights but the cast (and the caster, when it fights).
        if (unit.AttackComp is { } attack && !fight)
            attack.enabled = false;
        if (unit.MovementComp is { } movement && !fight)
            movement.enabled = false;
        if (army.skillUnit is { } skills && skill is null)
            skills.useAutoCast = false;
        return army;
    }

    public static void Cast(string family, bool fromBook)
    {
        // With --book the local player's spell book casts it, at the first target's point.
        if (fromBook && InGameUtility.Ins?.VxFactionData?.spellBookEntity?.skillUnit is { } book && target is not null)
        {
            int spell = book.skills.FindIndex(s => s?.effectorName == family);
            if (spell >= 0 && book.CastSkill(spell, false) && book.isGettingTarget)
                book.OnTargetGet(target.transform.position);
            return;
        }
        if (caster?.skillUnit is not { } skills || target is null)
            return;
        skills.skillCooldown[0] = 0f;
        var point = target.transform.position;
        skills.CastSkillDirect(0, target.FactionEntity, point);
    }
}
