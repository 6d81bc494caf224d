using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.ContentGen;
using Fivefold.Engine.Content;
using Fivefold.Engine.Rendering;

// Makes the game's models, pictures and sounds from code and writes them into the content packs
// under data/content, with the catalogue's sizes and hashes brought up to date.
string repo = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
string sheets = Path.Combine(repo, "data", "sheets");
string content = Path.Combine(repo, "data", "content");
string packs = Path.Combine(content, "packs");
if (!Directory.Exists(sheets) || !Directory.Exists(packs))
{
    Console.Error.WriteLine($"content generator: no data/sheets and data/content/packs under {repo}");
    return 2;
}

var heroes = PackFile.Read(Path.Combine(packs, "heroes.pack"));
var buildings = PackFile.Read(Path.Combine(packs, "building.pack"));
var gameplay = PackFile.Read(Path.Combine(packs, "gameplayui.pack"));
var menu = PackFile.Read(Path.Combine(packs, "mainmenu.pack"));
// The pictures of each unit and skin: name, size in pixels, portrait (upper half) or whole, turn.
(string name, int size, bool portrait, float turn)[] Pictures =
[
    ("thumb", 64, false, 30f),
    ("card", 128, false, 30f),
    ("avatar", 96, true, 25f),
    ("select", 160, true, 25f),
    ("preview", 256, false, 20f),
];
// Units stand a third taller than the block they replace, so a crowd still reads at the battle camera's height.
const float UnitScale = 1.3f;
// Avatar pictures are as large as the menu's profile frame asks.
const int AvatarsPerFaction = 6, AvatarSize = 128;
int models = 0, icons = 0;
// The heroes' first skins in table order, for the players' avatars.
var heroLooks = new List<(Faction faction, SkinnedModel model, Vector3 tile, bool bust)>();
// Every hero's first skin in table order, for the loading screens' armies.
var armies = new List<(Faction faction, SkinnedModel model, bool flies)>();

// Units, heroes, champions and summoned units: one model per skin and its pictures.
foreach (var (table, scale) in new[] { ("Heroes", UnitScale), ("Champion", UnitScale * 1.5f), ("Spawnable", UnitScale * 0.8f) })
{
    foreach (var row in Rows(table))
    {
        string asset = Text(row, "Asset");
        var faction = Faction.Of(Text(row, "Race"));
        string roles = Text(row, "Role");
        var kind = UnitDesigns.KindOf(Text(row, "ArmyPlace"), roles);
        int skins = int.TryParse(Text(row, "Skins"), out int n) && n > 0 ? n : 1;
        for (int skin = 0; skin < skins; skin++)
        {
            string key = $"models/{asset}/{skin}";
            var glb = UnitDesigns.Build(key, faction, kind, roles, scale, skin).ToGlb();
            heroes.Model(key, glb, fit: false);
            models++;
            if (skin == 0)
            {
                heroes.Same($"models/{asset}", "model", key);
            }
            // The unit's pictures in its skin's colours: icons of the whole unit, portraits of its
            // upper half (a flyer is shown whole), and a large preview.
            var model = GltfModel.Load(glb, key);
            var look = UnitDesigns.SkinLook(faction, skin);
            var tile = look.Main * 0.6f + look.Second * 0.4f;
            bool bust = kind != UnitKind.Air;
            if (table == "Heroes" && skin == 0)
            {
                heroLooks.Add((faction, model, tile, bust));
                armies.Add((faction, model, kind == UnitKind.Air));
            }
            foreach (var (picture, size, portrait, turn) in Pictures)
            {
                string at = $"sprites/{asset}/{picture}/{skin}";
                heroes.Sprite(at, Png.Encode(IconRenderer.Render(model, size, tile, turn, portrait && bust), size, size), size);
                icons++;
                if (skin == 0)
                {
                    heroes.Same($"sprites/{asset}/{picture}", "sprite", at);
                }
            }
        }
        foreach (var cue in new[] { "drop", "skill", "war" })
        {
            gameplay.Same($"sfx/{asset}/{cue}", "sound", cue);
        }
    }
}

