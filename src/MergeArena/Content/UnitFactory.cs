/*
 * Assembles fighters and the coin popup from code, with no prefabs. BuildMonster and BuildWarrior
 * follow one path: a root at the given local position, a scaled Figure child holding the body
 * parts, an Animator and a battle component on the root, then Arm for everything both kinds share.
 * Bars, badges and arrows hang from the root instead of the Figure, so the level's scale doesn't
 * reach them and positions that must match the body are multiplied by it by hand. The methods keep
 * no state between calls; callers supply the stats, the side and the popup template.
 */
using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Game.Battle;

namespace MergeArena.Content;

/// <summary>
/// Authoring of the unit objects: chunky figures of primitives that grow bigger and more ornate
/// with the level, with their battle component, animator, health bar, level badge and (archers)
/// arrow pool. Player units wear the player's blue, enemies red.
/// </summary>
public static class UnitFactory
{
    /// <summary>
    /// Sets the length of the arrow array each Warrior receives. The arrows are all created with
    /// the unit, so raising this adds two objects per extra arrow, shaft and tip, to every archer.
    /// </summary>
    public const int ArrowsPerArcher = 3;
    /// <summary>Height of the bow hand above the unit's feet, before the level's scale.</summary>
    private const float BowHeight = 0.95f;

    /// <summary>
    /// Skin colours only the archers' heads. The side colours below swap roles between the kinds: a
    /// monster is mostly PlayerSkin or EnemySkin with a cape in the cloth colour, while an archer
    /// is mostly cloth with belt and cape in the skin colour.
    /// </summary>
    private static readonly Color Skin = Color.Hex("#F2C7A0");
    private static readonly Color Dark = Color.Hex("#3A2E39");
    private static readonly Color Metal = Color.Hex("#C9D3DE");
    private static readonly Color Horn = Color.Hex("#FFF1D0");
    private static readonly Color Gem = Color.Hex("#B46CFF");
    private static readonly Color PlayerSkin = Color.Hex("#4FB6F7");
    private static readonly Color PlayerBelly = Color.Hex("#BFE6FF");
    private static readonly Color EnemySkin = Color.Hex("#EE5A52");
    private static readonly Color EnemyBelly = Color.Hex("#FFC9B8");
    private static readonly Color PlayerCloth = Color.Hex("#2F7FE0");
    private static readonly Color EnemyCloth = Color.Hex("#C23B3B");

    /// <summary>
    /// Linear and unclamped: level 1 gives 0.685, level 10 gives 1.27, and level 12 would give
    /// 1.40. Archers take 0.95 of this. Bar heights and the arrow position are computed from the
    /// same factor, so they follow a change here.
    /// </summary>
    public static float ScaleFor(int level) => 0.62f + 0.065f * level;

    /// <summary>
    /// Position, scale and rotation are all local to the parent, so parts of a Figure are written
    /// in unscaled figure units and grow with it. Without an euler value the rotation stays at its
    /// default.
    /// </summary>
    private static GameObject Part(Transform parent, string name, PrimitiveShape shape, Color color, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = pos;
        g.transform.localScale = scale;
        if (euler.HasValue) g.transform.localRotation = Q.Euler(euler.Value);
        var r = g.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return g;
    }

