/*
 * Builds a ModelSpec of bones, coloured parts and keyframed clips for one unit. Build applies the
 * skin's colour swap, then hands over to Air for flyers or to Walker for the rest, where Headgear
 * dresses the head by the faction's style. KindOf works out a kind that Build can take. Both
 * frames add bones before the parts and clips that refer to them by the index AddBone returns, and
 * both define the same eight clip names. In the coordinates y is up and z points to the front.
 */
using System.Numerics;

namespace Fivefold.ContentGen;

/// <summary>What a unit does on the field, which decides its outline.</summary>
public enum UnitKind
{
    /// <summary>
    /// The enum's zero value, and what KindOf falls back to.
    /// </summary>
    Melee,
    Ranged,
    Air,
    Support,
}

/// <summary>
/// The low-poly models of units: one humanoid frame dressed by kind (a blade, a gun or a staff, a
/// banner for support) and by faction (colours and headgear), a winged frame for air units, with
/// their clips. Tanks are broader, assassins slighter, champions tall.
/// </summary>
public static class UnitDesigns
{
    /// <summary>
    /// The order settles overlaps. Place comes first, so a flyer is Air whatever its roles. Support
    /// counts anywhere in the roles text, Marksman and Mage only at its start: "Mage Support" gives
    /// Support, "Mage Tank" gives Ranged and "Tank Mage" gives Melee. Empty roles give Melee too,
    /// unless the place is Air.
    /// </summary>
    public static UnitKind KindOf(string place, string roles) =>
        place == "Air" ? UnitKind.Air
        : roles.Contains("Support") ? UnitKind.Support
        : roles.StartsWith("Marksman") || roles.StartsWith("Mage") ? UnitKind.Ranged
        : UnitKind.Melee;

    /// <summary>The colours a skin wears: odd skins swap the faction's second and trim colours.</summary>
    public static Faction SkinLook(Faction faction, int skin) =>
        skin % 2 == 1 ? faction with { Second = faction.Trim, Trim = faction.Second } : faction;

    /// <summary>A unit's model in the colours of its skin.</summary>
    public static ModelSpec Build(string key, Faction faction, UnitKind kind, string roles, float scale, int skin)
    {
        // Done before any part is made, so the frame and the headgear both take the swapped
        // colours. The swap works on a copy and leaves the caller's faction alone. Skins 0 and 2
        // come out alike, as do 1 and 3.
        faction = SkinLook(faction, skin);
        // Only Air is told apart here. Walker handles the other three kinds by its choice of gear
        // and Attack clip.
        return kind == UnitKind.Air ? Air(key, faction, roles, scale) : Walker(key, faction, kind, roles, scale);
    }