// The players' avatars: busts of each faction's heroes, six to a faction in the factions' order.
int avatar = 0;
foreach (var f in Faction.All)
{
    // Walkers only: a flyer's picture shows it whole and small, not as a face.
    var own = heroLooks.Where(h => h.faction == f && h.bust).ToList();
    // Heroes of one body and weapon show the same bust: each avatar takes the next hero that looks new.
    var drawn = new HashSet<string>(StringComparer.Ordinal);
    foreach (var (_, model, tile, bust) in own)
    {
        var png = Png.Encode(IconRenderer.Render(model, AvatarSize, tile, 25f, bust), AvatarSize, AvatarSize);
        if (drawn.Count == AvatarsPerFaction || !drawn.Add(Convert.ToHexString(SHA256.HashData(png))))
        {
            continue;
        }
        avatar++;
        menu.Sprite($"avatar_{avatar:00}", png, AvatarSize);
        icons++;
    }
}

// The skills' and spells' icons, one for every icon key the skill sheets name, in the pictures'
// pack: the menu's spell choice and the battle's skill buttons, spell book and buffs load them by key.
var owners = new Dictionary<int, string>();
foreach (var table in new[] { "Heroes", "Champion" })
{
    foreach (var row in Rows(table))
    {
        if (row["Skills"] is JsonObject skills)
        {
            foreach (var (_, id) in skills)
            {
                if (id is JsonValue value && value.TryGetValue(out int skillId))
                {
                    owners.TryAdd(skillId, Text(row, "Race"));
                }
            }
        }
    }
}
var painted = new HashSet<string>(StringComparer.Ordinal);
foreach (var table in new[] { "SpellBook", "Skills" })
{
    foreach (var row in Rows(table))
    {
        string key = Text(row, "Icon");
        if (key.Length == 0 || !painted.Add(key))
        {
            continue;
        }
        var rule = row["CastRule"] as JsonObject;
        string skillType = rule?["skillType"]?.GetValue<string>() ?? "";
        string name = Text(row, "Name");
        // Spells belong to no faction: their colour comes from their element alone.
        string? faction = table == "Skills" && int.TryParse(Text(row, "Skill_ID"), out int sid) ? owners.GetValueOrDefault(sid) : null;
        var glyph = SkillIcons.GlyphOf(key, name, skillType, rule?["castType"]?.GetValue<string>() ?? "", Text(row, "TargetType"));
        var rgba = SkillIcons.Render(glyph, SkillIcons.ColourOf(key, name, faction), skillType == "Passive");
        heroes.Sprite(key, Png.Encode(rgba, SkillIcons.Size, SkillIcons.Size), SkillIcons.Size);
        icons++;
    }
}

// Buildings of the map, one look per map style, and the factions' own building records.
string[] mapBuildings = ["Building_Core", "Building_GuardTower", "Building_Champion", "Building_AntiAirTower", "Building_GoldMine", "Building_CoinTeam"];
foreach (var asset in mapBuildings)
{
    for (int style = 0; style < Faction.All.Length; style++)
    {
        var f = Faction.All[style];
        string key = $"models/{asset}/{style}";
        var spec = asset switch
        {
            "Building_Core" => BuildingDesigns.Core(key, f),
            "Building_GuardTower" => BuildingDesigns.Tower(key, f),
            "Building_AntiAirTower" => BuildingDesigns.Tower(key, f, antiAir: true),
            "Building_Champion" => BuildingDesigns.ChampionHall(key, f),
            _ => BuildingDesigns.GoldMine(key, f, 3),
        };
        buildings.Model(key, spec.ToGlb(), fit: true);
        models++;
    }
    buildings.Same($"models/{asset}", "model", $"models/{asset}/0");
}
foreach (var f in Faction.All)
{
    for (int level = 1; level <= 5; level++)
    {
        buildings.Model($"goldmine_{f.Key}_{level}", BuildingDesigns.GoldMine($"goldmine_{f.Key}_{level}", f, level).ToGlb(), fit: true);
    }
    for (int skin = 0; skin < 3; skin++)
    {
        buildings.Model($"platform_{f.Key}_{skin}", BuildingDesigns.Platform($"platform_{f.Key}_{skin}", f, skin).ToGlb(), fit: false);
    }
    buildings.Model($"tower_{f.Key}", BuildingDesigns.FactionTower($"tower_{f.Key}", f).ToGlb(), fit: false);
    models += 9;
}