    /// <summary>
    /// An empty holder with no renderer, used for roots, figures and canvases. Passing false to
    /// SetParent keeps local values as they are, and the position is then set relative to the
    /// parent.
    /// </summary>
    private static GameObject Child(Transform parent, string name, Vector3 pos)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        g.transform.localPosition = pos;
        return g;
    }

    /// <summary>A melee brute of <paramref name="level"/> as a child of <paramref name="parent"/>.</summary>
    /// <param name="figureDrop">How far the figure sits below the unit's pivot (enemy models that are raised at start).</param>
    public static GameObject BuildMonster(Transform parent, string name, int level, UnitStats st, bool enemy, GameObject textPref, Vector3 localPos, float figureDrop = 0f)
    {
        var root = Child(parent, name, localPos);
        float s = ScaleFor(level);
        // Only the figure is lowered, not the root, so the pivot, agent and battle component stay
        // at the raised position. The same drop is taken off the bar height further down; the two
        // must stay equal or the bar leaves the head.
        var fig = Child(root.transform, "Figure", new Vector3(0, -figureDrop, 0));
        fig.transform.localScale = new Vector3(s, s, s);
        var f = fig.transform;
        var skin = enemy ? EnemySkin : PlayerSkin;
        var belly = enemy ? EnemyBelly : PlayerBelly;
        var gold = Palette.Gold;

        // A leg's centre height is half its length, 0.22 for 0.44, which puts the feet at the
        // figure's origin. Change both numbers together, or the unit floats or sinks.
        Part(f, "LegL", PrimitiveShape.Cylinder, skin.Scale(0.8f), new Vector3(-0.27f, 0.22f, 0), new Vector3(0.3f, 0.44f, 0.3f));
        Part(f, "LegR", PrimitiveShape.Cylinder, skin.Scale(0.8f), new Vector3(0.27f, 0.22f, 0), new Vector3(0.3f, 0.44f, 0.3f));
        Part(f, "Body", PrimitiveShape.Sphere, skin, new Vector3(0, 0.82f, 0), new Vector3(1.05f, 0.95f, 0.85f));
        Part(f, "Belly", PrimitiveShape.Sphere, belly, new Vector3(0, 0.74f, 0.22f), new Vector3(0.7f, 0.62f, 0.5f));
        Part(f, "Head", PrimitiveShape.Sphere, skin, new Vector3(0, 1.45f, 0.05f), new Vector3(0.68f, 0.62f, 0.62f));
        Part(f, "EyeL", PrimitiveShape.Sphere, Palette.White, new Vector3(-0.14f, 1.52f, 0.32f), new Vector3(0.16f, 0.18f, 0.1f));
        Part(f, "EyeR", PrimitiveShape.Sphere, Palette.White, new Vector3(0.14f, 1.52f, 0.32f), new Vector3(0.16f, 0.18f, 0.1f));
        Part(f, "PupilL", PrimitiveShape.Sphere, Dark, new Vector3(-0.14f, 1.52f, 0.37f), new Vector3(0.07f, 0.08f, 0.05f));
        Part(f, "PupilR", PrimitiveShape.Sphere, Dark, new Vector3(0.14f, 1.52f, 0.37f), new Vector3(0.07f, 0.08f, 0.05f));
        Part(f, "ArmL", PrimitiveShape.Capsule, skin.Scale(0.9f), new Vector3(-0.62f, 0.85f, 0.05f), new Vector3(0.55f, 1.1f, 0.55f), new Vector3(0, 0, -20));
        Part(f, "ArmR", PrimitiveShape.Capsule, skin.Scale(0.9f), new Vector3(0.62f, 0.85f, 0.05f), new Vector3(0.55f, 1.1f, 0.55f), new Vector3(0, 0, 20));
        Part(f, "FistL", PrimitiveShape.Sphere, skin.Scale(0.85f), new Vector3(-0.74f, 0.52f, 0.12f), new Vector3(0.3f, 0.3f, 0.3f));
        Part(f, "FistR", PrimitiveShape.Sphere, skin.Scale(0.85f), new Vector3(0.74f, 0.52f, 0.12f), new Vector3(0.3f, 0.3f, 0.3f));
        // From here the level tests are cumulative: each adds parts and removes none, so a level 7
        // monster has horns, shoulders, belt, spikes, club and crown. Levels above 10 gain size
        // but no new parts.
        if (level >= 2)
        {
            // Horns lengthen by 0.02 a level, from 0.34 at level 2 to 0.48 at level 9, and stop at
            // 0.5 from level 10. The formula also gives 0.5 at 10, so there is no jump at the cap.
            float hl = level >= 10 ? 0.5f : 0.3f + 0.02f * level;
            Part(f, "HornL", PrimitiveShape.Cone, Horn, new Vector3(-0.24f, 1.78f, 0), new Vector3(0.14f, hl, 0.14f), new Vector3(0, 0, 22));
            Part(f, "HornR", PrimitiveShape.Cone, Horn, new Vector3(0.24f, 1.78f, 0), new Vector3(0.14f, hl, 0.14f), new Vector3(0, 0, -22));
        }
        if (level >= 3)
        {
            Part(f, "ShoulderL", PrimitiveShape.Sphere, Metal, new Vector3(-0.5f, 1.15f, 0), new Vector3(0.42f, 0.22f, 0.42f));
            Part(f, "ShoulderR", PrimitiveShape.Sphere, Metal, new Vector3(0.5f, 1.15f, 0), new Vector3(0.42f, 0.22f, 0.42f));
        }
        if (level >= 4) Part(f, "Belt", PrimitiveShape.Torus, Palette.Wood, new Vector3(0, 0.55f, 0), new Vector3(1.0f, 0.5f, 0.85f));
        if (level >= 5)
            for (int i = 0; i < 3; i++)
                Part(f, "Spike" + i, PrimitiveShape.Cone, Horn, new Vector3(0, 0.75f + 0.25f * i, -0.42f), new Vector3(0.16f, 0.3f, 0.16f), new Vector3(-60, 0, 0));
        if (level >= 6)
        {
            Part(f, "ClubHandle", PrimitiveShape.Cylinder, Palette.Wood, new Vector3(0.82f, 0.75f, 0.3f), new Vector3(0.1f, 0.7f, 0.1f), new Vector3(30, 0, 0));
            Part(f, "ClubHead", PrimitiveShape.Sphere, Palette.Wood.Scale(0.8f), new Vector3(0.82f, 1.05f, 0.5f), new Vector3(0.3f, 0.3f, 0.3f));
        }
        if (level >= 7)
        {
            Part(f, "Crown", PrimitiveShape.Torus, gold, new Vector3(0, 1.76f, 0.02f), new Vector3(0.48f, 0.5f, 0.48f));
            for (int i = 0; i < 3; i++)
                Part(f, "CrownTip" + i, PrimitiveShape.Cone, gold, new Vector3(-0.15f + 0.15f * i, 1.86f, 0.12f), new Vector3(0.08f, 0.14f, 0.08f));
        }
        if (level >= 8) Part(f, "ChestGem", PrimitiveShape.Sphere, Gem, new Vector3(0, 1.0f, 0.42f), new Vector3(0.2f, 0.2f, 0.12f));
        if (level >= 9) Part(f, "Cape", PrimitiveShape.Cube, enemy ? EnemyCloth : PlayerCloth, new Vector3(0, 0.85f, -0.45f), new Vector3(0.95f, 1.0f, 0.06f), new Vector3(-8, 0, 0));
        if (level >= 10) Part(f, "Aura", PrimitiveShape.Torus, gold, new Vector3(0, 0.04f, 0), new Vector3(1.6f, 0.3f, 1.6f));

        var anim = root.AddComponent<Animator>();
        anim.AddState("idle", 1.6f, true);
        anim.AddState("run", 0.5f, true);
        // The clip lasts as long as the time between hits, so one swing fills one interval. The
        // floor of 0.2 keeps a zero or tiny stat from giving an empty clip; the Monster itself
        // still receives the raw value.
        anim.AddState("hit", MathF.Max(0.2f, st.time_between_hit), true);
        anim.AddState("die", 0.7f, false);
        anim.AddState("win", 0.6f, true);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.speed = st.speed;
        agent.angularSpeed = 540f;
        agent.acceleration = 20f;
        // Grows by level separately from the figure's scale: 0.38 at level 1, 0.65 at level 10.
        agent.radius = 0.35f + 0.03f * level;
        // The agent is configured but left off, so a freshly built monster does no navigation
        // until something enables it.
        agent.enabled = false;

        // Height of the head above the root's pivot, with 0.3 more for horns, scaled like the
        // figure. At level 2 with no drop it is 2.25 * 0.75 = 1.6875, and Arm hangs the bar 0.25
        // higher. With a drop of 1 it becomes 0.6875, still matching the lowered head.
        float top = (1.95f + (level >= 2 ? 0.3f : 0f)) * s - figureDrop;
        var m = root.AddComponent<Monster>();
        m.time_between_hit = st.time_between_hit;
        m.active = true;
        m.anim = anim;
        m.agent = agent;
        // Comes after the component and animator exist, because Arm writes into the first and
        // hands the second to the pose driver.
        Arm(m, st, enemy, textPref, level, top, anim, f);
        return root;
    }

    /// <summary>An archer of <paramref name="level"/> as a child of <paramref name="parent"/>, with its arrow pool.</summary>
    public static GameObject BuildWarrior(Transform parent, string name, int level, UnitStats st, bool enemy, GameObject textPref, Vector3 localPos)
    {
        var root = Child(parent, name, localPos);
        float s = ScaleFor(level) * 0.95f;
        var fig = Child(root.transform, "Figure", Vector3.Zero);
        fig.transform.localScale = new Vector3(s, s, s);
        var f = fig.transform;
        var cloth = enemy ? EnemyCloth : PlayerCloth;
        var trim = enemy ? EnemySkin : PlayerSkin;
        var gold = Palette.Gold;

        Part(f, "LegL", PrimitiveShape.Cylinder, Dark, new Vector3(-0.16f, 0.25f, 0), new Vector3(0.2f, 0.5f, 0.2f));
        Part(f, "LegR", PrimitiveShape.Cylinder, Dark, new Vector3(0.16f, 0.25f, 0), new Vector3(0.2f, 0.5f, 0.2f));
        Part(f, "Tunic", PrimitiveShape.Cylinder, cloth, new Vector3(0, 0.78f, 0), new Vector3(0.62f, 0.66f, 0.5f));
        Part(f, "Head", PrimitiveShape.Sphere, Skin, new Vector3(0, 1.34f, 0), new Vector3(0.46f, 0.46f, 0.46f));
        Part(f, "EyeL", PrimitiveShape.Sphere, Dark, new Vector3(-0.09f, 1.37f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f));
        Part(f, "EyeR", PrimitiveShape.Sphere, Dark, new Vector3(0.09f, 1.37f, 0.2f), new Vector3(0.07f, 0.09f, 0.05f));
        Part(f, "Hood", PrimitiveShape.Cone, cloth.Scale(0.85f), new Vector3(0, 1.62f, -0.03f), new Vector3(0.52f, 0.5f, 0.52f));
        Part(f, "Bow", PrimitiveShape.Torus, Palette.Wood, new Vector3(0.42f, BowHeight, 0.3f), new Vector3(0.9f, 0.9f, 0.4f), new Vector3(0, 0, 90));
        Part(f, "String", PrimitiveShape.Cube, Palette.White, new Vector3(0.42f, BowHeight, 0.26f), new Vector3(0.02f, 0.85f, 0.02f));
        Part(f, "Quiver", PrimitiveShape.Cylinder, Palette.Wood, new Vector3(-0.18f, 0.95f, -0.3f), new Vector3(0.18f, 0.55f, 0.18f), new Vector3(-20, 0, 0));
        if (level >= 2) Part(f, "Belt", PrimitiveShape.Torus, trim, new Vector3(0, 0.6f, 0), new Vector3(0.7f, 0.4f, 0.58f));
        if (level >= 3)
        {
            Part(f, "PadL", PrimitiveShape.Sphere, Metal, new Vector3(-0.34f, 1.08f, 0), new Vector3(0.28f, 0.16f, 0.28f));
            Part(f, "PadR", PrimitiveShape.Sphere, Metal, new Vector3(0.34f, 1.08f, 0), new Vector3(0.28f, 0.16f, 0.28f));
        }
        if (level >= 4) Part(f, "Feather", PrimitiveShape.Cone, gold, new Vector3(0.14f, 1.8f, -0.1f), new Vector3(0.08f, 0.4f, 0.08f), new Vector3(0, 0, -30));
        if (level >= 5) Part(f, "Cape", PrimitiveShape.Cube, trim, new Vector3(0, 0.85f, -0.3f), new Vector3(0.6f, 0.9f, 0.05f), new Vector3(-10, 0, 0));
        if (level >= 6) Part(f, "Gem", PrimitiveShape.Sphere, Gem, new Vector3(0, 1.0f, 0.26f), new Vector3(0.14f, 0.14f, 0.1f));
        if (level >= 7)
        {
            Part(f, "Crown", PrimitiveShape.Torus, gold, new Vector3(0, 1.56f, 0), new Vector3(0.36f, 0.5f, 0.36f));
            Part(f, "CrownTip", PrimitiveShape.Cone, gold, new Vector3(0, 1.66f, 0.12f), new Vector3(0.08f, 0.14f, 0.08f));
        }
        if (level >= 8)
        {
            Part(f, "WingL", PrimitiveShape.Cube, Palette.White, new Vector3(-0.4f, 1.15f, -0.32f), new Vector3(0.5f, 0.3f, 0.04f), new Vector3(0, 20, 25));
            Part(f, "WingR", PrimitiveShape.Cube, Palette.White, new Vector3(0.4f, 1.15f, -0.32f), new Vector3(0.5f, 0.3f, 0.04f), new Vector3(0, -20, -25));
        }
        if (level >= 9) Part(f, "Aura", PrimitiveShape.Torus, gold, new Vector3(0, 0.04f, 0), new Vector3(1.3f, 0.3f, 1.3f));

        // The arrows are children of the root, so the bow's place in the figure is scaled here by
        // hand. At level 1, s is about 0.651 and the point is roughly (0.27, 0.62, 0.33). Moving
        // the bow sideways in the figure means changing 0.42 here too; its height follows
        // BowHeight.
        var bowTip = new Vector3(0.42f * s, BowHeight * s, 0.5f * s);
        // Turning the cylinder 90 degrees about X lays its long axis along Z, the way the unit
        // faces. This arrow is only the one shown on the bow; it has no Weapon and starts hidden.
        var held = Part(root.transform, "arrow_held", PrimitiveShape.Cylinder, Palette.Wood, bowTip, new Vector3(0.05f, 0.6f, 0.05f), new Vector3(90, 0, 0));
        held.SetActive(false);
        var arrows = new GameObject[ArrowsPerArcher];
        for (int i = 0; i < arrows.Length; i++)
        {
            var a = Part(root.transform, $"arrow ({i})", PrimitiveShape.Cylinder, Palette.Wood.Scale(0.7f), bowTip, new Vector3(0.06f, 0.7f, 0.06f), new Vector3(90, 0, 0));
            // The tip inherits the shaft's uneven scale, so its numbers undo that: 2.2 * 0.06 =
            // 0.132 wide and 0.3 * 0.7 = 0.21 long. Resizing the shaft resizes the tip as well.
            Part(a.transform, "Tip", PrimitiveShape.Cone, Metal, new Vector3(0, 0.55f, 0), new Vector3(2.2f, 0.3f, 2.2f));
            a.AddComponent<Weapon>();
            a.SetActive(false);
            arrows[i] = a;
        }

        // The floor of 0.3 keeps the two shot events apart even for a zero stat. They sit at fixed
        // shares of the clip: a length of 1 draws at 0.35 and releases at 0.7, the shortest clip
        // at 0.105 and 0.21. The Warrior isn't given the interval separately.
        float len = MathF.Max(0.3f, st.time_between_hit);
        var anim = root.AddComponent<Animator>();
        anim.AddState("idle", 1.6f, true);
        // The clip drives the shots: draw (arrow on the bow), then release.
        anim.AddState("hit", len, true).AddEvent(len * 0.35f, "active_arrow").AddEvent(len * 0.7f, "fight_arrow");
        anim.AddState("die", 0.7f, false);
        anim.AddState("win", 0.6f, true);

        // Archers use one head height for all levels before scaling, since the hood is there from
        // level 1: 2.0 * 0.651 is about 1.30 at level 1.
        float top = 2.0f * s;
        var w = root.AddComponent<Warrior>();
        w.arrows = arrows;
        w.arrow_animation = held;
        Arm(w, st, enemy, textPref, level, top, anim, f);
        return root;
    }

    /// <summary>
    /// What both kinds get from their stats and side: damage, health, the coins a hit pays (the
    /// player's side only), the health bar and level badge over the head, and the pose driver.
    /// </summary>
    private static void Arm(Fighter u, UnitStats st, bool enemy, GameObject textPref, int level, float top, Animator anim, Transform figure)
    {
        // The root comes from the fighter, so the component must already sit on the unit's root
        // object; the bar, badge and pose driver are attached there.
        var root = u.transform;
        u.damage = st.damage;
        u.health = st.health;
        u.hit_coin = enemy ? 0 : st.hit_coin;
        u.is_enemy = enemy;
        u.text_pref = textPref;
        (u.canvas_parrent, u.bar_field) = HealthBar(root, top + 0.25f, enemy);
        // Shares the bar's height and sits 1.1 to its side, so both stay level with each other at
        // any unit size.
        Badge(root, level, top + 0.25f, enemy ? Palette.Enemy : Palette.Player, -1.1f);
        var pose = root.gameObject.AddComponent<UnitPose>();
        pose.anim = anim;
        // The pose driver gets the figure, not the root, so posing it leaves the bar, badge and
        // arrows, which are outside it, where they are.
        pose.figure = figure;
    }

    /// <summary>
    /// Returns the canvas object as well as the fill, because the fighter keeps both: one to handle
    /// the whole bar, the other to show its health.
    /// </summary>
    private static (GameObject canvas, Image fill) HealthBar(Transform unit, float height, bool enemy)
    {
        var g = Child(unit, "HealthBar", new Vector3(0, height, 0));
        var c = g.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.worldUnitsPerPixel = 0.011f;
        // At 0.011 units a pixel the bar is 1.43 wide and 0.264 high for every level, as it
        // doesn't inherit the figure's scale.
        c.worldSize = new Vector2(130, 24);
        var back = UiKit.Fill(g.transform, "Back");
        UiKit.Box(back, new Color(0.1f, 0.1f, 0.15f, 0.85f), 8);
        // The inset of 3 on each side leaves a 124 by 18 fill inside the 130 by 24 back, so the
        // dark edge frames it.
        var fillRt = UiKit.Fill(g.transform, "Fill", 3);
        var fill = UiKit.Box(fillRt, enemy ? Palette.Bad : Palette.Good, 6);
        // Filled mode is what lets fillAmount shorten the bar horizontally without resizing its
        // rectangle. It starts at 1, full health.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 1f;
        fill.easeFill = true;
        return (g, fill);
    }

    /// <summary>The level as a number in a disc beside the health bar, so it reads without knowing the figures.</summary>
    private static void Badge(Transform unit, int level, float height, Color color, float x)
    {
        var g = Child(unit, "LevelBadge", new Vector3(x, height, 0));
        var c = g.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.worldUnitsPerPixel = 0.011f;
        // 58 pixels make about 0.64 units. Centred at -1.1, the disc ends near -0.78 while the bar
        // begins at -0.715, so they don't overlap; widening either needs a new offset.
        c.worldSize = new Vector2(58, 58);
        var disc = UiKit.Fill(g.transform, "Disc");
        var img = disc.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.Disc(color, Palette.White);
        img.preserveAspect = true;
        UiKit.FillLabel(g.transform, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Palette.White, outline: true);
    }

    /// <summary>The coin popup cloned over a unit that a player unit hits; its label rises and fades.</summary>
    public static GameObject BuildCoinPopup()
    {
        // Made as a template to be cloned, not as a unit's child; the builders only pass it on as
        // text_pref.
        var root = GameObject.CreateTemplate("coin_popup");
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(1, 1);
        // The canvas sits on a child 2.4 up, so the label appears above wherever the root is put,
        // and the popup can move the holder without moving the root.
        var holder = Child(root.transform, "Label", new Vector3(0, 2.4f, 0));
        var c = holder.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.worldUnitsPerPixel = 0.014f;
        c.worldSize = new Vector2(140, 54);
        // The text is only a starting value; CoinPopup holds the label and can replace it for each
        // clone.
        var t = UiKit.FillLabel(holder.transform, "Text", "0$", 40, Palette.Gold, outline: true);
        var pop = root.AddComponent<CoinPopup>();
        pop.label_holder = holder.transform;
        pop.label = t;
        return root;
    }
}
