using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The main screen's hero stage: one hero model of each faction stands far from every other
/// stage of the menu, seen by a camera of its own into a picture on the main screen, with a
/// drift of sparks around it; and the top bar's battery indicator with its four pictures.
/// </summary>
public static class MainScreenStage
{
    /// <summary>Far from the showcase's stage at the origin, so neither camera sees the other's model.</summary>
    private static readonly Vector3 Spot = new(400f, 0f, 0f);

    public static void Build(Transform mainPanel, Transform topBar, MainMenuUIManager manager)
    {
        // About the picture's own shape on a 16:9 window, so the hero is not stretched.
        var texture = new RenderTexture(400, 300);
        var picture = UiFactory.Rect("HeroStage", mainPanel, new Vector2(0.03f, 0.655f), new Vector2(0.19f, 0.875f));
        var raw = picture.gameObject.AddComponent<RawImage>();
        raw.texture = texture;
        raw.raycastTarget = false;

        var cameraObject = new GameObject("MainScreenCamera");
        cameraObject.transform.position = Spot + new Vector3(0f, 1.4f, -4f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.17f, 1f);
        camera.targetTexture = texture;
        // The camera draws only while its picture is on the screen.
        picture.gameObject.AddComponent<StageCamera>().view = camera;

        var heroes = FirstHeroOfEachFaction();
        var models = new List<GameObject>();
        foreach (var (hero, faction) in heroes)
        {
            var holder = new GameObject("CharacterMain" + models.Count);
            holder.transform.position = Spot;
            holder.transform.rotation = Geometry.Euler(0f, 20f, 0f);
            PreviewModel.Blocks(holder.transform, GameplayMaps.FactionColor(faction));
            if (hero.prefabModels.Length > 0)
            {
                PreviewModel.Load(holder.transform, hero.prefabModels[0], () => true);
            }
            holder.SetActive(false);
            models.Add(holder);
        }
        manager.characterMain = models.ToArray();

        var sparks = new GameObject("MainMenuParticles");
        sparks.transform.position = Spot + new Vector3(0f, 0.2f, 0f);
        var particles = sparks.AddComponent<ParticleSystem>();
        particles.main.startColor = new Color(1f, 0.82f, 0.35f, 1f);
        particles.main.startSize = 0.12f;
        particles.main.startSpeed = 0.9f;
        particles.main.startLifetime = 2.5f;
        particles.main.loop = true;
        particles.emission.rateOverTime = 14f;
        particles.shape.radius = 1.4f;
        manager.particelMainMenu = [sparks];

        manager.allBatterySpr = [BatteryPicture(1, Red), BatteryPicture(2, Amber), BatteryPicture(3, Green), BatteryPicture(4, Green)];
        var battery = UiFactory.Image(UiFactory.Rect("Battery", topBar, new Vector2(0.64f, 0.3f), new Vector2(0.672f, 0.7f)), Color.white, raycastTarget: false);
        battery.preserveAspect = true;
        manager.batteryImg = [battery];
    }

    private sealed class StageCamera : Behaviour
    {
        public Camera? view;

        protected override void OnEnable() => Enable(true);

        protected override void OnDisable() => Enable(false);

        private void Enable(bool on)
        {
            if (view is not null && IsAlive(view))
            {
                view.enabled = on;
            }
        }
    }

    /// <summary>The first hero of each faction in the game data, in faction order; none when the tables are not there.</summary>
    private static List<(CharacterItemData Hero, int Faction)> FirstHeroOfEachFaction()
    {
        BattleGameData.EnsureLoaded();
        return (GoogleBackend.Ins?.heroesScriptableObject ?? [])
            .Select(h => (Hero: h, Faction: InGameDataCenter.GetFactionIndex(h.armyInfoData.race.ToString())))
            .Where(p => p.Faction >= 0)
            .GroupBy(p => p.Faction).OrderBy(g => g.Key).Select(g => g.First()).ToList();
    }

    private static readonly byte[] Red = [220, 70, 60], Amber = [235, 185, 60], Green = [90, 200, 100];

    /// <summary>A battery drawn in pixels: an outline with its knob and <paramref name="bars"/> of four bars filled.</summary>
    private static Sprite BatteryPicture(int bars, byte[] fill)
    {
        const int width = 40, height = 20;
        var pixels = new byte[width * height * 4];
        void Put(int x, int y, byte r, byte g, byte b)
        {
            int at = (y * width + x) * 4;
            (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (r, g, b, 255);
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width - 4; x++)
            {
                bool edge = x < 2 || x >= width - 6 || y < 2 || y >= height - 2;
                if (edge)
                {
                    Put(x, y, 230, 232, 238);
                }
            }
            if (y is >= 6 and < height - 6)
            {
                for (int x = width - 4; x < width; x++)
                {
                    Put(x, y, 230, 232, 238);
                }
            }
        }
        for (int bar = 0; bar < bars; bar++)
        {
            for (int x = 4 + bar * 7; x < 4 + bar * 7 + 5; x++)
            {
                for (int y = 4; y < height - 4; y++)
                {
                    Put(x, y, fill[0], fill[1], fill[2]);
                }
            }
        }
        var texture = Texture2D.FromPixels(pixels, width, height);
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f));
    }
}