// The loading screens, one a faction in the factions' order: its army before its keep and towers.
// Walkers by their places in each faction's table: the legend in the middle of the front row,
// the large war machine in the back row.
int[] frontAndBack = [3, 0, 8, 1, 2, 5, 9, 6, 4];
for (int i = 0; i < Faction.All.Length; i++)
{
    var f = Faction.All[i];
    var walkers = armies.Where(a => a.faction == f && !a.flies).Select(a => a.model).ToList();
    var flyers = armies.Where(a => a.faction == f && a.flies).Select(a => a.model).ToList();
    var keep = GltfModel.Load(BuildingDesigns.Core($"loading/keep/{f.Key}", f).ToGlb(), $"loading/keep/{f.Key}");
    var tower = GltfModel.Load(BuildingDesigns.Tower($"loading/tower/{f.Key}", f).ToGlb(), $"loading/tower/{f.Key}");
    var chosen = frontAndBack.Where(n => n < walkers.Count).Select(n => walkers[n]).ToList();
    var rgba = LoadingScreens.Draw(f, i, keep, tower, chosen, flyers.Count > 3 ? [flyers[0], flyers[3]] : flyers);
    menu.Sprite($"loading_screen_{i + 1:00}", Png.Encode(rgba, LoadingScreens.Width, LoadingScreens.Height), LoadingScreens.Width, LoadingScreens.Height);
    icons++;
}

// The shots units, turrets and skills fire.
foreach (var shot in ShotDesigns.Names)
{
    gameplay.Model($"models/projectiles/{shot}", ShotDesigns.Build($"models/projectiles/{shot}", shot).ToGlb(), fit: false);
    models++;
}

// The skills' effects, one model per shape of effect.
foreach (var effect in EffectDesigns.Names)
{
    gameplay.Model($"models/effects/{effect}", EffectDesigns.Build($"models/effects/{effect}", effect).ToGlb(), fit: false);
    models++;
}

// The HUD's faction pictures: the faction band, the selected card's mark and the spell slots' faces.
for (int faction = 0; faction < FactionSkins.Names.Length; faction++)
{
    gameplay.Sprite("hud_faction_" + FactionSkins.Names[faction], Png.Encode(FactionSkins.Draw(faction), FactionSkins.Size, FactionSkins.Size), FactionSkins.Size);
    icons++;
}

// Sounds: the effects in the battle's pack, a music loop for the menu and one for the battle.
int sounds = 0;
foreach (var (name, samples) in Synth.Effects())
{
    gameplay.Sound(name, Synth.Wav(samples));
    sounds++;
}
gameplay.Sound("music_battle", Synth.Wav(Synth.Music(battle: true), Synth.MusicRate), loop: true);
menu.Sound("music_menu", Synth.Wav(Synth.Music(battle: false), Synth.MusicRate), loop: true);
sounds += 2;

var written = new Dictionary<string, byte[]>
{
    ["heroes.pack"] = heroes.ToBytes(),
    ["building.pack"] = buildings.ToBytes(),
    ["gameplayui.pack"] = gameplay.ToBytes(),
    ["mainmenu.pack"] = menu.ToBytes(),
};
foreach (var (file, bytes) in written)
{
    File.WriteAllBytes(Path.Combine(packs, file), bytes);
}

// The catalogue lists every pack's size and hash: the content client refuses a pack that differs.
string catalogPath = Path.Combine(content, "catalog.json");
var catalog = JsonNode.Parse(File.ReadAllText(catalogPath))!.AsObject();
foreach (var pack in catalog["packs"]!.AsArray())
{
    string file = pack!["file"]!.GetValue<string>();
    var bytes = File.ReadAllBytes(Path.Combine(packs, file));
    pack["size"] = bytes.Length;
    pack["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes));
}
File.WriteAllText(catalogPath, catalog.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
Console.WriteLine($"content generator: {models} models, {icons} icons, {sounds} sounds; packs {string.Join(", ", written.Select(w => $"{w.Key} {w.Value.Length / 1024} KB"))}");
return 0;

IEnumerable<JsonObject> Rows(string table) =>
    JsonNode.Parse(File.ReadAllText(Path.Combine(sheets, table + ".json")))!.AsArray().OfType<JsonObject>();

static string Text(JsonObject row, string column) => row[column] switch
{
    null => "",
    JsonValue v when v.TryGetValue(out string? s) => s ?? "",
    var other => other.ToJsonString(),
};