    private static ModelSpec Walker(string key, Faction f, UnitKind kind, string roles, float s)
    {
        // These flags look at the first role only and are separate from kind: a unit whose roles
        // start with Tank but include Support gets the broad frame with the support gear, not the
        // shield.
        bool tank = roles.StartsWith("Tank");
        bool assassin = roles.StartsWith("Assassin");
        bool mage = roles.StartsWith("Mage");
        // Stretches x alone. A tank's shoulder at 0.42 moves out to 0.546, while heights and
        // depths stay the same.
        float wide = tank ? 1.3f : assassin ? 0.85f : 1f;
        var m = new ModelSpec(key);
        // P places a point and H gives a size, though both do the same sum here. Sizes are
        // measured from the centre outwards: a leg centred at y 0.5 with size 0.5 reaches from the
        // ground to the hip at 1.0.
        Vector3 P(float x, float y, float z) => new Vector3(x * wide, y, z) * s;
        Vector3 H(float x, float y, float z) => new Vector3(x * wide, y, z) * s;
        // Bone positions are in model space, not relative to the parent: the arm bones sit at y
        // 1.6, the top of arm boxes that span 1.0 to 1.6. A parent has to be added before its
        // children, which need its index.
        int root = m.AddBone("root", -1, Vector3.Zero);
        int body = m.AddBone("body", root, P(0, 1.0f, 0));
        int head = m.AddBone("head", body, P(0, 1.7f, 0));
        int armL = m.AddBone("armL", body, P(-0.42f, 1.6f, 0));
        int armR = m.AddBone("armR", body, P(0.42f, 1.6f, 0));
        // The legs hang from the root, not the body, so the body's bob and sway leave the feet in
        // place.
        int legL = m.AddBone("legL", root, P(-0.17f, 1.0f, 0));
        int legR = m.AddBone("legR", root, P(0.17f, 1.0f, 0));

        m.Add(new Part(PartShape.Box, legL, P(-0.17f, 0.5f, 0), H(0.12f, 0.5f, 0.14f), f.Second));
        m.Add(new Part(PartShape.Box, legR, P(0.17f, 0.5f, 0), H(0.12f, 0.5f, 0.14f), f.Second));
        // Boots in the team's colour: seen from every side, and where the eye looks for a unit's side in a crowd.
        m.Add(new Part(PartShape.Box, legL, P(-0.17f, 0.12f, 0.02f), H(0.135f, 0.12f, 0.17f), Vector3.One, Team: true));
        // Each boot is a little larger than the leg (0.135 against 0.12 in x), so it encloses the
        // leg and their side faces don't coincide. Team parts pass Vector3.One instead of a
        // faction colour, so the skin swap doesn't touch them.
        m.Add(new Part(PartShape.Box, legR, P(0.17f, 0.12f, 0.02f), H(0.135f, 0.12f, 0.17f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Wedge, body, P(0, 1.3f, 0), H(0.3f, 0.34f, 0.2f), f.Main, Taper: 1.15f));
        // The team's colours: a tabard on the chest and the back and the shoulder plates. A side
        // marching away from the camera is seen from behind, so the back carries it too.
        m.Add(new Part(PartShape.Box, body, P(0, 1.2f, 0.21f), H(0.2f, 0.24f, 0.025f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Box, body, P(0, 1.25f, -0.21f), H(0.22f, 0.3f, 0.025f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Box, body, P(-0.43f, 1.63f, 0), H(0.14f, 0.07f, 0.15f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Box, body, P(0.43f, 1.63f, 0), H(0.14f, 0.07f, 0.15f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Box, armL, P(-0.43f, 1.3f, 0), H(0.09f, 0.3f, 0.09f), f.Main));
        m.Add(new Part(PartShape.Box, armR, P(0.43f, 1.3f, 0), H(0.09f, 0.3f, 0.09f), f.Main));
        // The head and eye sizes skip the width factor, so tanks and assassins keep a head of
        // normal proportions. Only the spacing of the eyes goes through P.
        m.Add(new Part(PartShape.Box, head, P(0, 1.88f, 0), new Vector3(0.17f, 0.17f, 0.17f) * s, f.Skin));
        m.Add(new Part(PartShape.Box, head, P(-0.07f, 1.9f, 0.17f), new Vector3(0.035f, 0.03f, 0.01f) * s, f.Eye));
        m.Add(new Part(PartShape.Box, head, P(0.07f, 1.9f, 0.17f), new Vector3(0.035f, 0.03f, 0.01f) * s, f.Eye));
        Headgear(m, f, head, s, wide);

        // Sits at the lower end of the right arm. No clip below turns this bone, so what hangs
        // from it simply follows armR.
        int weapon = m.AddBone("weapon", armR, P(0.43f, 1.0f, 0.05f));
        // Tested before kind, so a unit whose roles start with Mage gets the robe and staff even
        // when its kind is Support. The choice of Attack clip below tests mage as well, and the
        // two have to agree.
        if (mage)
        {
            // A robe over the legs and a tall staff with a glowing stone.
            m.Add(new Part(PartShape.Wedge, body, P(0, 0.62f, 0), H(0.32f, 0.42f, 0.26f), f.Main, Taper: 0.75f));
            // The staff ends at y 2.05 and the stone starts at 1.97, so they overlap and no gap
            // shows.
            m.Add(new Part(PartShape.Column, weapon, P(0.43f, 1.2f, 0.12f), new Vector3(0.035f, 0.85f, 0.035f) * s, f.Second));
            m.Add(new Part(PartShape.Diamond, weapon, P(0.43f, 2.15f, 0.12f), new Vector3(0.13f, 0.18f, 0.13f) * s, f.Trim));
        }
        else if (kind == UnitKind.Ranged)
        {
            // A long gun held forward, its muzzle glowing in the trim colour.
            m.Add(new Part(PartShape.Box, weapon, P(0.43f, 1.05f, 0.4f), new Vector3(0.06f, 0.07f, 0.5f) * s, f.Second));
            // Starts at z 0.87, inside the barrel that ends at 0.9, and so stays joined to it.
            m.Add(new Part(PartShape.Box, weapon, P(0.43f, 1.05f, 0.93f), new Vector3(0.05f, 0.05f, 0.06f) * s, f.Trim));
            m.Add(new Part(PartShape.Box, body, P(0, 1.35f, -0.27f), H(0.14f, 0.26f, 0.07f), Vector3.One, Team: true));
        }
        else if (kind == UnitKind.Support)
        {
            // A pack on the back and a banner in the team's colour above the head.
            m.Add(new Part(PartShape.Box, body, P(0, 1.35f, -0.3f), H(0.22f, 0.26f, 0.1f), f.Second));
            m.Add(new Part(PartShape.Column, body, P(-0.16f, 2.05f, -0.32f), new Vector3(0.025f, 0.75f, 0.025f) * s, f.Trim));
            // At normal width the cloth runs from x -0.16, where the pole stands, to 0.28, so it
            // flies to one side of the pole.
            m.Add(new Part(PartShape.Box, body, P(0.06f, 2.55f, -0.32f), new Vector3(0.22f, 0.15f, 0.012f) * s, Vector3.One, Team: true));
            m.Add(new Part(PartShape.Diamond, weapon, P(0.43f, 1.0f, 0.1f), new Vector3(0.11f, 0.11f, 0.11f) * s, f.Trim));
        }
        else
        {
            // Half the blade's length. Adding it to 0.1 for the centre keeps the grip end at z 0.1
            // for either length: an assassin's blade runs from 0.1 to 0.74, the others' from 0.1
            // to 1.2.
            float blade = assassin ? 0.32f : 0.55f;
            m.Add(new Part(PartShape.Box, weapon, P(0.43f, 1.0f, 0.1f + blade), new Vector3(0.035f, 0.05f, blade) * s, f.Trim));
            m.Add(new Part(PartShape.Box, weapon, P(0.43f, 1.0f, 0.12f), new Vector3(0.12f, 0.04f, 0.04f) * s, f.Second));
            if (assassin)
            {
                // The second blade hangs straight from the arm bone, since only the right hand has
                // a weapon bone.
                m.Add(new Part(PartShape.Box, armL, P(-0.43f, 1.0f, 0.1f + blade), new Vector3(0.035f, 0.05f, blade) * s, f.Trim));
            }
            if (tank)
            {
                // At the tank's width the shield's outer face is at x -0.804 and the diamond
                // reaches -0.872, so the stone stands out from it. Both move with armL.
                m.Add(new Part(PartShape.Box, armL, P(-0.58f, 1.25f, 0.16f), new Vector3(0.05f, 0.36f, 0.28f) * s, Vector3.One, Team: true));
                m.Add(new Part(PartShape.Diamond, armL, P(-0.64f, 1.25f, 0.16f), new Vector3(0.04f, 0.12f, 0.12f) * s, f.Trim));
            }
        }

        // Clips: the state names the animators play and the moves their flags stand for.
        m.Clip("Idle", 1.6f).Move(body, (0, Vector3.Zero), (0.5f, new Vector3(0, 0.035f * s, 0)), (1, Vector3.Zero))
            .Turn(armL, (0, new(0, 0, -4)), (0.5f, new(0, 0, -8)), (1, new(0, 0, -4)))
            .Turn(armR, (0, new(0, 0, 4)), (0.5f, new(0, 0, 8)), (1, new(0, 0, 4)));
        // Key times are shares of the clip, not seconds: 1 falls at 0.6 s here. First and last
        // keys match in Idle, Run and Stun, so these can repeat without a jump. Moves are
        // multiplied by s to suit the unit's size; angles are not. Each arm swings against the leg
        // on its side, and the body rises at 0.25 and 0.75, as the legs pass each other.
        m.Clip("Run", 0.6f).Move(body, (0, Vector3.Zero), (0.25f, new Vector3(0, 0.07f * s, 0)), (0.5f, Vector3.Zero), (0.75f, new Vector3(0, 0.07f * s, 0)), (1, Vector3.Zero))
            .Turn(legL, (0, new(35, 0, 0)), (0.5f, new(-35, 0, 0)), (1, new(35, 0, 0)))
            .Turn(legR, (0, new(-35, 0, 0)), (0.5f, new(35, 0, 0)), (1, new(-35, 0, 0)))
            .Turn(armL, (0, new(-30, 0, 0)), (0.5f, new(30, 0, 0)), (1, new(-30, 0, 0)))
            .Turn(armR, (0, new(30, 0, 0)), (0.5f, new(-30, 0, 0)), (1, new(30, 0, 0)));
        // KindOf makes most mages Ranged, so they are kept out here and take the staff clip below.
        if (kind == UnitKind.Ranged && !mage)
        {
            // The kick comes at 0.12, when the right arm jumps from -85 to -100 degrees and the
            // body slides back by 0.06. The arms end in the aiming pose, not at rest.
            m.Clip("Attack", 1f).Turn(armR, (0, new(-85, 0, 0)), (0.12f, new(-100, 0, 0)), (0.5f, new(-85, 0, 0)), (1, new(-85, 0, 0)))
                .Turn(armL, (0, new(-75, 0, 25)), (1, new(-75, 0, 25)))
                .Move(body, (0, Vector3.Zero), (0.12f, new Vector3(0, 0, -0.06f * s)), (0.5f, Vector3.Zero));
        }
        else if (mage || kind == UnitKind.Support)
        {
            // The arm is fully raised by 0.15, then comes down in two stages and ends at rest.
            m.Clip("Attack", 1f).Turn(armR, (0, new(-40, 0, 0)), (0.15f, new(-140, 0, 0)), (0.45f, new(-70, 0, 0)), (1, Vector3.Zero))
                .Turn(body, (0, Vector3.Zero), (0.15f, new(-8, 0, 0)), (1, Vector3.Zero));
        }
        else
        {
            // The swing starts high and lands early, where the hit event fires.
            m.Clip("Attack", 1f).Turn(armR, (0, new(-160, 0, 0)), (0.2f, new(-20, 0, 0)), (0.55f, new(-40, 0, 0)), (1, Vector3.Zero))
                .Turn(body, (0, new(0, -20, 0)), (0.2f, new(10, 15, 0)), (1, Vector3.Zero))
                .Turn(armL, (0, new(-40, 0, 0)), (1, new(-20, 0, 0)));
        }
        // Equal keys at 0.35 and 0.75 hold the raised arms still for 0.4 s; without the second
        // pair they would start to sink at once.
        m.Clip("Cast", 1f).Turn(armL, (0, Vector3.Zero), (0.35f, new(-165, 0, -15)), (0.75f, new(-165, 0, -15)), (1, Vector3.Zero))
            .Turn(armR, (0, Vector3.Zero), (0.35f, new(-165, 0, 15)), (0.75f, new(-165, 0, 15)), (1, Vector3.Zero))
            .Turn(head, (0, Vector3.Zero), (0.35f, new(-15, 0, 0)), (1, Vector3.Zero));
        // The jolt peaks at 0.3 of 0.35 s, about 0.1 s in, and the rest of the clip settles back
        // to rest.
        m.Clip("Hit", 0.35f).Turn(body, (0, Vector3.Zero), (0.3f, new(-14, 0, 0)), (1, Vector3.Zero))
            .Turn(head, (0, Vector3.Zero), (0.3f, new(-12, 0, 0)), (1, Vector3.Zero));
        // Turns the root, which pivots at ground level, so the legs fall with the rest of the
        // figure. The last keys don't return to rest: the clip ends with the unit lying down and
        // lowered by 0.1.
        m.Clip("Death", 1f).Turn(root, (0, Vector3.Zero), (0.6f, new(84, 0, 0)), (1, new(88, 0, 0)))
            .Move(root, (0, Vector3.Zero), (0.6f, new Vector3(0, 0.1f * s, 0)), (1, new Vector3(0, -0.1f * s, 0)))
            .Turn(armL, (0, Vector3.Zero), (0.6f, new(-60, 0, -30)), (1, new(-60, 0, -30)))
            .Turn(armR, (0, Vector3.Zero), (0.6f, new(-60, 0, 30)), (1, new(-60, 0, 30)));
        // Dazed: the head lolls and the body sways with the arms hanging, for as long as the stun lasts.
        m.Clip("Stun", 1.2f).Turn(head, (0, new(12, 0, -14)), (0.5f, new(12, 0, 14)), (1, new(12, 0, -14)))
            .Turn(body, (0, new(6, 0, 4)), (0.5f, new(6, 0, -4)), (1, new(6, 0, 4)))
            .Turn(armL, (0, new(8, 0, -12)), (1, new(8, 0, -12)))
            .Turn(armR, (0, new(8, 0, 12)), (1, new(8, 0, 12)));
        // The entrance on a menu stage: the weapon raised high, held, and lowered to stand ready.
        m.Clip("Opening", 1.4f).Turn(armR, (0, Vector3.Zero), (0.3f, new(-170, 0, 10)), (0.7f, new(-170, 0, 10)), (1, Vector3.Zero))
            .Turn(armL, (0, Vector3.Zero), (0.3f, new(0, 0, -35)), (0.7f, new(0, 0, -35)), (1, Vector3.Zero))
            .Move(body, (0, Vector3.Zero), (0.3f, new Vector3(0, 0.08f * s, 0)), (0.7f, new Vector3(0, 0.08f * s, 0)), (1, Vector3.Zero))
            .Turn(head, (0, Vector3.Zero), (0.3f, new(-12, 0, 0)), (0.7f, new(-12, 0, 0)), (1, Vector3.Zero));
        return m;
    }

    private static void Headgear(ModelSpec m, Faction f, int head, float s, float wide)
    {
        // Leaves out the width factor, to match the head box, which isn't widened either. It adds
        // no offset, so it serves for positions and sizes alike.
        Vector3 P(float x, float y, float z) => new Vector3(x, y, z) * s;
        // The pieces are set around a head box that spans y 1.71 to 2.05. A style that matches no
        // case, null included, takes the default pieces.
        switch (f.Style)
        {
            case "helm":
                m.Add(new Part(PartShape.Box, head, P(0, 2.07f, 0), P(0.19f, 0.04f, 0.19f), f.Main));
                m.Add(new Part(PartShape.Wedge, head, P(0, 2.17f, -0.02f), P(0.03f, 0.08f, 0.16f), f.Trim, Taper: 0.6f));
                break;
            case "antenna":
                m.Add(new Part(PartShape.Column, head, P(0.09f, 2.2f, 0), P(0.015f, 0.16f, 0.015f), f.Main));
                m.Add(new Part(PartShape.Diamond, head, P(0.09f, 2.38f, 0), P(0.05f, 0.05f, 0.05f), f.Trim));
                // Its front is at z 0.192 against 0.18 for the eyes, and it is wider and taller
                // than the pair, so it covers them with one bar.
                m.Add(new Part(PartShape.Box, head, P(0, 1.9f, 0.18f), P(0.14f, 0.035f, 0.012f), f.Eye));
                break;
            case "halo":
                // The ring's underside is at y 2.222 and the cap below it ends at 2.10, so the
                // ring floats clear of the head.
                m.Add(new Part(PartShape.Column, head, P(0, 2.24f, 0), P(0.2f, 0.018f, 0.2f), f.Trim));
                m.Add(new Part(PartShape.Wedge, head, P(0, 2.04f, -0.03f), P(0.18f, 0.06f, 0.16f), f.Second, Taper: 0.8f));
                break;
            case "horns":
                // The horns are a mirrored pair: x and the angle about z change sign together.
                m.Add(new Part(PartShape.Wedge, head, P(-0.16f, 2.12f, 0), P(0.045f, 0.14f, 0.045f), f.Trim, Taper: 0.2f, Turn: ClipSpec.Degrees(new(0, 0, 25))));
                m.Add(new Part(PartShape.Wedge, head, P(0.16f, 2.12f, 0), P(0.045f, 0.14f, 0.045f), f.Trim, Taper: 0.2f, Turn: ClipSpec.Degrees(new(0, 0, -25))));
                break;
            default:
                m.Add(new Part(PartShape.Box, head, P(0, 2.1f, -0.02f), P(0.04f, 0.07f, 0.16f), f.Second));
                m.Add(new Part(PartShape.Wedge, head, P(-0.09f, 1.78f, 0.19f), P(0.025f, 0.06f, 0.025f), f.Trim, Taper: 0.3f));
                m.Add(new Part(PartShape.Wedge, head, P(0.09f, 1.78f, 0.19f), P(0.025f, 0.06f, 0.025f), f.Trim, Taper: 0.3f));
                break;
        }
    }

    private static ModelSpec Air(string key, Faction f, string roles, float s)
    {
        var m = new ModelSpec(key);
        // Flyers are drawn smaller than walkers and lower: they pass over the crowd, not in front of the camera.
        s *= 0.75f;
        // Added before scaling, so at scale 1 the body, drawn at y 2.6, ends up at (2.6 - 1.2) *
        // 0.75 = 1.05.
        const float Lift = -1.2f;
        // Only P carries the lift, so sizes must go through H. Unlike in Walker the two can't be
        // swapped: P would take 1.2 off a part's height.
        Vector3 P(float x, float y, float z) => new Vector3(x, y + Lift, z) * s;
        Vector3 H(float x, float y, float z) => new Vector3(x, y, z) * s;
        // One flag decides the head colour, wing depth, engine, beat angle and the lengths of Idle
        // and Run. The names are compared exactly, so a faction called anything else flaps.
        bool flaps = f.Name != "Human" && f.Name != "Robot";
        int root = m.AddBone("root", -1, Vector3.Zero);
        int body = m.AddBone("body", root, P(0, 2.6f, 0));
        // The wing bones sit at the inner edge of each wing, so a turn hinges there and not at the
        // wing's middle.
        int wingL = m.AddBone("wingL", body, P(-0.28f, 2.7f, 0));
        int wingR = m.AddBone("wingR", body, P(0.28f, 2.7f, 0));
        int head = m.AddBone("head", body, P(0, 2.75f, 0.7f));
        m.Add(new Part(PartShape.Wedge, body, P(0, 2.6f, 0), H(0.26f, 0.22f, 0.7f), f.Main, Taper: 0.8f));
        // The hull's underside is at y 2.38 and this plate reaches 2.37, so it shows from below by
        // just 0.01. Making the hull deeper would hide it.
        m.Add(new Part(PartShape.Box, body, P(0, 2.4f, 0), H(0.16f, 0.03f, 0.5f), Vector3.One, Team: true));
        m.Add(new Part(PartShape.Wedge, body, P(0, 2.85f, -0.62f), H(0.03f, 0.24f, 0.16f), Vector3.One, Team: true, Taper: 0.5f));
        m.Add(new Part(PartShape.Diamond, head, P(0, 2.72f, 0.85f), H(0.2f, 0.17f, 0.26f), flaps ? f.Skin : f.Trim));
        m.Add(new Part(PartShape.Box, head, P(0, 2.78f, 1.0f), H(0.12f, 0.03f, 0.02f), f.Eye));
        // The length of one wing. This is the only thing a flyer's roles change; there is no
        // broader frame for tanks here.
        float span = roles.StartsWith("Assassin") ? 0.8f : 1.05f;
        foreach (var (wing, side) in new[] { (wingL, -1f), (wingR, 1f) })
        {
            // The side factor mirrors the position, while sizes stay positive. With a span of 1.05
            // the panel runs from the hinge at 0.28 out to 1.33, and the team-coloured tip from
            // 1.31 to 1.55, so they overlap by 0.02.
            m.Add(new Part(PartShape.Box, wing, P(side * (0.28f + span / 2f), 2.7f, -0.05f), H(span / 2f, 0.035f, flaps ? 0.42f : 0.3f), f.Second));
            m.Add(new Part(PartShape.Box, wing, P(side * (0.28f + span + 0.1f), 2.7f, -0.05f), H(0.12f, 0.05f, 0.22f), Vector3.One, Team: true));
        }
        if (!flaps)
        {
            // Engines or rotors instead of wing beats.
            m.Add(new Part(PartShape.Column, body, P(0, 2.6f, -0.78f), H(0.13f, 0.12f, 0.13f), f.Trim, Turn: ClipSpec.Degrees(new(90, 0, 0))));
        }
        // Degrees to each side of level: a full stroke of 64 for flapping wings, a slight rocking
        // of 12 for rigid ones.
        float beat = flaps ? 32f : 6f;
        // Left and right keys have opposite signs, which makes the wings mirror each other; equal
        // signs would tilt them both the same way, like a roll.
        m.Clip("Idle", flaps ? 0.8f : 1.6f)
            .Turn(wingL, (0, new(0, 0, beat)), (0.5f, new(0, 0, -beat)), (1, new(0, 0, beat)))
            .Turn(wingR, (0, new(0, 0, -beat)), (0.5f, new(0, 0, beat)), (1, new(0, 0, -beat)))
            .Move(body, (0, Vector3.Zero), (0.5f, new Vector3(0, 0.12f * s, 0)), (1, Vector3.Zero));
        // The wing keys are those of Idle in a shorter clip, so flapping wings beat every 0.5 s
        // instead of 0.8 s. Two equal keys hold the body at a steady 8 degree pitch.
        m.Clip("Run", flaps ? 0.5f : 1f)
            .Turn(wingL, (0, new(0, 0, beat)), (0.5f, new(0, 0, -beat)), (1, new(0, 0, beat)))
            .Turn(wingR, (0, new(0, 0, -beat)), (0.5f, new(0, 0, beat)), (1, new(0, 0, -beat)))
            .Turn(body, (0, new(8, 0, 0)), (1, new(8, 0, 0)));
        // The body swings from -10 to 22 degrees by 0.15 and is level again from 0.6. Wings and
        // head go with it as its child bones, and the head adds 15 degrees of its own.
        m.Clip("Attack", 1f).Turn(body, (0, new(-10, 0, 0)), (0.15f, new(22, 0, 0)), (0.6f, Vector3.Zero), (1, Vector3.Zero))
            .Turn(head, (0, Vector3.Zero), (0.15f, new(15, 0, 0)), (1, Vector3.Zero));
        // The wing angle here is a fixed 50 degrees, not taken from beat, so rigid wings move as
        // far as flapping ones.
        m.Clip("Cast", 1f).Turn(body, (0, Vector3.Zero), (0.4f, new(-20, 0, 0)), (1, Vector3.Zero))
            .Turn(wingL, (0, Vector3.Zero), (0.4f, new(0, 0, 50)), (1, Vector3.Zero))
            .Turn(wingR, (0, Vector3.Zero), (0.4f, new(0, 0, -50)), (1, Vector3.Zero));
        // A roll about z, where a walker's Hit pitches about x.
        m.Clip("Hit", 0.35f).Turn(body, (0, Vector3.Zero), (0.3f, new(0, 0, 18)), (1, Vector3.Zero));
        m.Clip("Death", 1f).Turn(root, (0, Vector3.Zero), (1, new(30, 0, 200)))
            .Move(root, (0, Vector3.Zero), (1, new Vector3(0, -(2.6f + Lift) * s, 0)));
        // Dazed in the air: rolling from side to side on slow, uneven beats.
        m.Clip("Stun", 1.2f).Turn(body, (0, new(6, 0, -16)), (0.5f, new(6, 0, 16)), (1, new(6, 0, -16)))
            .Turn(wingL, (0, new(0, 0, beat * 0.3f)), (0.5f, new(0, 0, -beat * 0.6f)), (1, new(0, 0, beat * 0.3f)))
            .Turn(wingR, (0, new(0, 0, -beat * 0.3f)), (0.5f, new(0, 0, beat * 0.6f)), (1, new(0, 0, -beat * 0.3f)));
        // The entrance: a climb with the wings spread wide, then level flight.
        m.Clip("Opening", 1.4f).Turn(body, (0, Vector3.Zero), (0.35f, new(-28, 0, 0)), (0.7f, new(-28, 0, 0)), (1, Vector3.Zero))
            .Move(body, (0, Vector3.Zero), (0.35f, new Vector3(0, 0.3f * s, 0)), (0.7f, new Vector3(0, 0.3f * s, 0)), (1, Vector3.Zero))
            .Turn(wingL, (0, Vector3.Zero), (0.35f, new(0, 0, 45)), (0.7f, new(0, 0, 45)), (1, Vector3.Zero))
            .Turn(wingR, (0, Vector3.Zero), (0.35f, new(0, 0, -45)), (0.7f, new(0, 0, -45)), (1, Vector3.Zero));
        return m;
    }
}
